using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core.UI;

/// <summary>The confirm and alert popup.</summary>
public class MessageDialog : Component
{
    public static readonly Prefab Template = new("MessageDialog", root => root.AddComponent<MessageDialog>());

    public bool doNotDestroy;

    public string Text { get; private set; } = "";

    public string Title { get; private set; } = "";

    public bool TitleVisible { get; private set; }

    public bool OneButton { get; private set; }

    /// <summary>Set once Close ran; the object may still exist until the end of the frame.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>True while a dialog is shown and not closed.</summary>
    public static bool AnyOpen()
    {
        foreach (var dialog in FindObjectsOfType<MessageDialog>())
            if (!dialog.IsClosed)
                return true;
        return false;
    }

    public void Show(string text, string? title, bool oneButton)
    {
        IsClosed = false;
        if (oneButton)
            UseOneButtonLayout();
        Text = text;
        Title = title ?? "";
        TitleVisible = !string.IsNullOrEmpty(title);
    }

    public void UseOneButtonLayout() => OneButton = true;

    public void SelectConfirm()
    {
    }

    public void Close()
    {
        IsClosed = true;
        if (doNotDestroy)
            GameObject.SetActive(false);
        else
            Destroy(GameObject);
    }
}
