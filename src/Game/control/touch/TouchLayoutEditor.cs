using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Lets the player move, resize and fade each on-screen control: one draggable handle per control, an
/// opacity and a size slider for the selected one, and save, reset and close. The layout lives in the
/// stored settings under each control's key, where <see cref="SavedButtonLayout"/> reads it.
/// </summary>
public sealed class TouchLayoutEditor : Component
{
    public const string ScreenXKey = "PlayerScreenX";
    public const string ScreenYKey = "PlayerScreenY";
    public const string VersionKeyPrefix = "Version_";
    public const float MinAlpha = 0.01f, MaxAlpha = 1f, MinSize = 0.5f, MaxSize = 1.5f;

    public static readonly Color SelectedColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Button? saveButton, resetButton, closeButton;
    public readonly List<LayoutEditorHandle> handles = new();
    public LayoutEditorHandle? selectedHandle;
    public SliderInputField? alphaSlider, sizeSlider;

    /// <summary>The last pointer-down and drag positions, in screen pixels.</summary>
    public Vector2 lastPointerDown, lastDrag;

    /// <summary>Raised when the editor hides itself (saved, reset or closed).</summary>
    public event Action? Hidden;

    private bool checkedLayout;

    public static string VersionKey => VersionKeyPrefix + AppInfo.Version;

    protected override void Start()
    {
        saveButton?.OnClick.AddListener(Save);
        resetButton?.OnClick.AddListener(ResetLayout);
        closeButton?.OnClick.AddListener(Close);
        if (alphaSlider != null)
            alphaSlider.ValueChanged += (_, _) => selectedHandle?.SetAlpha(alphaSlider.value);
        if (sizeSlider != null)
            sizeSlider.ValueChanged += (_, _) => selectedHandle?.SetSize(sizeSlider.value);
        CheckLayout();
        LoadHandles();
    }

    protected override void OnEnable()
    {
        // The first showing loads from Start, once the handles are wired.
        if (checkedLayout)
            LoadHandles();
    }

    /// <summary>
    /// Drops every saved layout once for a new application version or a changed screen size, since
    /// positions saved for another screen would put controls off it.
    /// </summary>
    public void CheckLayout()
    {
        checkedLayout = true;
        var width = Screen.Width;
        var height = Screen.Height;
        var changed = StoredSettings.GetInt(ScreenXKey, width) != width || StoredSettings.GetInt(ScreenYKey, height) != height;
        if (changed)
            Log.Info("Screen Changed");
        if (StoredSettings.HasKey(VersionKey) && !changed)
            return;
        StoredSettings.SetInt(VersionKey, 1);
        StoredSettings.DeleteKey(ScreenXKey);
        StoredSettings.DeleteKey(ScreenYKey);
        foreach (var handle in handles)
            DeleteKeys(handle.key);
        StoredSettings.Save();
    }

    public void LoadHandles()
    {
        foreach (var handle in handles)
            handle.Load();
    }

    public void Select(LayoutEditorHandle handle)
    {
        if (ReferenceEquals(handle, selectedHandle))
            return;
        selectedHandle = handle;
        foreach (var h in handles)
            h.SetTint(ReferenceEquals(h, handle) ? SelectedColor : Color.White);
        alphaSlider?.SetValue(handle.alpha);
        sizeSlider?.SetValue(handle.size);
    }

    public void Save()
    {
        BtnClick.Play();
        StoredSettings.SetInt(ScreenXKey, Screen.Width);
        StoredSettings.SetInt(ScreenYKey, Screen.Height);
        Hide();
        foreach (var handle in handles)
        {
            StoredSettings.SetString(handle.key + SavedButtonLayout.PositionSuffix, SavedButtonLayout.FormatPosition(handle.Rect.AnchoredPosition));
            StoredSettings.SetFloat(handle.key + SavedButtonLayout.AlphaSuffix, handle.alpha);
            StoredSettings.SetFloat(handle.key + SavedButtonLayout.SizeSuffix, handle.size);
        }
        StoredSettings.Save();
        TouchControlsCanvas.Instance?.LoadCustomButtonSetting();
    }

