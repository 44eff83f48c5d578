/*
 * Runs the moveset screen of one seat. Awake wires the buttons for the moveset library, a lobby
 * seat or a running match, and hides what that setting has no use for. A seat must be in
 * lobbyPlayer before Refresh can show anything of it; Start calls Refresh when the list is still
 * empty. Refresh stands up the preview fighter and then builds the list, whose selection passes on
 * to the seat, the equipment panel and the points text. moveSetButtons and listedMoveSets run in
 * parallel and must change together.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The screen on which one seat chooses its moveset, sees it on a preview fighter and gets ready. In the
/// moveset library it owns a seat of its own and offers edit, new, copy, paste and delete instead. It works
/// only through <see cref="LobbyPlayer"/>, so a local seat and a room player are handled alike.
/// </summary>
public sealed partial class MoveSetMenu : Component, ILobbySeatMenu
{
    public GameObject? titlePanel;
    public GameObject? moveSetListContent;
    public ScrollRect? moveSetScrollView;
    public Prefab? moveSetButtonTemplate;
    public Prefab? communityMoveSetButtonTemplate;
    /// <summary>
    /// The first button of the list, set by BuildMoveSetList on each rebuild and null while the
    /// list is empty.
    /// </summary>
    public GameObject? buttonToActivate;
    /// <summary>
    /// Replaced by a new list on each rebuild, so a reference kept from before a rebuild goes
    /// stale.
    /// </summary>
    public List<Button> moveSetButtons = new();
    public GameObject? readyButtonObject;
    public Button? applyButton;
    public Button? readyButton;
    public Button? equipmentTabButton, moveSetTabButton, gameSettingsTabButton;
    public GameObject? moveSetButtonNormal, moveSetButtonHighlight, gameSettingsButtonNormal, gameSettingsButtonHighlight;
    public Button? editMoveSetButton, newMoveSetButton, deleteMoveSetButton, copyMoveSetButton, pasteMoveSetButton;
    public Button? closeButton;
    public Button? leaveSeatButton;
    public Text? titleText, pointsText;
    /// <summary>
    /// Null unless the seat belongs to a local lobby; PreviewFighter and OnReadyClicked take that
    /// as the sign to skip their local lobby steps.
    /// </summary>
    public LocalLobbyManager? localLobbyManager;
    /// <summary>
    /// The seat this menu edits. Awake creates one in the library and BindLocalLobby sets one for a
    /// local seat; until then it is null, and the methods here check for that.
    /// </summary>
    public LobbyPlayer? lobbyPlayer;
    public Prefab? equipmentPanelTemplate, matchSettingsPanelTemplate;
    /// <summary>
    /// The panel instance made in Awake, null when its template or panelParent is missing or the
    /// template carries no EquipmentSelectPanel.
    /// </summary>
    public EquipmentSelectPanel? equipmentPanel;
    public GameObject? matchSettingsPanel;
    public GameObject? moveSetTabPanel;
    public GameObject? panelParent;
    public Prefab? fighterTemplate;
    /// <summary>
    /// Awake overwrites this from the name of the active scene, so a value set before then has no
    /// effect.
    /// </summary>
    public bool libraryMode;
    public Prefab? messageDialogTemplate, screenMessageTemplate;
    public Toggle? spectatorToggle;
    /// <summary>
    /// Owned by this menu. It is instantiated without a parent, so it does not go away with the
    /// menu and has to be destroyed by hand.
    /// </summary>
    public GameObject? previewFighterObject;
    /// <summary>
    /// Awake switches one set on and the other off, depending on whether networking is active.
    /// </summary>
    public GameObject[] singleMode = [], onlineMode = [];
    public LobbyPlayerSlot? playerLobbyStatusPanel;

    /// <summary>The ready button's look while the seat is not ready (press to get ready) and while it is.</summary>
    public Sprite? SetReady, SetNotReady;

    /// <summary>
    /// Two labels for the same ready button. Awake enables readyText online and continueText
    /// otherwise, and UpdateReadyButton writes both, so it need not know which one shows.
    /// </summary>
    public Text? readyText, continueText;

    /// <summary>The movesets behind <see cref="moveSetButtons"/>, in the same order.</summary>
    public readonly List<MoveSet> listedMoveSets = new();

    /// <summary>
    /// Read afresh at each use, and true for a server as well as a client.
    /// </summary>
    private static bool NetworkingActive => NetworkFacts.IsServerActive || NetworkFacts.IsClientActive;

    /// <summary>
    /// The order counts: the panels are instantiated first, because the seat branch hides the
    /// equipment tab if equipmentPanel is still null, and the in-match block comes after the
    /// networking block so that it can hide the settings tab again.
    /// </summary>
    protected override void Awake()
    {
        libraryMode = SceneManager.GetActiveScene().Name == SceneNames.MovesetLibrary;
        SetActive(leaveSeatButton, false);
        // The Button may sit on the object itself or on one of its children; the object itself is
        // tried first.
        readyButton = readyButtonObject?.GetComponent<Button>() ?? readyButtonObject?.GetComponentInChildren<Button>();
        SetActive(spectatorToggle, false);
        SetActive(applyButton, false);
        closeButton?.OnClick.AddListener(Close);
        if (equipmentPanelTemplate != null && panelParent != null)
        {
            var panel = equipmentPanelTemplate.Instantiate(panelParent.Transform);
            // Hidden at once, since the moveset tab is the one that shows first; ShowPanel
            // switches it on later.
            panel.SetActive(false);
            equipmentPanel = panel.GetComponent<EquipmentSelectPanel>();
            if (equipmentPanel != null)
                equipmentPanel.ownerMenu = this;
        }
        if (matchSettingsPanelTemplate != null && panelParent != null)
        {
            matchSettingsPanel = matchSettingsPanelTemplate.Instantiate(panelParent.Transform);
            matchSettingsPanel.SetActive(false);
        }
        // The library has no lobby behind it, so it hides ready and the tabs and makes its own
        // LocalPlayerSetup. That gives Start a seat to refresh without anyone binding one.
        if (libraryMode)
        {
            editMoveSetButton?.OnClick.AddListener(EditMoveSet);
            newMoveSetButton?.OnClick.AddListener(NewMoveSet);
            deleteMoveSetButton?.OnClick.AddListener(ConfirmDeleteMoveSet);
            copyMoveSetButton?.OnClick.AddListener(CopyMoveSet);
            pasteMoveSetButton?.OnClick.AddListener(PasteMoveSet);
            SetActive(readyButtonObject, false);
            SetActive(equipmentTabButton, false);
            SetActive(moveSetTabButton, false);
            SetActive(gameSettingsTabButton, false);
            SetLibraryButtonsActive(true);
            lobbyPlayer = new LocalPlayerSetup();
        }
        else
        {
            readyButton?.OnClick.AddListener(OnReadyClicked);
            equipmentTabButton?.OnClick.AddListener(() =>
            {
                BtnClick.Play();
                ShowEquipmentTab();
            });
            moveSetTabButton?.OnClick.AddListener(() =>
            {
                BtnClick.Play();
                ShowMoveSetTab();
            });
            // Without its panel the equipment tab would open nothing.
            if (equipmentPanel == null)
                SetActive(equipmentTabButton, false);
            // An online seat gets the settings tab and the spectator toggle. Offline the tab is
            // hidden here, and the toggle stays hidden from the start of Awake.
            if (NetworkingActive)
            {
                gameSettingsTabButton?.OnClick.AddListener(ShowGameSettingsTab);
                SetActive(spectatorToggle, true);
                spectatorToggle?.OnValueChanged.AddListener(_ => OnSpectatorToggled());
            }
            else
                SetActive(gameSettingsTabButton, false);
            // With a GameMenu the screen was opened during a match: apply takes the place of
            // ready, and the HUD is hidden until Close shows it again. Closing by another way must
            // also call SetHudHidden(false).
            if (GameMenu.Instance is { } gameMenu)
            {
                applyButton?.OnClick.AddListener(ApplyMoveSet);
                gameMenu.SetHudHidden(true);
                SetActive(readyButtonObject, false);
                SetActive(gameSettingsTabButton, false);
                SetActive(applyButton, true);
            }
            SetLibraryButtonsActive(false);
        }
        UpdatePointsText();
        var online = NetworkingActive;
        if (readyText != null)
            readyText.Enabled = online;
        if (continueText != null)
            continueText.Enabled = !online;
        foreach (var o in onlineMode)
            o.SetActive(online);
        foreach (var o in singleMode)
            o.SetActive(!online);
    }

    protected override void Start()
    {
        // A filled list means Refresh already ran before Start, so building again would only
        // replace the preview and the buttons. Without a seat nothing is built, and whoever sets
        // the seat later has to call Refresh.
        if (moveSetButtons.Count > 0)
            return;
        if (lobbyPlayer != null)
            Refresh();
    }

    protected override void OnDestroy()
    {
        if (previewFighterObject != null)
            Destroy(previewFighterObject);
    }

    /// <summary>Binds a seat of the local lobby: its leave button, and no ready button for a computer seat.</summary>
    public void BindLocalLobby(LocalLobbyManager manager, LocalLobbySeat seat)
    {
        localLobbyManager = manager;
        lobbyPlayer = seat;
        // The link goes both ways, so the seat can reach its menu as well.
        seat.MoveSetMenu = this;
        if (!seat.IsAI && leaveSeatButton != null)
        {
            // Clearing first keeps a second binding from leaving two handlers, of which one would
            // unregister the earlier seat.
            leaveSeatButton.OnClick.RemoveAllListeners();
            leaveSeatButton.OnClick.AddListener(() => seat.UnregisterPlayer(true));
        }
        if (equipmentPanel != null)
        {
            // The panel gets the same seat and fighter as the menu. If the seat has no fighter
            // yet, PreviewFighter fills in previewFighter once it has made one.
            equipmentPanel.LobbyPlayer = seat;
            equipmentPanel.previewFighter = seat.Fighter;
        }
        SetActive(closeButton, false);
        if (seat.IsAI)
            SetActive(readyButtonObject, false);
    }

    /// <summary>
    /// The preview goes first because building the list also selects a moveset, and that selection
    /// calls the seat and the equipment panel, which by then should hold the new fighter and not
    /// the one just destroyed.
    /// </summary>
    public void Refresh()
    {
        PreviewFighter();
        BuildMoveSetList(false);
        UpdateSpectatorToggle();
    }

    /// <summary>
    /// Lists the movesets the seat may choose, custom ones first and the built-in ones in their fixed order,
    /// and selects the seat's moveset, or the first one when the seat's is not listed.
    /// </summary>
    public void BuildMoveSetList(bool reload)
    {
        moveSetButtons = new List<Button>();
        listedMoveSets.Clear();
        buttonToActivate = null;
        if (moveSetListContent != null)
        {
            var content = moveSetListContent.Transform;
            // Runs backwards because detaching a child shortens the child list; counting up would
            // skip every second one.
            for (var i = content.ChildCount - 1; i >= 0; i--)
            {
                var child = content.GetChild(i).GameObject;
                // Out of the list now, so the new buttons take their places at once.
                child.Transform.SetParent(null, false);
                Destroy(child);
            }
        }
        // Has to happen before GetUserMoveSets is called below, or the list would be built from
        // the cached movesets.
        if (reload)
            MoveSetLibrary.ClearCache();
        var list = SortedForList(MovesetRules.FilterMovesets(MoveSetLibrary.GetUserMoveSets(), lobbyPlayer?.IsAI ?? false));
        // Read before any selection, since SelectMoveSet replaces the seat's moveset.
        var current = lobbyPlayer?.GetMoveSet();
        var matched = false;
        for (var i = 0; i < list.Count; i++)
        {
            // Declared inside the loop, as button is, so each click handler captures its own pair
            // and not the last one.
            var moveSet = list[i];
            var button = CreateMoveSetButton(moveSet, i);
            // A moveset without a button goes into neither list, which keeps their indexes in
            // step.
            if (button == null)
                continue;
            if (i == 0)
                buttonToActivate = button.GameObject;
            else
                SetButtonState(button, ButtonState.Basic);
            button.OnClick.AddListener(() => SelectMoveSet(button, moveSet, true));
            moveSetButtons.Add(button);
            listedMoveSets.Add(moveSet);
            // Just the first match is selected, even if the list holds the same moveset twice. The
            // seat keeps the moveset object it already has; nothing is set or loaded.
            if (!matched && current != null && current.IsSameMoveSet(moveSet))
            {
                SelectCurrentMoveSetButton(button);
                matched = true;
            }
        }
        if (moveSetListContent?.GetComponent<RectTransform>() is { } contentRect && moveSetButtons.Count > 0)
        {
            // Each entry takes the height of the first button plus a gap of 2: three buttons of
            // height 40 give 3 * 42 = 126.
            var h = moveSetButtons[0].RectTransform.SizeDelta.Y;
            contentRect.SizeDelta = new Vector2(contentRect.SizeDelta.X, moveSetButtons.Count * (h + 2f));
        }
        // This goes through SelectMoveSet, so the seat's moveset really changes to the first
        // entry, without a click sound. With an empty list the seat keeps what it had.
        if (!matched && moveSetButtons.Count > 0)
            SelectMoveSet(moveSetButtons[0], listedMoveSets[0], false);
    }

    /// <summary>
    /// The list in the order of <see cref="MoveSet.CompareTo"/>: the movesets it does not rank keep the
    /// order they came in (a stable sort), so the list does not shuffle between rebuilds.
    /// </summary>
    public static List<MoveSet> SortedForList(IEnumerable<MoveSet> movesets) =>
        movesets.OrderBy(static m => m, Comparer<MoveSet>.Create(static (a, b) => a.CompareTo(b))).ToList();

    /// <summary>
    /// Returns null when there is no template, no list to put it in or no Button on the instance;
    /// the caller then leaves the moveset out.
    /// </summary>
    private Button? CreateMoveSetButton(MoveSet moveSet, int index)
    {
        // A community moveset falls back to the plain template when it has none of its own.
        var template = moveSet.communityMoveset ? communityMoveSetButtonTemplate ?? moveSetButtonTemplate : moveSetButtonTemplate;
        if (template == null || moveSetListContent == null)
            return null;
        var go = template.Instantiate(moveSetListContent.Transform);
        go.Name = "MoveSet_" + index;
        var button = go.GetComponent<Button>();
        if (button == null)
            return null;
        go.AddComponent<ScrollToSelected>().scrollRect = moveSetScrollView;
        // Texts are found by position: the first takes the moveset's name and the second the
        // creator's. A template must therefore put its name text before its author text.
        var texts = go.GetComponentsInChildren<Text>(true);
        if (texts.Length > 0)
            texts[0].Value = moveSet.name;
        if (moveSet.communityMoveset && texts.Length > 1)
            texts[1].Value = LocalizationHelper.LocalizedText("txt_community_moveset", moveSet.GetCreatorName());
        var rect = button.RectTransform;
        go.Transform.LocalScale = Vector3.One;
        // Anchored to the top left corner of the list, so the offsets below count from there and y
        // is negative going down.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        var size = rect.SizeDelta;
        // The half sizes aim at the middle of the button. With size 392 by 40 and index 2 this
        // gives x = 196 and y = -(20 + 80 + 4) = -104, so the button spans 84 to 124 below the
        // top.
        rect.AnchoredPosition = new Vector2(size.X * 0.5f, -(size.Y * 0.5f + size.Y * index + 2f * index));
        go.Transform.SetSiblingIndex(index);
        return button;
    }

    /// <summary>
    /// Marks the button, loads the moveset if need be, hands it to the seat, then updates the
    /// equipment and the points. Clicks on a list button pass true for the sound, the automatic
    /// choice in BuildMoveSetList passes false.
    /// </summary>
    public void SelectMoveSet(Button button, MoveSet moveSet, bool playClick)
    {
        if (playClick)
            BtnClick.Play();
        Log.Info("Moveset selected: " + moveSet.name);
        MarkButtonSelected(button);
        MoveSet? chosen = moveSet;
        // Built-in movesets and those already loaded are used as they are. Others are loaded
        // first, and a null result skips the step that would set the seat's moveset.
        if (!moveSet.loaded && !moveSet.defaultMoveset)
            chosen = MoveSetLibrary.LoadMoveSet(moveSet, NetworkingActive);
        if (chosen != null && lobbyPlayer != null)
        {
            lobbyPlayer.SetMoveSet(chosen);
            playerLobbyStatusPanel?.SetMoveSetName(chosen.name);
        }
        equipmentPanel?.ApplyEquipment(true, true);
        // Last, because the text counts the seat's equipment, and the calls above may have changed
        // it.
        UpdatePointsText();
    }

    /// <summary>
    /// For the moveset the seat already has: unlike SelectMoveSet it neither loads nor sets one,
    /// but scrolls to the button and refreshes the preview and the equipment.
    /// </summary>
    public void SelectCurrentMoveSetButton(Button button)
    {
        MarkButtonSelected(button);
        UIStyle.ScrollToItem(button.RectTransform, moveSetScrollView);
        lobbyPlayer?.RefreshPreview();
        equipmentPanel?.ApplyEquipment(true, true);
        UpdatePointsText();
    }

    public void MarkButtonSelected(Button button)
    {
        // Reset comes first, as it covers the chosen button too and would otherwise undo its mark.
        // During a rebuild it reaches just the buttons added so far; BuildMoveSetList gives the
        // later ones their plain state itself.
        ResetButtonStates();
        SetButtonState(button, ButtonState.Selected);
    }

    public void ResetButtonStates()
    {
        foreach (var b in moveSetButtons)
            SetButtonState(b, ButtonState.Basic);
    }

    /// <summary>The chosen moveset's button wears the accent colour; selecting it also moves the focus there.</summary>
    private static void SetButtonState(Button button, ButtonState state)
    {
        // Both components are optional; a button that lacks them still gets its state from UIStyle
        // below.
        if (button.GetComponent<ThemedStateButton>() is { } themed)
            themed.state = state;
        if (button.GetComponent<Image>() is { } image)
            image.Color = UIStyle.GetButtonStateColor(state);
        UIStyle.ApplyButtonState(button, state);
    }

    /// <summary>The seat's equipment points, in the alert colour when over the rules' limit, and the limit when there is one.</summary>
    public void UpdatePointsText()
    {
        if (pointsText == null)
            return;
        pointsText.Value = PointsText(lobbyPlayer);
    }

    /// <summary>
    /// Builds the text from two parts, each empty when it does not apply. With 12 points, a limit
    /// of 10 and a failed check, p is the alert form of "12" and q is "/10"; without a player p
    /// stays empty.
    /// </summary>
    public static string PointsText(LobbyPlayer? player)
    {
        var p = "";
        var q = "";
        if (player != null)
            p = MovesetRules.CountEquippedEquipmentPoints(player.GetEquipment()).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Fails for missing rules as well as for a limit of zero or less, and then there is
        // neither a limit in the text nor an alert.
        if (MatchRules.Current is { MaxEquipmentPoints: > 0 } rules)
        {
            if (player != null && !MovesetRules.CheckCanPlayerReadyByEquipmentPoints(player.GetEquipment()))
                p = LocalPlayerSetup.AlertPoints(p);
            q = "/" + rules.MaxEquipmentPoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return LocalizationHelper.LocalizedText("txt_points", p, q);
    }

    /// <summary>
    /// A seat without a moveset cannot get ready, so the click then only makes its sound. The look
    /// is updated before the start check, because that check may start the game.
    /// </summary>
    public void OnReadyClicked()
    {
        BtnClick.Play();
        if (lobbyPlayer?.GetMoveSet() == null)
            return;
        lobbyPlayer.ToggleReady();
        UpdateReadyButton();
        localLobbyManager?.StartGameIfAllReady();
    }

    public void UpdateReadyButton()
    {
        if (readyButton == null || lobbyPlayer == null)
            return;
        var ready = lobbyPlayer.IsReady;
        if (readyButton.GetComponent<Image>() is { } image)
        {
            // The label and sprite show what the next press does, so a ready seat wears
            // SetNotReady. If the sprite is not set, the image keeps its own and the colour alone
            // tells the states apart.
            var sprite = ready ? SetNotReady : SetReady;
            if (sprite != null)
                image.Sprite = sprite;
            image.Color = ready ? ThemeColors.ReadyColor : Color.White;
        }
        if (continueText != null)
            continueText.Value = LocalizationHelper.LocalizedText(ready ? "btn_not_ready" : "btn_ready");
        if (readyText != null)
            readyText.Value = LocalizationHelper.LocalizedText(ready ? "btn_not_ready" : "btn_ready");
        // A computer seat needs no one to get it ready: its row always shows it ready.
        playerLobbyStatusPanel?.SetReady(ready || lobbyPlayer.IsAI);
    }

    public void ApplyMoveSet() => lobbyPlayer?.ApplyMoveSet();

    public void OnSpectatorToggled()
    {
        if (spectatorToggle != null)
            lobbyPlayer?.SetSpectator(spectatorToggle.IsOn);
    }

    /// <summary>
    /// The way back from OnSpectatorToggled: the seat's state goes to the toggle without notifying,
    /// otherwise showing the state would call SetSpectator again.
    /// </summary>
    public void UpdateSpectatorToggle()
    {
        if (spectatorToggle != null && lobbyPlayer != null)
            spectatorToggle.SetIsOnWithoutNotify(lobbyPlayer.IsSpectator());
    }

    /// <summary>
    /// Hides the three panels before showing one, so at most one is visible. With null all three
    /// stay hidden.
    /// </summary>
    public void ShowPanel(GameObject? panel)
    {
        SetActive(moveSetTabPanel, false);
        SetActive(equipmentPanel, false);
        SetActive(matchSettingsPanel, false);
        SetActive(panel, true);
    }

    public void ShowEquipmentTab()
    {
        MarkTab(equipmentTabButton);
        ShowPanel(equipmentPanel?.GameObject);
    }

    /// <summary>
    /// The four normal and highlight objects form two pairs; this turns on the highlight of the
    /// settings and the normal look of the movesets, and ShowMoveSetTab does the reverse.
    /// </summary>
    public void ShowGameSettingsTab()
    {
        SetActive(moveSetButtonNormal, true);
        SetActive(gameSettingsButtonHighlight, true);
        SetActive(moveSetButtonHighlight, false);
        SetActive(gameSettingsButtonNormal, false);
        MarkTab(gameSettingsTabButton);
        ShowPanel(matchSettingsPanel);
    }

    public void ShowMoveSetTab()
    {
        SetActive(moveSetButtonNormal, false);
        SetActive(gameSettingsButtonHighlight, false);
        SetActive(moveSetButtonHighlight, true);
        SetActive(gameSettingsButtonNormal, true);
        MarkTab(moveSetTabButton);
        ShowPanel(moveSetTabPanel);
    }

    /// <summary>The tab of the shown panel wears the accent colour, the others the plain one.</summary>
    private void MarkTab(Button? shown)
    {
        foreach (var tab in new[] { moveSetTabButton, equipmentTabButton, gameSettingsTabButton })
            if (tab != null)
                SetButtonState(tab, tab == shown ? ButtonState.Selected : ButtonState.Basic);
    }

    public void ShowTitlePanel() => SetActive(titlePanel, true);

    public void ShowTitlePanel(string title)
    {
        if (titleText != null)
            titleText.Value = title;
        ShowTitlePanel();
    }

    public void HideTitlePanel() => SetActive(titlePanel, false);

    /// <summary>A one-second notice over the seat's own view.</summary>
    public void ShowMessage(string text)
    {
        // The menu's own template wins over the shared one. If the instance has no ScreenMessage,
        // no text is shown.
        var template = screenMessageTemplate ?? ScreenMessage.Template;
        var message = template.Instantiate().GetComponent<ScreenMessage>();
        if (message == null)
            return;
        message.FitToCamera(lobbyPlayer?.GetCamera());
        message.Show(text, 1f);
    }

    /// <summary>Stands the seat's fighter in front of its camera, in its moveset and, for a person, their skin.</summary>
    public void PreviewFighter()
    {
        if (lobbyPlayer == null || fighterTemplate == null)
            return;
        // Falls back from the seat's camera to the main one, and without either to no rotation and
        // x = 0.
        var camera = lobbyPlayer.GetCamera() ?? Camera.Main;
        var cameraTransform = camera?.Transform;
        var rotation = cameraTransform?.Rotation ?? Quaternion.Identity;
        // Kept for the comparison further down, which tells whether the equipment panel still
        // holds the fighter being replaced here.
        var previous = previewFighterObject;
        if (previous != null)
            Destroy(previous);
        var go = fighterTemplate.Instantiate(new Vector3(0f, 0f, -1f), rotation);
        // Stored before the check for PlayerCharacter, so that an instance without one is still
        // removed by the next preview or by OnDestroy.
        previewFighterObject = go;
        var fighter = go.GetComponent<PlayerCharacter>();
        if (fighter == null)
            return;
        lobbyPlayer.Fighter = fighter;
        fighter.isAI = lobbyPlayer.IsAI;
        if (!lobbyPlayer.IsAI)
            fighter.ApplySkin(StoredSettings.GetInt(GameSettings.UsingPlayerSkinKey, 0));
        fighter.ApplyStoredCustomTexture();
        var cameraX = cameraTransform?.Position.X ?? 0f;
        // Half a unit to the side of the camera, because the seat's panel covers the left: a
        // camera at x = 10 puts the fighter at 10.5. The half turn in the next line makes it face
        // the camera.
        go.Transform.Position = new Vector3(cameraX + 0.5f, go.Transform.Position.Y, go.Transform.Position.Z);
        go.Transform.Rotation = rotation * Euler.ToQuaternion(new Vector3(0f, 180f, 0f));
        fighter.DisablePhysicsBody();
        go.Name = "LocalPlayerCharacter";
        if (localLobbyManager != null)
        {
            // In a local lobby fixed height and depth replace those from above, while x still
            // follows the seat's camera. The MovePlayer child is then centred on its parent in x
            // and keeps its own height and depth.
            go.Transform.Position = new Vector3(cameraX + 0.5f, -0.23f, -7.19f);
            if (fighter.MovePlayer is { } movePlayer)
            {
                movePlayer.Transform.LocalRotation = Quaternion.Identity;
                var local = movePlayer.Transform.LocalPosition;
                movePlayer.Transform.LocalPosition = new Vector3(0f, local.Y, local.Z);
            }
        }
        // Applied last, so where a spawn point exists it decides the place and rotation of
        // MovePlayer, whatever was set before.
        if (PlayerLobbyStatusManager.Instance?.spawnPoint is { } pos && fighter.MovePlayer is { } lobbyMovePlayer)
        {
            lobbyMovePlayer.Transform.Position = pos.Position;
            lobbyMovePlayer.Transform.Rotation = pos.Rotation;
        }
        // The panel dresses the fighter that stands now, not one this preview replaced.
        if (equipmentPanel != null && (equipmentPanel.previewFighter == null || equipmentPanel.previewFighter.GameObject == previous))
            equipmentPanel.previewFighter = fighter;
        // Dressed as the seat stands, so a rebuilt preview keeps the seat's own equipment.
        if (lobbyPlayer.GetMoveSet() is { } moveSet)
        {
            fighter.MovePlayer?.SetMoveSet(moveSet, true);
            fighter.EquipEquipment(lobbyPlayer.GetEquipment());
        }
    }

    /// <summary>Closes the in-match menu, or leaves the seat (a local seat goes back to the main menu).</summary>
    public void Close()
    {
        // In a match only the menu goes away and the player stays, with the HUD that Awake hid
        // shown again. Elsewhere the seat itself decides what leaving means.
        if (GameMenu.Instance is { } gameMenu)
        {
            gameMenu.SetHudHidden(false);
            Destroy(GameObject);
            return;
        }
        lobbyPlayer?.RequestLeave();
    }

    private void SetLibraryButtonsActive(bool active)
    {
        SetActive(editMoveSetButton, active);
        SetActive(newMoveSetButton, active);
        SetActive(deleteMoveSetButton, active);
        SetActive(copyMoveSetButton, active);
        SetActive(pasteMoveSetButton, active);
    }

    /// <summary>
    /// A null component or object is simply passed over, here and in the overload below, so callers
    /// can switch optional controls without checking them.
    /// </summary>
    private static void SetActive(Component? component, bool active) => component?.GameObject.SetActive(active);

    private static void SetActive(GameObject? go, bool active) => go?.SetActive(active);
}
