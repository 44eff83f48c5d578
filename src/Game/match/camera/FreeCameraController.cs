using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// Flies the main camera for spectators and replay viewers with the on-screen controls' axes (the keys,
/// sticks and mouse feed the same axes). It runs on unscaled time, so it keeps moving while the game is
/// paused or slowed.
/// </summary>
public class FreeCameraController : Component, InputToggle
{
    public float moveForward;
    public float moveRight;
    public float moveSpeed = 5f;
    public float rotationSpeed = 150f;
    public float lookSensitivity = 0.5f;

    /// <summary>Ignore look input for a short while after the camera takes over, so the touch that switched modes does not turn it.</summary>
    public bool useInputDelay = true;

    public bool inputDelayActive;
    public float inputDelayStart;
    public float minInputDelay = 0.2f;
    public float maxInputDelay = 2.5f;

    protected override void Start()
    {
        ReloadSensitivity(true);
        rotationSpeed = GameSettings.CameraRotationSpeed;
    }

    // The free camera keeps flying while player input is off: spectators and replays need it.
    public void DisableInput()
    {
    }

    public void EnableInput()
    {
    }

    public void ReloadSensitivity(bool withInputDelay)
    {
        lookSensitivity = GameSettings.LookSensitivity;
        if (useInputDelay && withInputDelay)
        {
            inputDelayActive = true;
            inputDelayStart = Time.UnscaledTime;
        }
    }

    public void TurnHorizontal(float degrees) => Transform.Rotate(Vector3.UnitY, degrees, worldSpace: true);

    public void TurnVertical(float degrees) => Transform.Rotate(Vector3.UnitX, degrees);

    protected override void Update()
    {
        moveForward = EngineInput.GetAxis(EngineInput.MoveVertical);
        moveRight = EngineInput.GetAxis(EngineInput.MoveHorizontal);
        TurnHorizontal(EngineInput.GetAxis(EngineInput.LookHorizontal));
        TurnVertical(-EngineInput.GetAxis(EngineInput.LookVertical));
        var dt = Time.UnscaledDeltaTime;
        if (!Approximately(moveForward))
            Transform.Position += Transform.Forward * (moveSpeed * moveForward * dt);
        if (!Approximately(moveRight))
            Transform.Position += Transform.Right * (moveSpeed * moveRight * dt);
        if (!inputDelayActive)
            return;
        var now = Time.UnscaledTime;
        if (now > inputDelayStart + maxInputDelay || (now >= inputDelayStart + minInputDelay && GeneralManager.instance != null))
            inputDelayActive = false;
    }

    /// <summary>Zero within eight times the smallest positive float.</summary>
    public static bool Approximately(float value) => MathF.Abs(value) < 8f * float.Epsilon;
}
