using System.Collections;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Turns the on-screen controls into input for the local fighter: the move stick into the four move
/// actions, the action buttons and the look swipe into directional attacks and blocks, and the look axes
/// into turns of the fighter's orbit camera and its target yaw. The desktop bindings press the same
/// controls, so keys, mouse and gamepad reach the fighter through here too.
/// </summary>
public sealed class TouchInputController : Component, PlayerInputSource, InputToggle
{
    public const string MoveJoystickName = "MoveJoystick";
    public const string ActionLName = "ActionL";
    public const string ActionRName = "ActionR";
    public const string Action2Name = "Action2";
    public const string Action10Name = "Action10";

    /// <summary>Real seconds a directional press waits for the swipe that picks its direction.</summary>
    public const float DirectionalDelay = 0.25f;

    /// <summary>Seconds a swipe keeps choosing the direction of the next press.</summary>
    public const float SwipeMemorySeconds = 5f;

    /// <summary>
    /// Largest look input, per axis and frame, that reaches the camera and the turning: a fast flick still
    /// turns far, but a runaway delta cannot spin the fighter.
    /// </summary>
    public const float MaxLookInput = 200f;

    // Direction rows by LookDirection (up, down, left, right); columns by SwipeSide (left button and "Action10", right button).
    private static readonly string[,] SwipeActions =
    {
        { "Action5", "Action7" },
        { "Action8", "Action2" },
        { "Action1", "Action4" },
        { "Action3", "Action6" },
    };

    private static readonly string[] ActionLEnds = ["Action5", "Action8", "Action3", "Action1"];
    private static readonly string[] ActionREnds = ["Action7", "Action2", "Action6", "Action4"];
    private static readonly string[] Action10Ends = ["Action10", "Action5", "Action8", "Action3", "Action1"];

    /// <summary>
    /// A local person's controls: the desktop bindings onto the current controls canvas and a touch controller
    /// that makes its indicator from the indicator template. Made before the fighter is handed over.
    /// </summary>
    public static readonly Prefab Template = new("PlayerControls", root =>
    {
        root.AddComponent<DesktopControls>();
        root.AddComponent<TouchInputController>().indicatorTemplate = AttackDirectionIndicator.Template;
    });

    public FighterTurning? turning;
    public MovePlayer? movePlayer;
    public IFighterOrbitCamera? orbitCamera;
    public Prefab? indicatorTemplate;
    public AttackDirectionIndicator? indicator;
    public LookMode lookMode;
    public float lookSensitivity = 0.5f;
    public float slowdownFactor = 0.1f;
    public float lookMultiplier = 1f;
    public int averageWindow = 6;
    public ExponentialMovingAverage horizontalAverage = new(6);
    public ExponentialMovingAverage verticalAverage = new(6);
    public float lastLookInputTime = float.NegativeInfinity;

    /// <summary>
    /// Set for a seat with a device of its own (a gamepad of a split-screen match, a scripted seat): the
    /// controller then binds none of the shared on-screen controls, lights none of their arrows, and takes
    /// its look input from <see cref="look"/> rather than from the shared look axes.
    /// </summary>
    public bool seatDevice;

    /// <summary>This frame's look input of a seat device.</summary>
    public System.Numerics.Vector2 look;

    /// <summary>Hands the controller to a device of its own: the shared on-screen controls are let go.</summary>
    public void UseSeatDevice()
    {
        seatDevice = true;
        Unbind();
    }

    // The move actions by stick direction, in the fixed order they are sent in: left, right, forward, back.
    private static readonly StickDirection[] MoveDirections = [StickDirection.Left, StickDirection.Right, StickDirection.Up, StickDirection.Down];
    private static readonly string[] MoveActions = ["Move_Left", "Move_Right", "Move_Forward", "Move_Back"];

