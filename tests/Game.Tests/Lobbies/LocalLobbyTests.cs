/*
 * Drives the local lobby on a headless host, from the match rules through the seats and their
 * menus to the loaded arena. OpenLobby loads a small rules scene, writes MatchRules.Current and
 * only then loads the lobby; the tests then click buttons, call the manager or script UI keys, and
 * read back seats, rows and panels. MatchRules.Current, LocalLobbyManager.Instance, SceneLoader
 * and GameMaster are static and carry state between these steps, so each test opens its own host
 * and the class belongs to the ProcessWideState collection.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Lobbies;

/// <summary>The local lobby on the headless host: its seats per computer count, getting ready and starting the match.</summary>
[Collection(ProcessWideState.Name)]
public class LocalLobbyTests : IDisposable
{
    // Keeps the session (its name holds the lobby's), so a test can set the rules before the lobby opens.
    private const string RulesScene = "FlockDivorcedRules";

    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own folder. The field is
    /// set before the constructor body runs, so the folder exists before the scenes are registered.
    /// </summary>
    private readonly TempDataFolder data = new("marrowsteel-lobby-");

    public LocalLobbyTests()
    {
        GameStart.RegisterScenes();
        // Places only the match session, which gives OpenLobby a MatchRules.Current to write to
        // before a lobby exists.
        SceneManager.Register(RulesScene, _ => MatchSession.PlaceInScene());
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Opens the lobby under the given rules. The order matters: the rules scene has to be stepped
    /// before MatchRules.Current can be used, and the rules have to be written before the lobby
    /// loads, because it builds its seats from them. The manager is read after two more frames.
    /// </summary>
    private static LocalLobbyManager OpenLobby(HeadlessHost host, int computers, int pointLimit = 30, string map = SceneNames.DefaultArena)
    {
        host.LoadScene(RulesScene);
        host.StepFrames(1);
        MatchRules.Current!.AiAmount = computers;
        MatchRules.Current.MaxEquipmentPoints = pointLimit;
        MatchRules.Current.MapScene = map;
        host.LoadScene(LocalMatchScene.Name);
        host.StepFrames(2);
        return LocalLobbyManager.Instance!;
    }

    /// <summary>
    /// A seat's number is one more than the count of person seats before it. With one computer the
    /// kinds are H C H H: the computer has one person before it and gets 2, the next person also
    /// has one before it and gets 2, and the last has two and gets 3. The rows shown are the
    /// computers plus the one person who has joined.
    /// </summary>
    [Theory]
    // computers, the seats' kinds (H person, C computer), their player numbers, rows shown, shown panels
    [InlineData(0, "HHHH", new[] { 1, 2, 3, 4 }, 1, new[] { true, false, false, false })]
    [InlineData(1, "HCHH", new[] { 1, 2, 2, 3 }, 2, new[] { true, false, false, false })]
    [InlineData(3, "HCCC", new[] { 1, 2, 2, 2 }, 4, new[] { true, false, false, false })]
    public void TheSeatsFollowTheNumberOfComputerFighters(int computers, string kinds, int[] numbers, int rows, bool[] panels)
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, computers);

        Assert.Equal(kinds, string.Concat(lobby.seats.Select(s => s.IsAI ? 'C' : 'H')));
        Assert.Equal(numbers, lobby.seats.Select(s => s.playerNumber));
        Assert.Equal(panels, lobby.seats.Select(s => s.setupPanel!.ActiveSelf));
        // Computer seats do not count as joined, so the joined count stays 1 however many there
        // are.
        Assert.Equal([true, false, false, false], lobby.seats.Select(s => s.isJoined));
        Assert.Equal(1, lobby.joinedCount);
        Assert.Equal(computers + 1, lobby.InputsPanels.Length);
        Assert.Equal(rows, lobby.playerLobbyStatusPanels.Count(r => r.GameObject.ActiveSelf));
        // Here i is the number shown on the row, one above its index. With one computer the loop
        // runs once, expecting "AI 2" on row 1; with none it does not run.
        for (var i = 2; i <= computers + 1; i++)
        {
            var row = lobby.playerLobbyStatusPanels[i - 1];
            Assert.Equal("AI " + i, row.nameText!.Value);
            Assert.Equal(LocalizationHelper.LocalizedText("txt_player_status_ready"), row.statusText!.Value);
            // The computer seat's inputs sit in the first seat's panel, hidden until its row is picked; it has no ready button.
            Assert.Same(lobby.firstSeatPanel!.Transform, lobby.InputsPanels[i - 1]!.Transform.Parent);
            Assert.False(lobby.InputsPanels[i - 1]!.ActiveSelf);
            Assert.False(lobby.seats[i - 1].menu!.readyButtonObject!.ActiveSelf);
        }
        // Every seat is dressed in a moveset, shown on its row and on its preview fighter.
        Assert.All(lobby.seats, s => Assert.NotNull(s.moveSet));
        Assert.Equal(lobby.seats[0].moveSet!.name, lobby.playerLobbyStatusPanels[0].MoveSetName!.Value);
        Assert.Equal("P1", UIStyle.FindChild(lobby.InputsPanels[0]!.Transform, "PlayerTitleText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(lobby.seats[0].menu!.titlePanel!.ActiveSelf);
        Assert.Equal(new Engine.Rendering.Color(1f, 235f / 255f, 4f / 255f, 1f), lobby.playerLobbyStatusPanels[0].nameText!.Color);
    }

    [Fact]
    public void PickingAComputerRowShowsItsInputsAndCameraAndARowPastTheComputersIsIgnored()
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, 1);
        var ready = lobby.seats[0].menu!.readyButtonObject!;

        // With one computer, index 0 is the person's row and index 1 the computer's. Picking a row
        // switches the inputs panel and the camera together.
        lobby.OnPlayerLobbyStatusPanelBtnClick(1);
        Assert.Equal([false, true], lobby.InputsPanels.Select(p => p!.ActiveSelf));
        Assert.Equal([false, true], lobby.cameras.Take(2).Select(c => c!.Enabled));
        // The person's ready button is moved into the shown panel, not copied, so it can be
        // reached from a computer's row too.
        Assert.Same(lobby.InputsPanels[1]!.Transform, ready.Transform.Parent);
        Assert.Same(lobby.playerLobbyStatusPanels[1], lobby.curPlayerLobbyStatusPanels);

        // Index 2 lies past the last computer, so the call has to leave both the current row and
        // the panels as they were.
        lobby.OnPlayerLobbyStatusPanelBtnClick(2);
        Assert.Same(lobby.playerLobbyStatusPanels[1], lobby.curPlayerLobbyStatusPanels);
        Assert.Equal([false, true], lobby.InputsPanels.Select(p => p!.ActiveSelf));

        // The computer seat's moveset is chosen through its own list.
        var computerMenu = lobby.seats[1].menu!;
        var last = computerMenu.moveSetButtons.Count - 1;
        // Buttons and listed movesets share their indexes, so the last button must select the last
        // listed moveset.
        computerMenu.moveSetButtons[last].OnClick.Invoke();
        Assert.Same(computerMenu.listedMoveSets[last], lobby.seats[1].moveSet);
        Assert.Equal(lobby.seats[1].moveSet!.name, lobby.playerLobbyStatusPanels[1].MoveSetName!.Value);
    }

    [Fact]
    public void ARebuiltLobbyKeepsTheMovesetsAndEquipmentTheSeatsHad()
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, 1);
        foreach (var seat in lobby.seats.Take(2))
            seat.menu!.moveSetButtons[^1].OnClick.Invoke();
        var (first, computer) = (lobby.seats[0].moveSet!, lobby.seats[1].moveSet!);
        // An empty list differs from the moveset's own loadout. Finding it still empty after the
        // rebuild shows that the equipment was carried over and not taken from the moveset again.
        lobby.seats[0].equipment.Clear();

        // A new number of computer fighters rebuilds the seats in the same session.
        MatchRules.Current!.AiAmount = 2;
        // Loads the lobby directly, because OpenLobby would pass through the rules scene and write
        // the rules anew.
        host.LoadScene(LocalMatchScene.Name);
        host.StepFrames(2);
        var rebuilt = LocalLobbyManager.Instance!;
        Assert.NotSame(lobby, rebuilt);
        Assert.Equal([first.name, computer.name], rebuilt.seats.Take(2).Select(s => s.moveSet!.name));
        Assert.Empty(rebuilt.seats[0].equipment);
        Assert.Equal(first.name, rebuilt.playerLobbyStatusPanels[0].MoveSetName!.Value);
        // The seat must hold the entry of the rebuilt menu's own list, not merely a moveset of the
        // same name. The last button was clicked before, so it is the last entry again.
        Assert.Same(rebuilt.seats[0].menu!.listedMoveSets[^1], rebuilt.seats[0].moveSet);
    }

    /// <summary>
    /// Single makes the test fail if the panel has no button for the slot, or more than one.
    /// </summary>
    private static Button Slot(EquipmentSelectPanel panel, EquipmentSlot slot) => panel.slotButtons.Single(b => b.slot == slot).button;

    /// <summary>
    /// A null type finds the entry that takes the item off: it holds no EquipmentTypeItem, so the
    /// cast yields null and the comparison with null holds.
    /// </summary>
    private static Button Item(EquipmentSelectPanel panel, EquipmentType? type) =>
        panel.itemButtons.Single(b => (b.equipmentTypeItem as EquipmentTypeItem)?.type == type).button;

    private static bool Wears(List<EquippedEquipment> equipment, EquipmentSlot slot, EquipmentType type) =>
        equipment.Exists(e => e.position == slot && e.equipmentTypeInt == (int)type);

    [Fact]
    public void TheEquipmentTabDressesTheShownSeatAndARebuiltLobbyKeepsWhatItWore()
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, 1);
        var (person, computer) = (lobby.seats[0], lobby.seats[1]);
        // The limit is what the moveset's own equipment costs, so a helmet more goes over it.
        MatchRules.Current!.MaxEquipmentPoints = MovesetRules.CountEquippedEquipmentPoints(person.equipment);
        var menu = person.menu!;
        var panel = menu.equipmentPanel!;
        Assert.Same(person, panel.LobbyPlayer);
        Assert.Same(person.Fighter, panel.previewFighter);

        menu.equipmentTabButton!.OnClick.Invoke();
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.False(menu.moveSetTabPanel!.ActiveSelf);
        Slot(panel, EquipmentSlot.Helmet).OnClick.Invoke();
        Item(panel, EquipmentType.HelmetA).OnClick.Invoke();
        // The seat's list and its fighter's list are checked separately, since a change has to
        // reach both the stored choice and the preview.
        Assert.True(Wears(person.equipment, EquipmentSlot.Helmet, EquipmentType.HelmetA));
        Assert.True(Wears(person.Fighter!.equippedEquipment, EquipmentSlot.Helmet, EquipmentType.HelmetA));
        Assert.Equal(MoveSetMenu.PointsText(person), menu.pointsText!.Value);
        // The helmet has pushed the cost past the limit set above, so the click must leave the
        // seat unready.
        menu.readyButton!.OnClick.Invoke();
        Assert.False(person.isReady);
        // A list left open goes with its tab.
        Slot(panel, EquipmentSlot.Chest).OnClick.Invoke();
        menu.moveSetTabButton!.OnClick.Invoke();
        menu.equipmentTabButton.OnClick.Invoke();
        Assert.False(panel.ItemListShown);

        // The computer seat is dressed through its own panel; the person's equipment stays.
        lobby.OnPlayerLobbyStatusPanelBtnClick(1);
        computer.menu!.equipmentTabButton!.OnClick.Invoke();
        computer.menu.equipmentPanel!.clearButton!.OnClick.Invoke();
        Assert.Empty(computer.equipment);
        Assert.Empty(computer.Fighter!.equippedEquipment);
        Assert.True(Wears(person.equipment, EquipmentSlot.Helmet, EquipmentType.HelmetA));

        MatchRules.Current.AiAmount = 2;
        host.LoadScene(LocalMatchScene.Name);
        host.StepFrames(2);
        var rebuilt = LocalLobbyManager.Instance!;
        Assert.True(Wears(rebuilt.seats[0].equipment, EquipmentSlot.Helmet, EquipmentType.HelmetA));
        Assert.True(Wears(rebuilt.seats[0].Fighter!.equippedEquipment, EquipmentSlot.Helmet, EquipmentType.HelmetA));
        // The cleared outfit counts as a choice: the rebuilt computer seat stays bare and does not
        // fall back to its moveset's equipment.
        Assert.Empty(rebuilt.seats[1].equipment);
        // Passing true also searches inactive children, so the label is found even while the
        // equipment tab is hidden.
        var shown = Slot(rebuilt.seats[0].menu!.equipmentPanel!, EquipmentSlot.Helmet).GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == "Text");
        Assert.Equal(EquipmentSelectPanel.ItemName(EquipmentType.HelmetA), shown.Value);
    }

    [Fact]
    public void ReadyStartsTheArenaWithTheSeatsAndTheLocalMapSetUp()
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, 1, map: PitArenaScene.Name);
        // Copied now, because the comparison with what the arena was handed comes after the lobby
        // scene has been replaced.
        var seats = lobby.seats.ToList();
        var menu = seats[0].menu!;

        menu.readyButton!.OnClick.Invoke();
        Assert.True(seats[0].isReady);
        Assert.Equal(LocalizationHelper.LocalizedText("txt_player_status_ready"), lobby.playerLobbyStatusPanels[0].statusText!.Value);
        // Both conditions are needed: IsLoading is also false before a load begins, and the scene
        // name alone would not show that loading has ended.
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == PitArenaScene.Name, 3.0));
        var handed = Assert.IsAssignableFrom<IEnumerable<LocalPlayerSetup>>(SceneLoader.GetParameter(SceneLoader.LobbyPlayersKey));
        // All the seats are handed over in their order, including those nobody has joined.
        Assert.Equal(seats, handed);
        Assert.Equal(true, SceneLoader.GetParameter(SceneLoader.DoLocalMapInitKey));
        host.StepFrames(2);
        // Only the joined person and the one computer become players; the two empty seats add
        // none.
        Assert.Equal(2, GameMaster.Instance!.players.Count);
        // The way back from the arena leads to the lobby.
        Assert.Equal(LocalMatchScene.Name, ScreenHistory.Peek());
    }

    [Fact]
    public void NoMatchStartsWithoutAPersonAndLeavingClearsEveryReadyFlag()
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, 1);
        var first = lobby.seats[0];
        // The flags are set directly, because a click on the ready button could start the match
        // before the person leaves.
        first.isReady = true;
        lobby.seats[1].isReady = true;

        // Leaving resets the ready flag of every seat, the computer's included, so no stale flag
        // can count towards a later start.
        first.UnregisterPlayer(true);
        Assert.False(first.isJoined);
        Assert.Equal(0, lobby.joinedCount);
        Assert.All(lobby.seats, s => Assert.False(s.isReady));
        // The title panel is hidden while the person is joined and comes back once the seat is
        // free.
        Assert.True(first.menu!.titlePanel!.ActiveSelf);

        // Both ways of starting are tried with nobody joined. The frames stepped afterwards give a
        // load that starts late the time to show itself.
        lobby.StartGameIfAllReady();
        lobby.StartGame();
        host.StepFrames(3);
        Assert.False(SceneLoader.IsLoading);
        Assert.Equal(LocalMatchScene.Name, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void OverThePointLimitReadyShowsTheAlertAndWithoutALimitItAlwaysGetsReady()
    {
        using var host = new HeadlessHost();
        var lobby = OpenLobby(host, 0, pointLimit: 1);
        var seat = lobby.seats[0];
        var points = MovesetRules.CountEquippedEquipmentPoints(seat.equipment);
        // Guards the set-up: if the loadout cost no more than the limit of 1, the seat would get
        // ready and no alert could be expected.
        Assert.True(points > 1, "the first moveset's loadout costs points");

        seat.menu!.readyButton!.OnClick.Invoke();
        host.StepFrames(1);
        Assert.False(seat.isReady);
        // Single also checks that one click raises no more than one message.
        var alert = Assert.Single(EngineObject.FindObjectsOfType<ScreenMessage>()).Text;
        // The same coloured figure is expected twice: after the limit in the alert, and before
        // "/1" in the menu's points text.
        var coloured = "<color=#" + ThemeColors.ToRgbaHex(ThemeColors.AlertColor) + ">" + points + "</color>";
        Assert.Equal(LocalizationHelper.LocalizedText("txt_max_equipment_points_alert", 1, coloured), alert);
        Assert.Equal(LocalizationHelper.LocalizedText("txt_points", coloured, "/1"), seat.menu.pointsText!.Value);

        // Zero means no limit, not a limit of zero points: the loadout refused a moment ago now
        // gets ready.
        MatchRules.Current!.MaxEquipmentPoints = 0;
        seat.menu.readyButton.OnClick.Invoke();
        Assert.True(seat.isReady);
    }

    [Fact]
    public void FromTheMainMenuThroughTheLobbyIntoAMatchAndBack()
    {
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(1);
        var links = EngineObject.FindObjectOfType<ScreenLinks>()!;
        // The button is looked up by the scene it leads to, so the test does not depend on the
        // order of the menu.
        links.buttons[links.IndexOf(LocalMatchScene.Name)].OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == LocalMatchScene.Name, 2.0));
        host.StepFrames(2);
        LocalLobbyManager.Instance!.seats[0].menu!.readyButton!.OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.DefaultArena, 3.0));
        host.StepFrames(2);
        // The test sets no rules itself, so the two players come from the rules this path through
        // the menu brings along: the joined person and one computer.
        Assert.Equal(2, GameMaster.Instance!.players.Count);
        Assert.NotNull(MatchRules.Current);
    }

    [Fact]
    public void TheKeysOrAPadChooseAMovesetAndReachReady()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUIInput();
        // Set after the host is created and before the lobby opens, so the lobby is driven by the
        // scripted keys from its first frame.
        UISystem.Current.Input = input;
        var lobby = OpenLobby(host, 1);
        var menu = lobby.seats[0].menu!;
        // Steps a frame after each key, so that the UI has handled it before the next key is
        // pressed or the selection is read.
        void Press(UIKey key)
        {
            input.Press(key);
            host.StepFrames(1);
        }

        // The selection starts on the first moveset, so one step down and Submit choose the entry
        // at index 1.
        Press(UIKey.Down);
        Press(UIKey.Submit);
        Assert.Same(menu.listedMoveSets[1], lobby.seats[0].moveSet);
        // Right of the list lie the seats' rows: the computer seat is picked from the keys too.
        Press(UIKey.Right);
        // At most four presses, so a row that cannot be reached fails the checks below instead of
        // looping forever.
        for (var i = 0; i < 4 && EventSystem.Current!.CurrentSelectedGameObject != lobby.playerLobbyStatusPanels[1].GameObject; i++)
            Press(UIKey.Down);
        Press(UIKey.Submit);
        Assert.Same(lobby.playerLobbyStatusPanels[1], lobby.curPlayerLobbyStatusPanels);
        // Picking the row also moves the selection into the computer's own list, so the keys can
        // go on from there.
        Assert.Same(lobby.seats[1].menu!.moveSetButtons[0].GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Goes back to the person's row by a direct call, which brings the ready button back into
        // that panel for the walk down the list.
        lobby.OnPlayerLobbyStatusPanelBtnClick(0);
        for (var i = 0; i < 20 && EventSystem.Current!.CurrentSelectedGameObject != menu.readyButtonObject; i++)
            Press(UIKey.Down);
        // Checked before Submit, so that a button out of reach is told apart from one that does
        // not work.
        Assert.Same(menu.readyButtonObject, EventSystem.Current!.CurrentSelectedGameObject);
        Press(UIKey.Submit);
        Assert.True(lobby.seats[0].isReady);
    }

    [Fact]
    public void TheKeysOrAPadOpenTheEquipmentTabChooseAnItemAndBackOutOfItsListWithoutLeaving()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUIInput();
        UISystem.Current.Input = input;
        var lobby = OpenLobby(host, 1);
        var menu = lobby.seats[0].menu!;
        var panel = menu.equipmentPanel!;
        var events = EventSystem.Current!;
        void Press(UIKey key)
        {
            input.Press(key);
            host.StepFrames(1);
        }
        // Presses the key until the target is selected, twelve times at most, and not at all if it
        // already is. The closing check names a target that was never reached.
        void PressUntil(UIKey key, GameObject target)
        {
            for (var i = 0; i < 12 && events.CurrentSelectedGameObject != target; i++)
                Press(key);
            Assert.Same(target, events.CurrentSelectedGameObject);
        }

        // Up from the list lie the tabs.
        Press(UIKey.Up);
        PressUntil(UIKey.Right, menu.equipmentTabButton!.GameObject);
        Press(UIKey.Submit);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        var head = Slot(panel, EquipmentSlot.Helmet);
        PressUntil(UIKey.Down, head.GameObject);
        Press(UIKey.Submit);
        Assert.True(panel.ItemListShown);
        // The seat wears no helmet yet, so the list opens with the entry for no item selected.
        Assert.Same(Item(panel, null).GameObject, events.CurrentSelectedGameObject);
        Press(UIKey.Right);
        // The type is read from the button next to the empty entry, so the test does not depend on
        // which item the list puts first.
        var chosen = (EquipmentTypeItem)panel.itemButtons[1].equipmentTypeItem!;
        Press(UIKey.Submit);
        Assert.True(Wears(lobby.seats[0].equipment, EquipmentSlot.Helmet, chosen.type));
        Assert.False(panel.ItemListShown);
        // Choosing closes the list and returns the selection to the slot, so the next Submit opens
        // the same list again.
        Assert.Same(head.GameObject, events.CurrentSelectedGameObject);

        // Back on an open list closes it and returns to its slot; the lobby stays.
        Press(UIKey.Submit);
        // Now that an item is worn, the list opens on that item and not on the empty entry.
        Assert.Same(Item(panel, chosen.type).GameObject, events.CurrentSelectedGameObject);
        Press(UIKey.Cancel);
        // Cancel must be used up by the open list. A second frame gives a scene change that it
        // wrongly set off time to show in the checks below.
        host.StepFrames(2);
        Assert.False(panel.ItemListShown);
        Assert.Same(head.GameObject, events.CurrentSelectedGameObject);
        Assert.False(SceneLoader.IsLoading);
        Assert.Equal(LocalMatchScene.Name, SceneManager.GetActiveScene().Name);
    }
}
