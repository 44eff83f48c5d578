/*
 * Builds the saved replays screen and the prefabs its list works from. Build lays out the title,
 * the scroll list and the empty note, then gives ReplayListPanel the container, row template and
 * dialog templates it fills the list with. What depends on later state is left to small
 * components: EmptyListNote polls the panel each frame, WayBackLink passes it the Back button, and
 * PlayAtOnce starts a replay named on the command line. They get their references during Build,
 * before their own Start or Update needs them.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match.Replay;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "ReplayList": the saved replays, newest first, each to watch, rename or delete; reached from the main menu.
/// Opened directly it brings its own replay manager; "--play NAME" then starts that replay at once and
/// "--speed INDEX" (0 to 5, 0.25× to 1.5×) plays it at that speed.
/// </summary>
public static class ReplayListScene
{
    public const string Name = "ReplayList";
    /// <summary>
    /// Argument matches these whole and case-sensitively; the speed is looked up only when "--play"
    /// has a value after it.
    /// </summary>
    public const string PlaySwitch = "--play", SpeedSwitch = "--speed";

    /// <summary>
    /// ListWidth sizes the scroll area, the note (900 - 60 = 840) and the rows (900 - 40 = 860), so
    /// the three change together.
    /// </summary>
    public const float ListWidth = 900f, RowHeight = 56f;

    public static void Build(Scene scene)
    {
        var root = new GameObject("ReplayList");
        ThemeWidgets.MakeCanvas(root, 0);
        ThemeWidgets.Backdrop(root.Transform);
        var title = ThemeWidgets.Title("Title", root.Transform, LocalizationHelper.LocalizedText("title_replays"), 56);
        title.RectTransform.SizeDelta = new Vector2(1100f, 80f);
        title.RectTransform.AnchoredPosition = new Vector2(0f, 280f);
        var rule = ThemeWidgets.Rule("Rule", root.Transform, 320f);
        rule.RectTransform.AnchoredPosition = new Vector2(0f, 234f);

        var (scroll, content) = ThemeWidgets.ScrollList("Rows", root.Transform);
        var area = scroll.GetComponent<RectTransform>()!;
        area.SizeDelta = new Vector2(ListWidth, 470f);
        area.AnchoredPosition = new Vector2(0f, -40f);
        // The note hangs on the scroll area, not on the content, so it is not laid out among the
        // rows; with RaycastTarget off it lets the pointer through to the list.
        var empty = ThemeWidgets.Text("NoReplays", area.Transform, LocalizationHelper.LocalizedText("txt_no_replays"), 22, TextAnchor.MiddleCenter);
        empty.RectTransform.SizeDelta = new Vector2(ListWidth - 60f, 120f);
        empty.RaycastTarget = false;

        var panel = root.AddComponent<ReplayListPanel>();
        panel.rowsContainer = content.Transform;
        // This template is made anew for each build because its row buttons hold this scene's
        // scroll rect; the dialog templates need nothing from the scene and are shared.
        panel.rowTemplate = RowTemplate(scroll);
        panel.confirmDialogTemplate = MessageDialog.Template;
        panel.renameDialogTemplate = RenameDialogTemplate;
        root.AddComponent<EmptyListNote>().Bind(panel, empty.GameObject);

        // The link must be added before ScreenLinks.Start, which turns the links into buttons
        // once. WayBackLink sits on the same object because it finds ScreenLinks with
        // GetComponent.
        var back = new GameObject("Screen").AddComponent<ScreenLinks>();
        back.corner = true;
        back.links.Add(SceneLink.BackTo(SceneNames.MainMenu));
        back.GameObject.AddComponent<WayBackLink>().panel = panel;

        ReplayControls.EnsureManager();
        var args = AppInfo.GetCommandLineArgs();
        var play = Argument(args, PlaySwitch);
        // With "--play duel --speed 4" the replay "duel" gets speed index 4. Without "--speed", or
        // with a value that is no integer, TryParse returns false and the normal speed index is
        // used.
        if (play != null)
            root.AddComponent<PlayAtOnce>().Set(panel, play, int.TryParse(Argument(args, SpeedSwitch), NumberStyles.Integer, CultureInfo.InvariantCulture, out var speed) ? speed : ReplayManager.NormalSpeedIndex);
    }

    private static string? Argument(string[] args, string name)
    {
        // Takes the entry after the first match: in ["game", "--play", "duel"] the switch is at 1
        // and entry 2 is returned. A switch that is absent (index -1) or stands last has no value
        // and gives null.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The developer's "--play": the named replay starts once the list has its folder, at the speed asked for.</summary>
    private sealed class PlayAtOnce : Component
    {
        private ReplayListPanel? panel;
        private string replayName = "";
        private int speedIndex;

        public void Set(ReplayListPanel list, string name, int speed)
        {
            panel = list;
            replayName = name;
            speedIndex = speed;
        }

        protected override void Start()
        {
            if (panel == null)
                return;
            // Subscribed before PlayReplay, so the event is not missed even if the replay's scene
            // loads within that call.
            SceneLoader.ReplaySceneLoaded += SetSpeed;
            panel.replayFolder = ReplayFiles.GetReplayFolder();
            panel.PlayReplay(replayName);
        }

        // After the replay manager set the arena up, which put the speed back to normal.
        private void SetSpeed(Scene scene)
        {
            // Unsubscribing first makes this a one-time step: replays started later from the list
            // keep their own speed, and the static event no longer holds on to this component.
            SceneLoader.ReplaySceneLoaded -= SetSpeed;
            ReplayManager.Instance?.SetSpeed(speedIndex);
        }
    }

    /// <summary>A row: the name and the size on the left, play, rename and delete on the right.</summary>
    private static Prefab RowTemplate(ScrollRect scroll) => new("ReplayRow", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ListWidth - 40f, RowHeight);
        var row = root.AddComponent<ReplayListItem>();
        row.nameText = ThemeWidgets.Text("Name", root.Transform, "", 22, TextAnchor.MiddleLeft);
        Place(row.nameText.RectTransform, 10f, 420f);
        row.sizeText = ThemeWidgets.Text("Size", root.Transform, "", 18, TextAnchor.MiddleRight);
        row.sizeText.Color = ThemeColors.MutedTealColor;
        Place(row.sizeText.RectTransform, 430f, 100f);
        // Buttons 100 wide placed 108 apart leave gaps of 8: play covers 548 to 648 and rename
        // starts at 656. A new width means new x values below.
        var size = new Vector2(100f, 44f);
        row.playButton = ThemeWidgets.Button("Play", root.Transform, LocalizationHelper.LocalizedText("btn_play"), size, 18);
        Place(row.playButton.RectTransform, 548f, size.X);
        row.renameButton = ThemeWidgets.Button("Rename", root.Transform, LocalizationHelper.LocalizedText("btn_rename"), size, 18);
        Place(row.renameButton.RectTransform, 656f, size.X);
        row.deleteButton = ThemeWidgets.Button("Delete", root.Transform, LocalizationHelper.LocalizedText("btn_delete"), size, 18);
        Place(row.deleteButton.RectTransform, 764f, size.X);
        foreach (var button in new[] { row.playButton, row.renameButton, row.deleteButton })
            button.GameObject.AddComponent<ScrollToSelected>().scrollRect = scroll;
    });

    private static void Place(RectTransform rect, float x, float width)
    {
        // Anchor and pivot both lie at the middle of the left edge, so x is the distance from the
        // row's left side to the widget's left side and the widget is centred vertically. A height
        // already set is kept, as with the 44 of the buttons; otherwise it becomes 40.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y > 0f ? rect.SizeDelta.Y : 40f);
        rect.AnchoredPosition = new Vector2(x, 0f);
    }

    /// <summary>The message dialog with a name field under its text.</summary>
    public static readonly Prefab RenameDialogTemplate = new("RenameDialog", root =>
    {
        var dialog = MessageDialog.Build<RenameDialog>(root);
        if (dialog.textScroll != null)
        {
            var text = dialog.textScroll.GetComponent<RectTransform>()!;
            // Lifts the lower edge of the message text to 150 to clear the name field, whose
            // bottom is placed at 96 below; that leaves 54 for the field.
            text.OffsetMin = new Vector2(32f, 150f);
        }
        var field = ThemeWidgets.InputField("NameField", dialog.panel!.Transform, "", 520f);
        field.CharacterLimit = 100;
        var rect = field.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 96f);
        dialog.nameField = field;
        field.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = dialog.confirmButton };
        if (dialog.confirmButton != null)
        {
            // Starts from the button's present navigation and changes only the way up, so its
            // other links stay as MessageDialog made them.
            var nav = dialog.confirmButton.Navigation;
            nav.SelectOnUp = field;
            dialog.confirmButton.Navigation = nav;
        }
        if (dialog.cancelButton != null)
        {
            var nav = dialog.cancelButton.Navigation;
            nav.SelectOnUp = field;
            dialog.cancelButton.Navigation = nav;
        }
    });

    /// <summary>Shows the "no replays" note while the listing is in and holds no row.</summary>
    private sealed class EmptyListNote : Component
    {
        private ReplayListPanel? panel;
        private GameObject? note;

        public void Bind(ReplayListPanel list, GameObject text)
        {
            panel = list;
            note = text;
            // Hidden from the start, so the note cannot flash up before the first Update has
            // looked at the panel.
            note.SetActive(false);
        }

        protected override void Update()
        {
            // An empty row list alone proves nothing: it may still be loading, or be waiting to be
            // rebuilt while rowsDirty is set. Testing every frame also brings the note back when
            // the last row goes.
            if (panel != null && note != null)
                note.SetActive(panel.ListingDone && !panel.rowsDirty && panel.rows.Count == 0);
        }
    }

    /// <summary>Gives the list the corner's back button for keyboard and pad, once the corner is built.</summary>
    private sealed class WayBackLink : Component
    {
        public ReplayListPanel? panel;

        protected override void Start()
        {
            // ScreenLinks fills its buttons in its own Start, so that has to run first; while the
            // list is empty, wayBack is left unset. Index 0 is Back, the only link Build adds.
            var links = GetComponent<ScreenLinks>();
            if (panel != null && links != null && links.buttons.Count > 0)
                panel.wayBack = links.buttons[0];
        }
    }
}
