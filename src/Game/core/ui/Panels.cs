using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>One tool of a side tool bar: its button and the panel that slides in beside the bar.</summary>
public sealed class SideToolEntry
{
    public Button? button;
    public RectTransform? panel;
}

/// <summary>
/// A column of tool buttons whose panels slide in one at a time: choosing a tool slides the open one out
/// and the chosen one in; choosing the open tool again only closes it. Panels hide to the right.
/// </summary>
public sealed class SideToolBar : Component
{
    public const float OpenX = 0f, HiddenX = 270f, SlideSeconds = 0.1f;

    public List<SideToolEntry> entries = new();
    public SideToolEntry? current;
    public Tween? slideTween;
    private Tween? outTween;

    protected override void Start()
    {
        current = null;
        foreach (var entry in entries)
        {
            var e = entry;
            entry.button?.OnClick.AddListener(() => Select(e));
        }
    }

    public void Select(SideToolEntry? entry)
    {
        StopSlide();
        var wasOpen = current;
        if (current != null)
            Deselect();
        if (entry == null || ReferenceEquals(entry, wasOpen))
            return;
        if (entry.panel != null)
            slideTween = Tween.AnchorPosX(entry.panel, OpenX, SlideSeconds);
        UIStyle.ApplyButtonState(entry.button, ButtonState.Selected);
        SetButtonColor(entry, ButtonState.Selected);
        current = entry;
    }

    public void Deselect()
    {
        if (current?.panel != null)
        {
            // The closing panel slides out on its own tween, so a quick second choice does not stop it half-way.
            outTween?.Kill();
            outTween = Tween.AnchorPosX(current.panel, HiddenX, SlideSeconds);
            UIStyle.ApplyButtonState(current.button, ButtonState.Basic);
            SetButtonColor(current, ButtonState.Basic);
        }
        current = null;
    }

    public void StopSlide()
    {
        slideTween?.Kill();
        slideTween = null;
    }

    public void SetVisible(bool flag) => GameObject.SetActive(flag);

    /// <summary>A state button shows the open tool in the accent colour.</summary>
    private static void SetButtonColor(SideToolEntry entry, ButtonState state)
    {
        if (entry.button?.GetComponent<ThemedStateButton>() is { } themed)
        {
            themed.state = state;
            UIStyle.SetImageColor(entry.button.GameObject, UIStyle.GetButtonStateColor(state));
        }
    }
}

/// <summary>What a hideable panel needs of the touch controls: hiding them while it is shown.</summary>
public interface ITouchControlsVisibility
{
    void SetControlsVisible(bool visible);
}

/// <summary>The replay controls, which the replay player wires; their own button hides and shows them.</summary>
public sealed class HideablePanel : Component
{
    public Button? playButton;
    public Button? pauseButton;
    public Button? restartButton;
    public Slider? seekSlider;
    public Dropdown? speedDropdown;
    public Dropdown? cameraModeDropdown;
    public Dropdown? followedPlayerDropdown;
    public Button? hideButton;
    public bool hidden;

    protected override void Start()
    {
        FindObjectOfType<ITouchControlsVisibility>()?.SetControlsVisible(false);
        hideButton?.OnClick.AddListener(OnHideBtnClick);
    }

    public void OnHideBtnClick()
    {
        hidden = !hidden;
        GameObject.SetActive(!hidden);
        if (hideButton != null)
            hideButton.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, hidden ? MathF.PI : 0f);
    }
}

/// <summary>Turns keyboard and pad navigation off and on (the move editor does it while it waits for a key to bind).</summary>
public sealed class UiNavigationSwitch : Component
{
    public static UiNavigationSwitch? Instance
    {
        get => World.Current.Get<UiNavigationSwitch>();
        private set => World.Current.Set(value);
    }

    public EventSystem? eventSystem;

    protected override void Start()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        eventSystem = GameObject.Find("EventSystem")?.GetComponent<EventSystem>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void DisableNavigation()
    {
        if (eventSystem != null)
            eventSystem.SendNavigationEvents = false;
    }

    public void EnableNavigation()
    {
        if (eventSystem != null)
            eventSystem.SendNavigationEvents = true;
    }
}

/// <summary>Keeps its item in view of a scroll view when the keyboard or pad selects it.</summary>
public sealed class ScrollToSelected : Component, ISelectHandler
{
    public ScrollRect? scrollRect;
    private RectTransform? rect;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    public void OnSelect(BaseEventData e) => UIStyle.ScrollToItem(rect, scrollRect);
}

