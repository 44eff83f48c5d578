using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Core;

/// <summary>Shows the shortest of the last ten physics steps in the top-right corner; it stays across scene loads.</summary>
public sealed class PhysicsStepReadout : Component
{
    public const int Kept = 10;

    public readonly List<float> steps = new(Kept);
    public float shortestStep;
    private Text? label;
    private float shown = float.NaN;

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        var root = new GameObject("PhysicsStepCanvas");
        root.Transform.SetParent(Transform, false);
        ThemeWidgets.MakeCanvas(root, ThemeWidgets.ReadoutOrder);
        label = UIFactory.CreateText("Step", root.Transform, "", 24, TextAnchor.UpperRight);
        label.RaycastTarget = false;
        var rect = label.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(100, 30);
        rect.AnchoredPosition = new Vector2(0, -30);
    }

    protected override void FixedUpdate()
    {
        if (steps.Count == Kept)
            steps.RemoveAt(0);
        steps.Add(Time.FixedDeltaTime);
        shortestStep = steps.Min();
    }

    protected override void LateUpdate()
    {
        if (label == null || shortestStep.Equals(shown))
            return;
        shown = shortestStep;
        label.Value = shortestStep.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Follows one object's x, another's z and the lowest of several objects' y, plus an offset; a checkbox can show and hide it.</summary>
public sealed class FollowTransforms : Component
{
    public Transform? xTargetTransform, zTargetTransform;
    public List<Transform> yTargetTransforms = new();
    public Vector3 offsets;
    public Toggle? enabledCheckbox;

    protected override void Start()
    {
        if (enabledCheckbox == null)
            return;
        enabledCheckbox.SetIsOnWithoutNotify(false);
        enabledCheckbox.OnValueChanged.AddListener(ToggleVisibility);
        GameObject.SetActive(false);
    }

    public void ToggleVisibility(bool on) => GameObject.SetActive(on);

    protected override void LateUpdate()
    {
        var lowest = 0f;
        if (yTargetTransforms.Count > 0)
        {
            lowest = float.MaxValue;
            foreach (var t in yTargetTransforms)
                lowest = MathF.Min(lowest, t.Position.Y);
        }
        Transform.Position = new Vector3(xTargetTransform?.Position.X ?? Transform.Position.X, lowest + offsets.Y, zTargetTransform?.Position.Z ?? Transform.Position.Z);
    }
}

/// <summary>How far the object got from where it stood when <see cref="reset"/> was last set, per axis.</summary>
public sealed class JumpHeightCalculator : Component
{
    public bool reset;
    public Vector3 startposition, maxPosition, maxPositionChange;

    protected override void Update()
    {
        var p = Vector3.Abs(Transform.Position);
        if (reset)
        {
            startposition = p;
            maxPosition = maxPositionChange = Vector3.Zero;
        }
        if (p.X > maxPosition.X)
            (maxPosition.X, maxPositionChange.X) = (p.X, p.X - startposition.X);
        if (p.Y > maxPosition.Y)
            (maxPosition.Y, maxPositionChange.Y) = (p.Y, p.Y - startposition.Y);
        if (p.Z > maxPosition.Z)
            (maxPosition.Z, maxPositionChange.Z) = (p.Z, p.Z - startposition.Z);
    }
}

/// <summary>The highest the object has been since <see cref="reset"/> was last set.</summary>
public sealed class MaxHeightCalculator : Component
{
    public bool reset;
    public float height;

    protected override void Update()
    {
        height = MathF.Max(height, Transform.Position.Y);
        if (!reset)
            return;
        reset = false;
        height = 0f;
    }
}

/// <summary>Copies the target's rotation with its pitch and roll held within 10 degrees.</summary>
public sealed class LimitedRotationTest : Component
{
    public const float Limit = 10f;
    public Transform? target;

    protected override void Update()
    {
        if (target == null)
            return;
        var e = target.EulerAngles;
        e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        Transform.EulerAngles = new Vector3(Math.Clamp(e.X, -Limit, Limit), e.Y, Math.Clamp(e.Z, -Limit, Limit));
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

/// <summary>
/// Tells whether a target lies between two blade planes (a cut) and whether the second line's end stayed
/// out of it (a clean cut), drawing both blades, both lines and the cut's direction.
/// </summary>
public sealed class TestIfObjectWasCut : Component
{
    public Transform? blade1, line1Start, line1End, blade2, line2Start, line2End;
    public Engine.Physics.Collider? cutTarget;
    public bool cleanCut = true;
    public bool cut;

    protected override void Update()
    {
        if (blade1 == null || line1Start == null || line1End == null || blade2 == null || line2Start == null || line2End == null || cutTarget == null)
            return;
        var (min, max) = cutTarget.Bounds;
        var end = line2End.Position;
        if (end.X >= min.X && end.Y >= min.Y && end.Z >= min.Z && end.X <= max.X && end.Y <= max.Y && end.Z <= max.Z)
            cleanCut = false;
        var n1 = Unit(blade1.Forward);
        var n2 = Unit(blade2.Forward);
        var at = cutTarget.Transform.Position;
        cut = Vector3.Dot(at - line1Start.Position, n1) > 0f ^ Vector3.Dot(at - line2Start.Position, n2) > 0f;
        var bladeColor = cut ? Color.Green : Color.Red;
        DebugDraw.Ray(line1Start.Position, blade1.Forward, bladeColor);
        DebugDraw.Ray(line2Start.Position, blade2.Forward, bladeColor);
        DebugDraw.Line(line1Start.Position, line1End.Position, Color.Red);
        DebugDraw.Line(line2Start.Position, line2End.Position, Color.Red);
        var mid1 = (line1Start.Position + line1End.Position) * 0.5f;
        var mid2 = (line2Start.Position + line2End.Position) * 0.5f;
        DebugDraw.Ray(at, Unit(mid2 - mid1), cleanCut ? Color.Green : Color.Red);
    }

    private static Vector3 Unit(Vector3 v) => v.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}

/// <summary>One input device a test player is paired with: the keyboard, or a gamepad by index.</summary>
public sealed record TestInputUser(int gamepad)
{
    public const int Keyboard = -1;
}

/// <summary>The test players' one action: a two-axis move from W A S D (or the arrows) or a gamepad's left stick.</summary>
public sealed class TestInputActions
{
    public TestInputUser? user;
    public bool enabled;
    public event Action<Vector2>? MovePerformed;
    public event Action? MoveCancelled;
    private Vector2 last;

    public void Poll()
    {
        if (!enabled || user == null)
            return;
        var v = Read(user);
        if (v != Vector2.Zero)
            MovePerformed?.Invoke(v);
        else if (last != Vector2.Zero)
            MoveCancelled?.Invoke();
        last = v;
    }

    private static Vector2 Read(TestInputUser user)
    {
        if (user.gamepad != TestInputUser.Keyboard)
        {
            var stick = new Vector2(Input.GetGamepadAxis(user.gamepad, GamepadAxis.LeftX), -Input.GetGamepadAxis(user.gamepad, GamepadAxis.LeftY));
            return stick.Length() < 0.15f ? Vector2.Zero : stick;
        }
        var x = (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        var y = (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        return new Vector2(x, y);
    }
}

/// <summary>A test player: moves in the screen plane by its user's move action.</summary>
public sealed class TestControlsPlayer : Component
{
    public readonly TestInputActions actions = new();
    public Vector2? move;

    protected override void Awake()
    {
        actions.MovePerformed += v => move = v;
        actions.MoveCancelled += () => move = null;
    }

    public void ConnectToUser(TestInputUser user)
    {
        actions.user = user;
        actions.enabled = true;
    }

    protected override void Update()
    {
        actions.Poll();
        if (move is { } v)
            Transform.Position += new Vector3(v.X, v.Y, 0f) * Time.DeltaTime;
    }
}

/// <summary>Makes a test player for each device that is used while no player has it yet.</summary>
public sealed class TestUserManager : Component
{
    public const int Gamepads = 4;
    public Prefab? playerPrefab;
    public readonly List<TestInputUser> users = new();

    protected override void Update()
    {
        if (playerPrefab == null)
            return;
        if (!Paired(TestInputUser.Keyboard) && Input.AnyKeyDown && !AnyPadPressed(out _))
            Join(TestInputUser.Keyboard);
        if (AnyPadPressed(out var pad) && !Paired(pad))
            Join(pad);
    }

    private bool Paired(int device) => users.Any(u => u.gamepad == device);

    private void Join(int device)
    {
        var user = new TestInputUser(device);
        users.Add(user);
        playerPrefab!.Instantiate().GetComponent<TestControlsPlayer>()?.ConnectToUser(user);
    }

    private static bool AnyPadPressed(out int pad)
    {
        for (pad = 0; pad < Gamepads; pad++)
        {
            if (!Input.IsGamepadAvailable(pad))
                continue;
            foreach (var button in Enum.GetValues<GamepadButton>())
                if (Input.GetGamepadButton(pad, button))
                    return true;
        }
        pad = -1;
        return false;
    }
}
