using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Tests.Core;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The on-screen controls with the desktop bindings onto them and a touch controller on a bare move player,
/// with a scripted keyboard, mouse and gamepad; every action the controller sends is written down as
/// "name phase".
/// </summary>
internal sealed class TouchControlsFixture : IDisposable
{
    public readonly SettingsFixture Settings = new();
    public readonly SimulatedInput Device = new() { GamepadConnected = true };
    public readonly TouchControlsCanvas Canvas;
    public readonly DesktopControls Desktop;
    public readonly TouchInputController Controller;
    public readonly List<string> Sent = new();

    /// <summary>Off, actions are only counted: writing them down allocates.</summary>
    public bool Recording = true;

    public int SentCount;

    public TouchControlsFixture()
    {
        Engine.Input.Input.Backend = Device;
        Canvas = TouchControlsLayout.Create();
        var root = new GameObject("PlayerControls");
        Desktop = root.AddComponent<DesktopControls>();
        Desktop.canvas = Canvas;
        Controller = root.AddComponent<TouchInputController>();
        Controller.movePlayer = new GameObject("TargetBody").AddComponent<MovePlayer>();
        Controller.ActionSent += a =>
        {
            SentCount++;
            if (Recording)
                Sent.Add(a.actionName + " " + a.phase);
        };
        Step(0.05);
        Sent.Clear();
    }

    public OnScreenButton Button(string name) => OnScreenControls.FindButton(name)!;

    public void Step(double seconds) => Settings.Host.Step(seconds);

    /// <summary>A look movement as a swipe or the mouse gives it, seen on the next frame.</summary>
    public void Look(float horizontal, float vertical)
    {
        Engine.Input.Input.AddVirtualAxisDelta(Engine.Input.Input.LookHorizontal, horizontal);
        Engine.Input.Input.AddVirtualAxisDelta(Engine.Input.Input.LookVertical, vertical);
        Settings.Host.StepFrames(2);
    }

    public List<string> Take()
    {
        var taken = Sent.ToList();
        Sent.Clear();
        return taken;
    }

    public static string[] Ends(params string[] names) => names.Select(n => n + " End").ToArray();

    public static readonly Vector2 Up = new(0f, 1f);

    public void Dispose()
    {
        Engine.Input.Input.Backend = null;
        Settings.Dispose();
    }
}