    private readonly PlayerAction[] moveStarts = new PlayerAction[MoveDirections.Length];
    private readonly PlayerAction[] moveEnds = new PlayerAction[MoveDirections.Length];
    private readonly PendingPress?[] pending = new PendingPress?[ActionControls.All.Length];
    // Records for as many presses as can wait at once (every button, pressed again within its wait), made ahead.
    private const int PressesReady = 16;
    private readonly List<PendingPress> waiting = new(PressesReady);
    private readonly List<PendingPress> freePresses = new(PressesReady);
    private Routine? pressRoutine;
    private readonly List<Action> unbind = new();

    // One record for the actions of presses, refilled for each: the move player keeps only the name.
    private readonly PlayerAction scratchAction = new();

    /// <summary>The wait of a directional press before its action, one for every press.</summary>
    private static readonly WaitForSecondsRealtime DirectionalWait = new(DirectionalDelay);

    /// <summary>Every action handed to the move player, in order (for those who watch the player's input). Records are reused: copy what you keep.</summary>
    public event Action<PlayerAction>? ActionSent;

    public bool AimMode => turning != null && turning.aimMode;

    public float LastLookInputTime => lastLookInputTime;

    public FighterTurning? Turning => turning;

    /// <summary>Binds at creation: the controls canvas is made before the controller.</summary>
    protected override void Awake()
    {
        horizontalAverage = new ExponentialMovingAverage(averageWindow);
        verticalAverage = new ExponentialMovingAverage(averageWindow);
        for (var i = 0; i < PressesReady; i++)
            freePresses.Add(new PendingPress());
        LoadSettingsAndBind();
    }

    // The presses' routine starts with the controls, so a fight's first press starts nothing.
    protected override void OnEnable() => ServeWaitingPresses();

    protected override void OnDestroy() => Unbind();

    public void OnPlayerDied()
    {
        if (indicator != null)
            indicator.SetDisabled(true);
    }

    public LookDirection GetDominantLookDirection() => DominantDirection(horizontalAverage.Value, verticalAverage.Value);

    /// <summary>The larger axis's direction; equal magnitudes count as horizontal, and all zero is right.</summary>
    public static LookDirection DominantDirection(float h, float v)
    {
        if (MathF.Abs(v) > MathF.Abs(h))
            return v >= 0f ? LookDirection.Up : LookDirection.Down;
        return h >= 0f ? LookDirection.Right : LookDirection.Left;
    }

    public void UpdateTargetRotation()
    {
        if (orbitCamera == null || turning == null)
            return;
        var yaw = orbitCamera.Yaw % 360f;
        turning.targetYaw = yaw < 0f ? yaw + 360f : yaw;
    }

    public void DisableInput()
    {
    }

    public void EnableInput()
    {
    }

    public void ApplySettings()
    {
    }

    public System.Numerics.Vector2 AveragedLook => new(horizontalAverage.Value, verticalAverage.Value);

    /// <summary>The swipe table's action for the dominant look direction in the side's column.</summary>
    public string GetSwipeAction(SwipeSide side) => SwipeAction(GetDominantLookDirection(), side);

    public static string SwipeAction(LookDirection direction, SwipeSide side) =>
        SwipeActions[Math.Clamp((int)direction, 0, 3), side == SwipeSide.Right ? 1 : 0];

    /// <summary>
    /// Reads the look settings and binds the controls found by name. A new binding first removes the
    /// handlers of the one before, so after the settings are applied again one press still sends one Start.
    /// </summary>
    public void LoadSettingsAndBind()
    {
        lookSensitivity = GameSettings.LookSensitivity;
        slowdownFactor = GameSettings.CameraSlowdownFactor;
        lookMode = GameSettings.SelectedLookMode;
        turning?.SetAimMode(lookMode == LookMode.TurnCamera);

        for (var i = 0; i < MoveActions.Length; i++)
        {
            moveStarts[i] = new PlayerAction(MoveActions[i], ActionPhase.Start, 1f);
            moveEnds[i] = new PlayerAction(MoveActions[i], ActionPhase.End, 0f);
        }

        Unbind();
        if (seatDevice)
            return;
        var stick = OnScreenControls.FindStick(MoveJoystickName);
        if (stick != null)
        {
            Action<StickDirection> pushed = StickPushed;
            Action ended = StickEnded;
            stick.Pushed += pushed;
            stick.MoveEnded += ended;
            unbind.Add(() =>
            {
                stick.Pushed -= pushed;
                stick.MoveEnded -= ended;
            });
        }
        Bind(ActionLName, () => ControlDown(ActionControl.ActionL), () => ControlUp(ActionControl.ActionL));
        Bind(ActionRName, () => ControlDown(ActionControl.ActionR), () => ControlUp(ActionControl.ActionR));
        Bind(Action2Name, () => ControlDown(ActionControl.Action2), () => ControlUp(ActionControl.Action2));
        Bind(Action10Name, () => ControlDown(ActionControl.Action10), () => ControlUp(ActionControl.Action10));
    }