    public void ResetLayout()
    {
        BtnClick.Play();
        Hide();
        foreach (var handle in handles)
            DeleteKeys(handle.key);
        StoredSettings.Save();
        alphaSlider?.SetValue(1f);
        sizeSlider?.SetValue(1f);
        LoadHandles();
        TouchControlsCanvas.Instance?.LoadCustomButtonSetting();
    }

    public void Close()
    {
        BtnClick.Play();
        Hide();
    }

    public void Show() => GameObject.SetActive(true);

    private void Hide()
    {
        GameObject.SetActive(false);
        Hidden?.Invoke();
    }

    private static void DeleteKeys(string key)
    {
        StoredSettings.DeleteKey(key + SavedButtonLayout.PositionSuffix);
        StoredSettings.DeleteKey(key + SavedButtonLayout.AlphaSuffix);
        StoredSettings.DeleteKey(key + SavedButtonLayout.SizeSuffix);
    }
}

/// <summary>One control's stand-in in the layout editor: pressed to select it, dragged to move it.</summary>
public sealed class LayoutEditorHandle : Component, IPointerDownHandler, IDragHandler
{
    public string key = "";
    public readonly List<Graphic> images = new();
    public Vector2 defaultPosition;
    public float alpha = 1f;
    public float size = 1f;
    public TouchLayoutEditor? editor;

    private Color tint = Color.White;

    public RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>The stored layout, or the default place; stored opacity and size are kept in their ranges.</summary>
    public void Load()
    {
        var position = defaultPosition;
        var stored = StoredSettings.GetString(key + SavedButtonLayout.PositionSuffix, "");
        if (stored.Length > 0)
        {
            if (SavedButtonLayout.TryParsePosition(stored, out var parsed, out var error))
                position = parsed;
            else
                Log.Error(error);
        }
        Rect.AnchoredPosition = position;
        if (StoredSettings.HasKey(key + SavedButtonLayout.AlphaSuffix))
            SetAlpha(StoredSettings.GetFloat(key + SavedButtonLayout.AlphaSuffix, 1f));
        if (StoredSettings.HasKey(key + SavedButtonLayout.SizeSuffix))
            SetSize(StoredSettings.GetFloat(key + SavedButtonLayout.SizeSuffix, 1f));
    }

    public void SetAlpha(float value)
    {
        alpha = Math.Clamp(float.IsFinite(value) ? value : 1f, TouchLayoutEditor.MinAlpha, TouchLayoutEditor.MaxAlpha);
        Paint();
    }

    public void SetSize(float value)
    {
        size = Math.Clamp(float.IsFinite(value) ? value : 1f, TouchLayoutEditor.MinSize, TouchLayoutEditor.MaxSize);
        Rect.Scale = new Vector2(size, size);
    }

    /// <summary>The selection colour; the handle keeps its own opacity, so a faded control still looks faded.</summary>
    public void SetTint(Color color)
    {
        tint = color;
        Paint();
    }

    private void Paint()
    {
        foreach (var image in images)
            image.Color = tint.WithAlpha(alpha);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (editor == null)
            return;
        editor.lastPointerDown = e.Position;
        editor.Select(this);
    }

    public void OnDrag(PointerEventData e)
    {
        if (editor != null)
            editor.lastDrag = e.Position;
        MoveTo(e.Position);
    }

    /// <summary>Puts the handle's pivot under a screen point, as an anchored position in its parent.</summary>
    public void MoveTo(Vector2 screen)
    {
        var parent = Rect.ParentRect;
        if (parent == null || !parent.ScreenToLocal(screen, out var local))
            return;
        var box = parent.Rect;
        var anchor = new Vector2(box.X, box.Y) + Rect.AnchorMin * new Vector2(box.Width, box.Height);
        Rect.AnchoredPosition = local - anchor;
    }
}
