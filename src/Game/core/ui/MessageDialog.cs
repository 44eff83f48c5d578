using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// The confirm and alert popup. Callers show it, add their own action to the confirm (and cancel)
/// button's click and select a button; both buttons close the dialog before any caller's action runs.
/// </summary>
public class MessageDialog : Component
{
    public static readonly Prefab Template = new("MessageDialog", root =>
    {
        var canvas = WidgetLook.MakeCanvas(root, WidgetLook.DialogOrder);
        // The backdrop takes the pointer so nothing behind the dialog can be clicked.
        var backdrop = UIFactory.CreatePanel("Backdrop", root.Transform, WidgetLook.Backdrop);
        backdrop.RectTransform.Stretch();
        var panel = UIFactory.CreatePanel("Panel", root.Transform, WidgetLook.Panel);
        panel.RectTransform.SizeDelta = new Vector2(620, 300);
        var title = WidgetLook.MakeText("Title", panel.Transform, 30, TextAnchor.MiddleCenter);
        title.Color = WidgetLook.Accent;
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        title.RectTransform.SizeDelta = new Vector2(-40, 56);
        title.RectTransform.AnchoredPosition = new Vector2(0, -16);
        var text = WidgetLook.MakeText("Text", panel.Transform, 22, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(28, 84);
        text.RectTransform.OffsetMax = new Vector2(-28, -72);
        var confirm = WidgetLook.MakeButton("Confirm", panel.Transform, "btn_ok");
        PlaceAtBottom(confirm.RectTransform, 0.75f, 24);
        var cancel = WidgetLook.MakeButton("Cancel", panel.Transform, "btn_cancel");
        PlaceAtBottom(cancel.RectTransform, 0.25f, 24);
        var dialog = root.AddComponent<MessageDialog>();
        dialog.rootCanvas = canvas;
        dialog.titleLabel = title;
        dialog.textLabel = text;
        dialog.confirmButton = confirm;
        dialog.cancelButton = cancel;
    });

    public Canvas? rootCanvas;
    public Text? textLabel;
    public Text? titleLabel;
    public Button? confirmButton;
    public Button? cancelButton;
    public bool doNotDestroy;

    /// <summary>Set once Close ran; a destroyed dialog stays in the scene until the end of the frame.</summary>
    public bool IsClosed { get; private set; }

    public string Text => textLabel != null ? textLabel.Value : "";

    public bool TitleVisible => titleLabel != null && titleLabel.GameObject.ActiveInHierarchy;

    public bool OneButton => cancelButton == null || !cancelButton.GameObject.ActiveSelf;

    /// <summary>True while a dialog is shown and not closed.</summary>
    public static bool AnyOpen()
    {
        foreach (var dialog in FindObjectsOfType<MessageDialog>())
            if (!dialog.IsClosed)
                return true;
        return false;
    }

    protected override void Awake()
    {
        confirmButton?.OnClick.AddListener(Close);
        cancelButton?.OnClick.AddListener(Close);
    }

    /// <summary>Shows already localized texts; an empty title hides the title line.</summary>
    public void Show(string text, string? title, bool oneButton)
    {
        IsClosed = false;
        if (oneButton)
            UseOneButtonLayout();
        if (textLabel != null)
            textLabel.Value = text;
        if (titleLabel == null)
            return;
        titleLabel.GameObject.SetActive(!string.IsNullOrEmpty(title));
        titleLabel.Value = title ?? "";
    }

    /// <summary>Keeps only the confirm button, centred on the bottom edge.</summary>
    public void UseOneButtonLayout()
    {
        if (cancelButton != null)
            cancelButton.GameObject.SetActive(false);
        if (confirmButton == null)
            return;
        var rect = confirmButton.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    public void SelectConfirm() => Select(confirmButton);

    public void SelectCancel() => Select(cancelButton);

    public void Close()
    {
        IsClosed = true;
        if (doNotDestroy)
        {
            (rootCanvas != null ? rootCanvas.GameObject : GameObject).SetActive(false);
            return;
        }
        Destroy(GameObject);
    }

    private static void Select(Button? button)
    {
        if (button != null && EventSystem.Current != null)
            EventSystem.Current.SetSelectedGameObject(button.GameObject);
    }

    private static void PlaceAtBottom(RectTransform rect, float x, float y)
    {
        rect.AnchorMin = new Vector2(x, 0f);
        rect.AnchorMax = new Vector2(x, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, y);
    }
}