    /// <summary>Presses one of the four action controls. The on-screen buttons call this, and so does a seat's own device.</summary>
    public void ControlDown(ActionControl control)
    {
        switch (control)
        {
            case ActionControl.ActionL:
                DirectionalDown(SwipeSide.Left, control, null);
                break;
            case ActionControl.ActionR:
                DirectionalDown(SwipeSide.Right, control, null);
                break;
            case ActionControl.Action2:
                Send("Action2", ActionPhase.Start);
                break;
            default:
                DirectionalDown(SwipeSide.Left, ActionControl.Action10, "Action10");
                break;
        }
    }

    public void ControlUp(ActionControl control)
    {
        switch (control)
        {
            case ActionControl.ActionL:
                DirectionalUp(control, ActionLEnds);
                break;
            case ActionControl.ActionR:
                DirectionalUp(control, ActionREnds);
                break;
            case ActionControl.Action2:
                Send("Action2", ActionPhase.End);
                break;
            default:
                DirectionalUp(ActionControl.Action10, Action10Ends);
                break;
        }
    }

    private void Bind(string name, Action down, Action up)
    {
        var button = OnScreenControls.FindButton(name);
        if (button == null)
            return;
        button.Down += down;
        button.Up += up;
        unbind.Add(() =>
        {
            button.Down -= down;
            button.Up -= up;
        });
    }

    private void Unbind()
    {
        foreach (var undo in unbind)
            undo();
        unbind.Clear();
    }

    /// <summary>Starts the direction's move and ends the other three; a stick back in the middle starts nothing.</summary>
    public void StickPushed(StickDirection direction)
    {
        var pushed = Array.IndexOf(MoveDirections, direction);
        if (pushed < 0)
            return;
        Hand(moveStarts[pushed]);
        EndMovesBut(pushed);
    }

    /// <summary>Ends all four moves, the backward one first.</summary>
    public void StickEnded()
    {
        var back = Array.IndexOf(MoveDirections, StickDirection.Down);
        Hand(moveEnds[back]);
        EndMovesBut(back);
    }

    private void EndMovesBut(int move)
    {
        for (var i = 0; i < moveEnds.Length; i++)
            if (i != move)
                Hand(moveEnds[i]);
    }

    private void Send(string action, ActionPhase phase) => Hand(action, phase, phase == ActionPhase.Start ? 1f : 0f);

    private void Hand(string action, ActionPhase phase, float value)
    {
        scratchAction.actionName = action;
        scratchAction.phase = phase;
        scratchAction.value = value;
        Hand(scratchAction);
    }

    /// <summary>Without a move player nothing is sent.</summary>
    private void Hand(PlayerAction action)
    {
        if (movePlayer == null)
            return;
        movePlayer.HandlePlayerAction(action);
        ActionSent?.Invoke(action);
    }

    private void DirectionalDown(SwipeSide side, ActionControl button, string? ownAction)
    {
        lookMultiplier = slowdownFactor;
        var press = TakePress();
        press.stanceAtPress = movePlayer?.currentStance;
        press.side = side;
        press.button = button;
        if (ownAction != null)
            Send(ownAction, ActionPhase.Start);
        pending[(int)button] = press;
        Wait(press);
    }

