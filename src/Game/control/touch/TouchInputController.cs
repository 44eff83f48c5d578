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

    // Direction rows by LookDirection (up, down, left, right); columns side 0 (left button, "Action10"), side 1 (right button).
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

    private readonly PlayerAction[] moveStarts = new PlayerAction[4];
    private readonly PlayerAction[] moveEnds = new PlayerAction[4];
    private readonly PendingPress?[] pending = new PendingPress?[3];
    private readonly List<Action> unbind = new();

    /// <summary>Every action handed to the move player, in order (for those who watch the player's input).</summary>
    public event Action<PlayerAction>? ActionSent;

    public bool AimMode => turning != null && turning.aimMode;

    public float LastLookInputTime => lastLookInputTime;

    public FighterTurning? Turning => turning;

    /// <summary>Binds at creation: the controls canvas is made before the controller.</summary>
    protected override void Awake()
    {
        horizontalAverage = new ExponentialMovingAverage(averageWindow);
        verticalAverage = new ExponentialMovingAverage(averageWindow);
        LoadSettingsAndBind();
    }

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

    /// <summary>The swipe table's action for the dominant look direction; side 1 is the right button's column.</summary>
    public string GetSwipeAction(int side) => SwipeAction(GetDominantLookDirection(), side);

    public static string SwipeAction(LookDirection direction, int side) => SwipeActions[Math.Clamp((int)direction, 0, 3), side == 1 ? 1 : 0];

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

        string[] moves = ["Move_Left", "Move_Right", "Move_Forward", "Move_Back"];
        for (var i = 0; i < 4; i++)
        {
            moveStarts[i] = new PlayerAction(moves[i], ActionPhase.Start, 1f);
            moveEnds[i] = new PlayerAction(moves[i], ActionPhase.End, 0f);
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
        Bind(ActionLName, () => ControlDown(0), () => ControlUp(0));
        Bind(ActionRName, () => ControlDown(1), () => ControlUp(1));
        Bind(Action2Name, () => ControlDown(2), () => ControlUp(2));
        Bind(Action10Name, () => ControlDown(3), () => ControlUp(3));
    }

    /// <summary>
    /// Presses one of the four action controls: 0 the left button, 1 the right button, 2 "Action2", 3 the
    /// block button "Action10". The on-screen buttons call this, and so does a seat's own device.
    /// </summary>
    public void ControlDown(int control)
    {
        switch (control)
        {
            case 0:
                DirectionalDown(0, 0, null);
                break;
            case 1:
                DirectionalDown(1, 1, null);
                break;
            case 2:
                Send("Action2", ActionPhase.Start);
                break;
            default:
                DirectionalDown(0, 2, "Action10");
                break;
        }
    }

    public void ControlUp(int control)
    {
        switch (control)
        {
            case 0:
                DirectionalUp(0, ActionLEnds);
                break;
            case 1:
                DirectionalUp(1, ActionREnds);
                break;
            case 2:
                Send("Action2", ActionPhase.End);
                break;
            default:
                DirectionalUp(2, Action10Ends);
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

    // Move actions in the fixed order: left, right, forward, back.
    public void StickPushed(StickDirection direction)
    {
        switch (direction)
        {
            case StickDirection.Left:
                SendMoves(moveStarts[0], moveEnds[1], moveEnds[2], moveEnds[3]);
                break;
            case StickDirection.Right:
                SendMoves(moveStarts[1], moveEnds[0], moveEnds[2], moveEnds[3]);
                break;
            case StickDirection.Up:
                SendMoves(moveStarts[2], moveEnds[0], moveEnds[1], moveEnds[3]);
                break;
            case StickDirection.Down:
                SendMoves(moveStarts[3], moveEnds[0], moveEnds[1], moveEnds[2]);
                break;
        }
    }

    public void StickEnded() => SendMoves(moveEnds[3], moveEnds[0], moveEnds[1], moveEnds[2]);

    private void SendMoves(PlayerAction a, PlayerAction b, PlayerAction c, PlayerAction d)
    {
        Hand(a);
        Hand(b);
        Hand(c);
        Hand(d);
    }

    private void Send(string action, ActionPhase phase) => Hand(new PlayerAction(action, phase, phase == ActionPhase.Start ? 1f : 0f));

    /// <summary>Without a move player nothing is sent.</summary>
    private void Hand(PlayerAction action)
    {
        if (movePlayer == null)
            return;
        movePlayer.HandlePlayerAction(action);
        ActionSent?.Invoke(action);
    }

    private void DirectionalDown(int side, int button, string? ownAction)
    {
        lookMultiplier = slowdownFactor;
        var press = new PendingPress { stanceAtPress = movePlayer?.currentStance };
        if (ownAction != null)
            Send(ownAction, ActionPhase.Start);
        pending[button] = press;
        StartCoroutine(DelayedDirectionalAction(side, ActionPhase.Start, 1, button, press));
    }

    private void DirectionalUp(int button, string[] ends)
    {
        lookMultiplier = 1f;
        var press = pending[button];
        pending[button] = null;
        foreach (var end in ends)
            Send(end, ActionPhase.End);
        // The block button holds its stance only while it is down. The built-in movesets enter the block
        // stance with a press move, which no End undoes, so without this one block would leave the fighter
        // blocking with every attack button for good.
        if (button == 2 && press != null)
        {
            if (press.fired)
                ReturnStance(press);
            else
                press.released = true;
        }
        else if (press != null)
            press.released = true;
        var canvas = seatDevice ? null : TouchControlsCanvas.Instance;
        if (canvas == null)
            return;
        switch (button)
        {
            case 0:
                canvas.SetActionLDir(null);
                break;
            case 1:
                canvas.SetActionRDir(null);
                break;
            default:
                canvas.SetAction10Dir(null);
                break;
        }
    }

    /// <summary>The hold routine of a press whose button is not watched for its release.</summary>
    public IEnumerator DelayedDirectionalAction(int side, ActionPhase phase, int value, int button) =>
        DelayedDirectionalAction(side, phase, value, button, null);

    /// <summary>
    /// Waits for the swipe, then lights the chosen direction and sends its action. A press let go before
    /// this fires gets its action's End at once after the Start: a quick tap still attacks, but a held move
    /// never outlives the release.
    /// </summary>
    private IEnumerator DelayedDirectionalAction(int side, ActionPhase phase, int value, int button, PendingPress? press)
    {
        yield return new WaitForSecondsRealtime(DirectionalDelay);
        var direction = HighlightedOrLeft();
        var canvas = seatDevice ? null : TouchControlsCanvas.Instance;
        if (canvas != null && button is >= 0 and <= 2)
        {
            canvas.SetActionLDir(button == 0 ? direction : null);
            canvas.SetActionRDir(button == 1 ? direction : null);
            canvas.SetAction10Dir(button == 2 ? direction : null);
        }
        var action = SwipeAction(direction, side);
        Hand(new PlayerAction(action, phase, value));
        if (press == null)
            yield break;
        press.fired = true;
        if (!press.released)
            yield break;
        Send(action, ActionPhase.End);
        if (button == 2)
            ReturnStance(press);
        canvas?.SetActionLDir(null);
        canvas?.SetActionRDir(null);
        canvas?.SetAction10Dir(null);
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
        public bool fired;
        public bool released;
    }
}
