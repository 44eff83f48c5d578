using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Control;

/// <summary>The keys, mouse buttons and gamepad inputs that press one on-screen button.</summary>
public sealed class ButtonBinding
{
    public List<KeyCode> keys = new();

    /// <summary>0 left, 1 right, 2 middle; they count only while the cursor is held for looking.</summary>
    public List<int> mouseButtons = new();

    public List<GamepadButton> gamepadButtons = new();

    /// <summary>Trigger axes, pressed past <see cref="KeyBindings.triggerThreshold"/>.</summary>
    public List<GamepadAxis> gamepadAxes = new();
}

/// <summary>
/// "KeyBindings.json": the desktop devices' way onto the on-screen controls. Keys and the gamepad's left
/// stick push the move stick, mouse movement and the right stick are the look input, and keys, mouse
/// buttons and gamepad buttons and triggers press the four action buttons.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Look units per pixel of mouse movement, the same as a swipe on the look pad.</summary>
    public const float DefaultMouseLookScale = 2.5f;

    public List<KeyCode> moveForward = [KeyCode.W, KeyCode.UpArrow];
    public List<KeyCode> moveBack = [KeyCode.S, KeyCode.DownArrow];
    public List<KeyCode> moveLeft = [KeyCode.A, KeyCode.LeftArrow];
    public List<KeyCode> moveRight = [KeyCode.D, KeyCode.RightArrow];

    /// <summary>Attacks, in the direction of the last look movement.</summary>
    public ButtonBinding actionL = new()
    {
        keys = [KeyCode.J],
        mouseButtons = [0],
        gamepadButtons = [GamepadButton.FaceDown],
        gamepadAxes = [GamepadAxis.RightTrigger],
    };

    /// <summary>Special attacks, in the direction of the last look movement.</summary>
    public ButtonBinding actionR = new()
    {
        keys = [KeyCode.K],
        mouseButtons = [1],
        gamepadButtons = [GamepadButton.RightShoulder],
    };

    /// <summary>The stab.</summary>
    public ButtonBinding action2 = new()
    {
        keys = [KeyCode.E],
        mouseButtons = [2],
        gamepadButtons = [GamepadButton.FaceLeft],
    };

    /// <summary>Blocks, in the direction of the last look movement, while held.</summary>
    public ButtonBinding action10 = new()
    {
        keys = [KeyCode.Space, KeyCode.Q],
        gamepadButtons = [GamepadButton.LeftShoulder, GamepadButton.FaceRight],
        gamepadAxes = [GamepadAxis.LeftTrigger],
    };

    /// <summary>Frees a cursor held for looking.</summary>
    public List<KeyCode> releaseCursor = [KeyCode.Escape];

    public float mouseLookScale = DefaultMouseLookScale;

    /// <summary>Look units per second with the right stick pushed all the way.</summary>
    public float gamepadLookSpeed = 1200f;

    public float gamepadDeadZone = 0.2f;

    public float triggerThreshold = 0.5f;

    public ButtonBinding Control(ActionControl control) => control switch
    {
        ActionControl.ActionL => actionL,
        ActionControl.ActionR => actionR,
        ActionControl.Action2 => action2,
        _ => action10,
    };

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>
    /// Reads the file at the settings' key-binding path. A missing file is written with the defaults; a file
    /// that does not read is logged and left as it is, and the defaults are used.
    /// </summary>
    public static KeyBindings Load() => Load(GameSettings.GetKeyBindingsPath());

    public static KeyBindings Load(string path)
    {
        if (!File.Exists(path))
        {
            var defaults = new KeyBindings();
            defaults.Save(path);
            return defaults;
        }
        try
        {
            var read = JsonSerializer.Deserialize<KeyBindings>(File.ReadAllText(path), JsonOptions)
                ?? throw new JsonException("the file holds no bindings");
            read.Check();
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("Key bindings file " + path + " could not be read; the default bindings are used: " + e.Message);
            return new KeyBindings();
        }
    }

    public bool Save(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, JsonOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save key bindings to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Rejects what would break the controls: missing lists, unknown mouse buttons, numbers that are not finite or in range.</summary>
    private void Check()
    {
        ButtonBinding[] buttons = [actionL, actionR, action2, action10];
        if (moveForward == null || moveBack == null || moveLeft == null || moveRight == null || releaseCursor == null
            || buttons.Any(b => b == null || b.keys == null || b.mouseButtons == null || b.gamepadButtons == null || b.gamepadAxes == null))
            throw new JsonException("a binding list is missing");
        if (buttons.Any(b => b.mouseButtons.Any(m => m is < 0 or > 2)))
            throw new JsonException("mouse buttons are 0, 1 or 2");
        if (!InRange(mouseLookScale, 0f, 100f) || !InRange(gamepadLookSpeed, 0f, 10000f)
            || !InRange(gamepadDeadZone, 0f, 0.95f) || !InRange(triggerThreshold, 0.05f, 1f))
            throw new JsonException("a number is out of range");
    }

    private static bool InRange(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;
}