    /// <summary>
    /// Queues a press for its swipe. One routine serves every waiting press of this controller, so a press
    /// starts no routine of its own; it falls due on the very test a real-time wait of a routine uses. When
    /// that routine has ended with its object (switched off or destroyed), the presses it held end too, as
    /// their own routines would have.
    /// </summary>
    private void Wait(PendingPress press)
    {
        ServeWaitingPresses();
        press.due = Time.RealtimeSinceStartup + DirectionalWait.Seconds;
        waiting.Add(press);
    }

    private void ServeWaitingPresses()
    {
        if (pressRoutine is { IsRunning: true })
            return;
        waiting.Clear();
        pressRoutine = StartCoroutine(ServePresses());
    }

    private IEnumerator ServePresses()
    {
        while (true)
        {
            // Presses wait equally long, so they fall due in the order they went down.
            while (waiting.Count > 0 && Time.RealtimeSinceStartup >= waiting[0].due - 1e-9)
            {
                var press = waiting[0];
                waiting.RemoveAt(0);
                Fire(press);
            }
            yield return null;
        }
    }

    /// <summary>
    /// The swipe's wait is over: lights the chosen direction and sends its action. A press let go before
    /// this gets its action's End at once after the Start: a quick tap still attacks, but a held move never
    /// outlives the release.
    /// </summary>
    private void Fire(PendingPress press)
    {
        var button = press.button;
        var action = SendDirectional(press.side, ActionPhase.Start, 1, button, out var canvas);
        press.fired = true;
        if (press.released)
        {
            Send(action, ActionPhase.End);
            if (button == ActionControl.Action10)
                ReturnStance(press);
            canvas?.SetActionLDir(null);
            canvas?.SetActionRDir(null);
            canvas?.SetAction10Dir(null);
        }
        if (!ReferenceEquals(pending[(int)button], press))
            GiveBack(press);
    }

    private PendingPress TakePress()
    {
        if (freePresses.Count == 0)
            return new PendingPress();
        var press = freePresses[^1];
        freePresses.RemoveAt(freePresses.Count - 1);
        return press;
    }

    /// <summary>A press neither waiting nor held by its button is used again.</summary>
    private void GiveBack(PendingPress press)
    {
        press.stanceAtPress = null;
        press.fired = false;
        press.released = false;
        freePresses.Add(press);
    }

    private void DirectionalUp(ActionControl button, string[] ends)
    {
        lookMultiplier = 1f;
        var press = pending[(int)button];
        pending[(int)button] = null;
        foreach (var end in ends)
            Send(end, ActionPhase.End);
        // The block button holds its stance only while it is down. The built-in movesets enter the block
        // stance with a press move, which no End undoes, so without this one block would leave the fighter
        // blocking with every attack button for good.
        if (button == ActionControl.Action10 && press != null)
        {
            if (press.fired)
                ReturnStance(press);
            else
                press.released = true;
        }
        else if (press != null)
            press.released = true;
        // A press already sent has left the queue; one still waiting is given back when it fires.
        if (press is { fired: true })
            GiveBack(press);
        var canvas = seatDevice ? null : TouchControlsCanvas.Instance;
        if (canvas == null)
            return;
        switch (button)
        {
            case ActionControl.ActionL:
                canvas.SetActionLDir(null);
                break;
            case ActionControl.ActionR:
                canvas.SetActionRDir(null);
                break;
            case ActionControl.Action10:
                canvas.SetAction10Dir(null);
                break;
        }
    }

    /// <summary>The hold routine of a press whose button is not watched for its release: waits for the swipe, then sends.</summary>
    public IEnumerator DelayedDirectionalAction(SwipeSide side, ActionPhase phase, int value, ActionControl button)
    {
        yield return DirectionalWait;
        SendDirectional(side, phase, value, button, out _);
    }

