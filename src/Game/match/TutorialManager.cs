/*
 * Runs the tutorial as a small state machine driven by Update. Start spawns the player, builds the
 * pages from the basic moveset and shows the first one; from then on each frame either checks the
 * open tasks or counts down the pause that follows a success, and the end of that pause turns a
 * completed page. Watch ends each frame in both states, handling range, death and the setting
 * button. Progress lives in the task objects of the current page, and previousYaw carries the
 * facing from one check to the next. The done and fail dialogs are scheduled with Invoke, and
 * OnDestroy cancels whatever is still pending.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Movesets;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match;

/// <summary>
/// Leads one fighter through the tutorial's pages: shows the current page's tasks, checks every frame
/// whether one was done, pauses a second on each success and turns the page once all are done; after the
/// last page the done dialog leads back to the main menu, and a death shows the fail dialog that starts
/// the scene again. While any of its dialogs is open the fight is held (time stands still and the
/// player's controls are off); whichever way the tutorial is left, it leaves no such state behind.
/// </summary>
public sealed partial class TutorialManager : Component
{
    public const float PauseSeconds = 1f;
    public const float HoldSeconds = 0.5f;
    public const float TurnDegrees = 45f;
    public const float DialogDelay = 2f;
    public const float EnemyDistance = 4f;
    public const string SettingButtonName = TouchControlsLayout.SettingButtonName;
    public static readonly Vector3 SpawnPosition = new(0f, 0.5f, 0f);

    // Scene values.
    public Prefab? fighterTemplate;
    public Prefab? taskItemTemplate;
    public Text? pageTitleText;
    public Transform? taskListContainer;
    public Prefab? inputTemplate;
    public Prefab? dialogTemplate;
    public Button? skipButton;
    public Text? tipText;

    // State.
    public MoveSet? moveSet;
    public PlayerCharacter? player;
    public PlayerCharacter? currentEnemy;
    public TouchInputController? inputController;
    public readonly List<TutorialPage> pages = new();
    public int currentPageIndex;

    /// <summary>How far from the origin the player may go: closer on the first pages, where there is only walking.</summary>
    public float homeRadius = 50f;

    /// <summary>
    /// ShowPage picks between these by page index: pages 0 to 2 use the first radius, page 3 and
    /// later the second.
    /// </summary>
    public const float FirstPagesHomeRadius = 50f, LaterHomeRadius = 80f;
    public const int FirstPagesCount = 3;
    /// <summary>
    /// Greatest distance between the player and the living enemy before the enemy is brought back.
    /// Keep it well above EnemyDistance, or the enemy would be out of range again right after being
    /// placed and be moved every frame.
    /// </summary>
    public float enemyLeash = 10f;
    /// <summary>
    /// Set at the first frame that finds the player dead and not cleared here, so the per-frame
    /// death check schedules a single dialog.
    /// </summary>
    public bool failDialogScheduled;
    public float previousYaw;
    public bool pausing;
    public float pauseTimer;

    /// <summary>
    /// Latched by the button's event and consumed in Watch, so a press is handled at one fixed
    /// point of the frame.
    /// </summary>
    private bool settingButtonPressed;
    private OnScreenButton? settingButton;
    /// <summary>
    /// Visibility seen by the previous Watch, used to notice the change from hidden to shown.
    /// Starting at true keeps controls that are visible from the outset from counting as such a
    /// change.
    /// </summary>
    private bool controlsWereVisible = true;

    /// <summary>
    /// Null when no moveset was found and the list is empty, so callers check before using it.
    /// </summary>
    public TutorialPage? CurrentPage => currentPageIndex >= 0 && currentPageIndex < pages.Count ? pages[currentPageIndex] : null;

    protected override void Start()
    {
        // Templates assigned by the scene win; these defaults fill in the missing ones before
        // SpawnPlayer and ShowPage instantiate them.
        fighterTemplate ??= FighterTemplate.Prefab;
        taskItemTemplate ??= TutorialTaskPanel.Template;
        inputTemplate ??= TouchInputController.Template;
        dialogTemplate ??= MessageDialog.Template;

        currentPageIndex = 0;
        moveSet = MoveSetLibrary.GetBasicSwordAndShield();
        // Needs moveSet, and must come before ShowPage, which places a Kill task's enemy relative
        // to the player.
        SpawnPlayer();
        pages.Clear();
        if (moveSet != null)
            pages.AddRange(TutorialPages.Build(moveSet));
        ShowPage();
        // Seeds the yaw with the spawned fighter's facing, so the first Turn check does not count
        // the spawn direction as a turn.
        previousYaw = FacingYaw();
        skipButton?.OnClick.AddListener(OpenSkipDialog);
        settingButton = OnScreenControls.FindButton(SettingButtonName);
        if (settingButton != null)
            settingButton.Down += OnSettingButton;
        foreach (var desktop in FindObjectsOfType<DesktopControls>())
            desktop.escape = OpenSkipDialog;
        Advertising.ShowAd();
    }

    protected override void OnDestroy()
    {
        if (settingButton != null)
            settingButton.Down -= OnSettingButton;
        // Also covers a scene unloaded without a dialog. After a dialog has already cleaned up,
        // the second call finds the fight no longer held and leaves the time scale alone.
        LeaveNoTrace();
    }

    private void OnSettingButton() => settingButtonPressed = true;

    private void SpawnPlayer()
    {
        var copy = fighterTemplate!.Instantiate();
        copy.Transform.Position = SpawnPosition;
        player = copy.GetComponent<PlayerCharacter>();
        if (player == null)
            return;
        player.ApplySkin(StoredSettings.GetInt(GameSettings.UsingPlayerSkinKey, 0));
        if (player.movePlayer is MovePlayer movePlayer)
            movePlayer.SetMoveSet(moveSet, false);
        // Equips a copy so that the moveset's own default list is not handed to the fighter; a
        // missing moveset or copy gives an empty loadout.
        player.EquipEquipment(moveSet == null ? new List<EquippedEquipment>() : GameUtils.DeepCopy(moveSet.defaultEquipment) ?? new List<EquippedEquipment>());
        player.playerNumber = 1;
        player.SetPlayerName(LocalizationHelper.LocalizedText("txt_local_playername", 1));
        player.HideTargetBody();

        var camera = RenderCamera.Main;
        if (camera != null)
        {
            if (camera.GetComponent<CameraAntiAliasing>() == null)
                camera.GameObject.AddComponent<CameraAntiAliasing>();
            player.AttachCamera(camera);
        }
        var controls = inputTemplate!.Instantiate();
        inputController = controls.GetComponent<TouchInputController>();
        inputController?.SetPlayerCharacter(player.GameObject);
    }

    // ---- pages ----

    private void ShowPage()
    {
        // Counts down so the remaining indexes stay valid even if a child leaves the list as soon
        // as it is destroyed.
        if (taskListContainer != null)
            for (var i = taskListContainer.ChildCount - 1; i >= 0; i--)
                Destroy(taskListContainer.GetChild(i).GameObject);
        homeRadius = currentPageIndex < FirstPagesCount ? FirstPagesHomeRadius : LaterHomeRadius;
        var page = CurrentPage;
        if (page == null)
            return;
        foreach (var task in page.tasks)
        {
            var item = taskItemTemplate!.Instantiate(taskListContainer);
            var panel = item.GetComponent<TutorialTaskPanel>();
            if (panel != null)
            {
                // Linked both ways: the panel knows its task, and RefreshHints reaches the panel
                // through the task.
                panel.task = task;
                task.panel = panel;
            }
            // The task keeps its own enemy for the completion check, while currentEnemy is the one
            // KeepInRange holds near the player.
            if (task.type == TutorialTaskType.Kill)
                task.enemy = currentEnemy = SpawnEnemy();
        }
        if (pageTitleText != null)
            pageTitleText.Value = page.title;
        RefreshHints();
    }

    private PlayerCharacter? SpawnEnemy()
    {
        if (player == null)
            return null;
        var at = InFrontOfPlayer(SpawnPosition.Y);
        var copy = fighterTemplate!.Instantiate();
        copy.Name += " dummy";
        copy.Transform.Position = at;
        var toPlayer = Center(player) - at;
        // Atan2(X, Z) is the yaw measured from +Z: an enemy at Z = 4 facing a player at the origin
        // has the offset (0, -4) and turns by 180 degrees. A zero horizontal offset has no
        // direction, so the rotation is left alone.
        if (toPlayer.X != 0f || toPlayer.Z != 0f)
            copy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toPlayer.X, toPlayer.Z));
        var enemy = copy.GetComponent<PlayerCharacter>();
        if (enemy == null)
            return null;
        enemy.isTutorialFighter = true;
        // The next skin after the player's, so the dummy is told apart at a glance.
        enemy.ApplySkin(LocalMatchSpawner.SkinFor(1));
        enemy.playerNumber = 2;
        enemy.HideTargetBody();
        return enemy;
    }

    private void RefreshHints()
    {
        var page = CurrentPage;
        if (page == null)
            return;
        var block = TutorialPages.IsBlockPage(page);
        foreach (var task in page.tasks)
            task.panel?.SetTaskText(TutorialPages.Hint(task, block));
        if (tipText != null)
        {
            tipText.Value = page.tip ?? "";
            tipText.GameObject.SetActive(!string.IsNullOrEmpty(page.tip));
        }
    }

    private void NextPage()
    {
        if (currentPageIndex + 1 < pages.Count)
        {
            currentPageIndex++;
            ShowPage();
            return;
        }
        // On the last page the index stays put. Its tasks are all done, so CheckTasks reports no
        // further success and the done dialog is not scheduled again.
        RefreshHints();
        Invoke(ShowDoneDialog, DialogDelay);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!pausing)
        {
            if (CheckTasks())
            {
                // Falls through to the countdown in the same frame. With frames of 0.25 s, four
                // frames bring the timer from 1 to 0 and the fifth turns the page.
                pausing = true;
                pauseTimer = PauseSeconds;
            }
            else
            {
                Watch();
                return;
            }
        }
        if (pauseTimer > 0f)
        {
            // Unscaled time, because an open dialog sets the time scale to 0 and the pause would
            // otherwise stand still.
            pauseTimer -= Time.UnscaledDeltaTime;
            RefreshHints();
        }
        else
        {
            // A success that leaves other tasks open stays on the page and resumes checking next
            // frame.
            if (CurrentPage is { isComplete: true })
                NextPage();
            else
                RefreshHints();
            pausing = false;
        }
        Watch();
    }

    private void Watch()
    {
        KeepInRange();
        CheckPlayerDeath();
        if (settingButtonPressed)
            OpenSkipDialog();
        // Cleared even when OpenSkipDialog did nothing because a dialog was open, so an old press
        // cannot open one later.
        settingButtonPressed = false;
        // A touch brought the on-screen controls back: show only what the page needs again.
        var canvas = TouchControlsCanvas.Instance;
        var visible = canvas != null && canvas.ControlsVisible;
        if (visible && !controlsWereVisible && CurrentPage is { } page)
            foreach (var task in page.tasks)
                if (!task.isDone)
                {
                    // Highlights the first unfinished task and stops there.
                    canvas!.HighlightTutorialTask(task.controlKind);
                    break;
                }
        controlsWereVisible = visible;
    }

    /// <summary>Checks every open task of the page; true when one was done this frame.</summary>
    public bool CheckTasks()
    {
        var page = CurrentPage;
        var yaw = FacingYaw();
        var completed = false;
        if (page != null)
            foreach (var task in page.tasks)
                if (!task.isDone && CheckTask(task, yaw))
                {
                    task.isDone = true;
                    completed = true;
                }
        // Updated after the loop so that all Turn tasks on the page measure the same step; the
        // loop does not stop at a success, so several tasks can finish in one frame.
        previousYaw = yaw;
        return completed;
    }

    private bool CheckTask(TutorialTask task, float yaw)
    {
        switch (task.type)
        {
            case TutorialTaskType.Kill:
                // A missing enemy counts as killed, so a failed spawn cannot block the page.
                return task.enemy == null || !task.enemy.isAlive;
            case TutorialTaskType.Turn:
                var d = TurnStep(previousYaw, yaw);
                if (!task.turnRight)
                    d = -d;
                // Adds up progress in the wanted direction and ignores turning back: steps of +30,
                // -10 and +20 on a right-turn task give 50, which passes the 45 needed.
                if (d > 0f)
                    task.turnedAngle += d;
                return task.turnedAngle > TurnDegrees;
            default:
                if (task.move == null || !IsRunning(task.move))
                {
                    // Any frame without the move restarts the hold. One begun at 10.0 is not done
                    // at 10.5, since the comparison is strict, but is at 10.6.
                    task.holdStart = null;
                    return false;
                }
                if (task.holdStart is not { } start)
                {
                    task.holdStart = Time.TimeAsDouble;
                    return false;
                }
                return Time.TimeAsDouble > start + HoldSeconds;
        }
    }

    /// <summary>Yaw change from one frame to the next, the short way round: positive turns right.</summary>
    public static float TurnStep(float previous, float current)
    {
        // For yaws from 0 to 360 the result lies within -180 to 180: 350 to 10 gives -340,
        // corrected to +20, and 10 to 350 gives 340, corrected to -20.
        var d = current - previous;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    private bool IsRunning(Move move)
    {
        if (player?.movePlayer is not MovePlayer movePlayer)
            return false;
        // Matches by guid rather than by reference, so a separate Move object with the same guid
        // counts too.
        foreach (var record in movePlayer.runningMoves)
            if (record.move != null && record.move.guid == move.guid)
                return true;
        return false;
    }

    /// <summary>The player's facing yaw, 0 to 360 degrees.</summary>
    public float FacingYaw()
    {
        var facing = player?.facingObject;
        // Without a facing object the last yaw is returned, which makes the turn step zero.
        if (facing == null)
            return previousYaw;
        var yaw = Euler.FromQuaternion(facing.Transform.Rotation).Y % 360f;
        // The remainder keeps the sign of the yaw, so -390 becomes -30 and then 330.
        return yaw < 0f ? yaw + 360f : yaw;
    }

    // ---- range and death ----

    private void KeepInRange()
    {
        if (player == null)
            return;
        var center = Center(player);
        if (center.Length() > homeRadius)
        {
            // Lifts the fighter a little and keeps a minimum height: a centre at 0.9 goes to 1.1,
            // while one at 0.7 would reach 0.9 and is set to 1.2.
            var y = center.Y + 0.2f;
            if (y < 1f)
                y = 1.2f;
            FighterPlacement.MoveCenterTo(player, new Vector3(0f, y, 0f));
        }
        // Reads the player's centre again, since the step above may have moved it; a dead enemy is
        // left where it lies.
        if (currentEnemy != null && currentEnemy.isAlive && Vector3.Distance(Center(currentEnemy), Center(player)) > enemyLeash)
            FighterPlacement.MoveCenterTo(currentEnemy, InFrontOfPlayer(1.5f));
    }

    private Vector3 InFrontOfPlayer(float height)
    {
        var center = player != null ? Center(player) : Vector3.Zero;
        var forward = player?.facingObject != null ? player.facingObject.Transform.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        // Looking straight up or down leaves almost nothing after flattening, and normalizing a
        // zero vector gives NaN, so +Z is used instead.
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var at = center + forward * EnemyDistance;
        at.Y = height;
        return at;
    }

    private static Vector3 Center(PlayerCharacter fighter) =>
        fighter.centerObject != null ? fighter.centerObject.Transform.Position : fighter.Transform.Position;

    private void CheckPlayerDeath()
    {
        if (player == null || player.isAlive || failDialogScheduled)
            return;
        failDialogScheduled = true;
        Invoke(ShowFailDialog, DialogDelay);
    }
}