public static class Extension
{
    /// <summary>
    /// The normalized scroll position that brings an item to the middle of a scroll view, each axis clamped
    /// to 0..1; an axis whose content is no larger than its viewport keeps its position.
    /// </summary>
    public static Vector2 UpdateTargetPos(this ScrollRect scrollRect, RectTransform item)
    {
        var viewport = scrollRect.Viewport ?? scrollRect.GetComponent<RectTransform>()!;
        var transform = scrollRect.Transform;
        var pItem = transform.InverseTransformVector(ConvertLocalPosToWorldPos(item));
        var pView = transform.InverseTransformVector(ConvertLocalPosToWorldPos(viewport));
        var current = scrollRect.NormalizedPosition;
        var content = scrollRect.Content?.Rect.Size ?? Vector2.Zero;
        var view = viewport.Rect.Size;
        return new Vector2(Axis(current.X, pView.X - pItem.X, content.X - view.X), Axis(current.Y, pView.Y - pItem.Y, content.Y - view.Y));
    }

    private static float Axis(float current, float offset, float span)
    {
        if (!(span > 0f))
            return Math.Clamp(float.IsFinite(current) ? current : 0f, 0f, 1f);
        var v = current - offset / span;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : Math.Clamp(current, 0f, 1f);
    }

    /// <summary>The world position of a box's centre (its pivot moved to the middle of its box).</summary>
    public static Vector3 ConvertLocalPosToWorldPos(RectTransform rect)
    {
        var r = rect.Rect;
        var local = rect.Transform.LocalPosition + new Vector3((0.5f - rect.Pivot.X) * r.Width, (0.5f - rect.Pivot.Y) * r.Height, 0f);
        var parent = rect.Transform.Parent;
        return parent != null ? parent.TransformPoint(local) : local;
    }
}

/// <summary>A button that opens a web link (http or https only) unless it is disabled or has none.</summary>
public sealed class LinkButton : Component
{
    public Button? button;
    public string url = "";
    public bool disabled;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(OpenLink);
    }

    public void OpenLink()
    {
        if (disabled || string.IsNullOrEmpty(url))
            return;
        AppInfo.OpenUrl(url);
    }
}

/// <summary>Buttons that load a scene by its name or by its place in the game's scene list.</summary>
public sealed class SceneLoadButtons : Component
{
    /// <summary>The game's scenes in build order, as paths; a scene's name is the part after the last "/" and before the last ".".</summary>
    public static readonly string[] BuildScenePaths =
    [
        "Scenes/" + SceneNames.MainMenu + ".scene",
        "Scenes/" + SceneNames.RoomBrowser + ".scene",
        "Scenes/" + SceneNames.MovesetLibrary + ".scene",
        "Scenes/" + SceneNames.MoveEditor + ".scene",
        "Scenes/" + SceneNames.MoveEditorTestMap + ".scene",
        "Scenes/" + SceneNames.DefaultArena + ".scene",
    ];

    public void LoadSceneByName(string name)
    {
        BtnClick.Play();
        SceneLoader.LoadScene(name, null);
    }

    public void LoadSceneByIndex(int index)
    {
        if (index < 0 || index >= BuildScenePaths.Length)
        {
            Log.Warning("No scene at build index " + index);
            return;
        }
        SceneLoader.LoadScene(SceneNameOfPath(BuildScenePaths[index]), null);
    }

    public static string SceneNameOfPath(string path)
    {
        var start = path.LastIndexOf('/') + 1;
        var end = path.LastIndexOf('.');
        return end > start ? path[start..end] : path[start..];
    }
}

/// <summary>The settings row that opens the allowed-equipment selector.</summary>
public sealed class AllowedEquipmentSelectSettingItem : Component, SettingItem
{
    public Button? openButton;
    public Prefab? equipmentSelectPrefab;

    public Selectable? FirstSelectable => openButton;

    public Selectable? LastSelectable => openButton;

    protected override void Start() => openButton?.OnClick.AddListener(OpenEquipmentSelector);

    public void OpenEquipmentSelector() => equipmentSelectPrefab?.Instantiate();

    public void SetNavigation(SettingItem? upItem, SettingItem? downItem, Selectable? downNavigation, Selectable? rightNavigation)
    {
        if (openButton != null)
            openButton.Navigation = SettingItemNavigation.Explicit(upItem?.FirstSelectable, downItem?.FirstSelectable ?? downNavigation, null, rightNavigation);
    }
}

/// <summary>Makes sure its canvas has a scaler.</summary>
public sealed class CanvasScalerSetup : Component
{
    public CanvasScaler? scaler;

    protected override void Awake() => scaler = GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
}

/// <summary>Scene values of a selection to keep; cleared whenever the component is disabled.</summary>
public sealed class SelectionKeeper : Component
{
    public EventSystem? eventSystem;
    public GameObject? selectedObject;
    public bool active;

    protected override void OnDisable()
    {
        eventSystem = null;
        selectedObject = null;
        active = false;
    }
}

/// <summary>Marks an object that shows a tip.</summary>
public sealed class TipMarker : Component
{
}

/// <summary>Marks an object for a scene's own finds.</summary>
public sealed class MarkerComponent : Component
{
}