    /// <summary>Lights the chosen direction on the shared controls and sends its action; returns the action.</summary>
    private string SendDirectional(SwipeSide side, ActionPhase phase, int value, ActionControl button, out TouchControlsCanvas? canvas)
    {
        var direction = HighlightedOrLeft();
        canvas = seatDevice ? null : TouchControlsCanvas.Instance;
        if (canvas != null && button != ActionControl.Action2)
        {
            canvas.SetActionLDir(button == ActionControl.ActionL ? direction : null);
            canvas.SetActionRDir(button == ActionControl.ActionR ? direction : null);
            canvas.SetAction10Dir(button == ActionControl.Action10 ? direction : null);
        }
        var action = SwipeAction(direction, side);
        Hand(action, phase, value);
        return action;
    }

    /// <summary>Back to the stance the fighter was in when the block button went down, when a press move left it elsewhere.</summary>
    private void ReturnStance(PendingPress press)
    {
        if (movePlayer == null || press.stanceAtPress == null || ReferenceEquals(movePlayer.currentStance, press.stanceAtPress))
            return;
        if (movePlayer.stanceStack.Contains(press.stanceAtPress))
            movePlayer.ChangeStance(press.stanceAtPress, true, false, Movesets.StanceChangeType.Default);
    }

    /// <summary>The indicator's lit arrow; left when none is lit. Without an indicator, the same rule it lights by.</summary>
    private LookDirection HighlightedOrLeft()
    {
        var lit = indicator != null
            ? indicator.HighlightedDirection
            : Time.UnscaledTime < lastLookInputTime + SwipeMemorySeconds ? GetDominantLookDirection() : null;
        return lit ?? LookDirection.Left;
    }

    protected override void Update()
    {
        var h = Sanitize(seatDevice ? look.X : EngineInput.GetAxis(EngineInput.LookHorizontal));
        var v = Sanitize(seatDevice ? look.Y : EngineInput.GetAxis(EngineInput.LookVertical));
        if (orbitCamera != null)
        {
            orbitCamera.AddYaw(h * lookMultiplier * lookSensitivity);
            orbitCamera.AddPitch(lookMultiplier * -v * lookSensitivity);
        }
        UpdateTargetRotation();
        if (turning != null && !turning.aimMode)
        {
            turning.SetAimMode(true);
            orbitCamera?.SyncYawToTarget();
        }
        if (h != 0f || v != 0f)
        {
            lastLookInputTime = Time.UnscaledTime;
            verticalAverage.Add(v);
            horizontalAverage.Add(h);
        }
    }

    /// <summary>A look value the camera can take: not a number reads as none, and a huge one is held to the limit.</summary>
    public static float Sanitize(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -MaxLookInput, MaxLookInput);

    /// <summary>Attaches the controls to a fighter: its input, turning and move player, its orbit camera and a new indicator.</summary>
    public void SetPlayerCharacter(GameObject fighterObject)
    {
        var movePlayers = GameUtils.FindComponentsInChildren<MovePlayer>(fighterObject.Transform);
        if (movePlayers.Count == 0)
            return;
        var turnings = GameUtils.FindComponentsInChildren<FighterTurning>(fighterObject.Transform);
        turning = turnings.Count > 0 ? turnings[0] : null;
        movePlayer = movePlayers[0];
        var fighter = movePlayer.playerCharacter ?? movePlayer.GetComponentInParent<PlayerCharacter>(true);
        if (fighter != null)
            fighter.Input = this;
        orbitCamera = fighter?.OrbitCamera;
        if (orbitCamera == null)
            return;
        orbitCamera.SyncToTarget();
        orbitCamera.InputSource = this;
        if (turning != null)
            turning.aimMode = true;
        UpdateTargetRotation();
        if (indicatorTemplate == null)
            return;
        indicator = indicatorTemplate.Instantiate().GetComponent<AttackDirectionIndicator>();
        if (indicator == null)
            return;
        indicator.inputSource = this;
        indicator.SetCamera(orbitCamera.ViewCamera);
    }

    private sealed class PendingPress
    {
        public Movesets.Stance? stanceAtPress;
        public SwipeSide side;
        public ActionControl button;
        public double due;
        public bool fired;
        public bool released;
    }
}
