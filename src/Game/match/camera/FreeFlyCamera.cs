/*
 * Reads two toggle keys each frame and, while flying, turns and moves its own transform from the
 * shared input axes. Start finds the fighter through the follow camera on the same object, then
 * the one input handler that drives that fighter. Both toggles end in TellInputHandler, which
 * keeps that handler off while flying is set, so the same axes don't drive fighter and camera
 * together. Turning needs only flight and a closed menu; moving also needs a living fighter.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// The developer's fly camera a follow camera adds to itself under "-freecam": while flying, the fighter's
/// input is off and the keys and mouse fly the camera instead. F flies or lands; G lets go of the fighter
/// altogether (or takes it back).
/// </summary>
public sealed class FreeFlyCamera : Component
{
    public const Engine.Input.KeyCode FlyKey = Engine.Input.KeyCode.F;
    public const Engine.Input.KeyCode FollowKey = Engine.Input.KeyCode.G;

    public bool flying;
    public FollowCamera? followCamera;
    /// <summary>
    /// Stays null when no fighter or matching controller is found; the toggles then change only the
    /// camera's side.
    /// </summary>
    public InputToggle? inputHandler;
    public PlayerCharacter? fighter;
    public float forwardInput, rightInput, yawInput, pitchInput;
    public float moveSpeed = 5f;
    public float rotationSpeed = 150f;
    public float lookSensitivity = 0.5f;

    protected override void Start()
    {
        lookSensitivity = GameSettings.LookSensitivity;
        followCamera = GetComponent<FollowCamera>();
        fighter = followCamera?.positionTarget?.GameObject.GetComponentInParent<PlayerCharacter>();
        if (fighter == null)
            return;
        // A network player that can toggle input takes precedence; otherwise the touch controllers
        // are searched for one whose movePlayer belongs to this same fighter, so other players'
        // controllers are left alone.
        if (fighter.NetworkPlayer is InputToggle networked)
        {
            inputHandler = networked;
            return;
        }
        foreach (var controller in FindObjectsOfType<TouchInputController>())
            if (controller.movePlayer != null && controller.movePlayer.GameObject.GetComponentInParent<PlayerCharacter>() == fighter)
                inputHandler = controller;
    }

    public void ToggleFollowCamera()
    {
        if (followCamera == null)
            return;
        followCamera.Enabled = !followCamera.Enabled;
        // Derived from the follow camera rather than flipped, so the two agree even if flight was
        // already on: pressing G then disables following and flight stays on.
        flying = !followCamera.Enabled;
        TellInputHandler();
    }

    public void ToggleFlying()
    {
        flying = !flying;
        TellInputHandler();
    }

    private void TellInputHandler()
    {
        if (inputHandler == null)
            return;
        if (flying)
            inputHandler.DisableInput();
        else
            inputHandler.EnableInput();
    }

    public void TurnHorizontal(float degrees)
    {
        if (flying && GeneralManager.IsMenuClosed)
            Transform.Rotate(Vector3.UnitY, degrees, worldSpace: true);
    }

    public void TurnVertical(float degrees)
    {
        if (flying && GeneralManager.IsMenuClosed)
            Transform.Rotate(Vector3.UnitX, degrees);
    }

    protected override void Update()
    {
        if (EngineInput.GetKeyDown(FlyKey))
            ToggleFlying();
        if (EngineInput.GetKeyDown(FollowKey))
            ToggleFollowCamera();
        if (flying)
        {
            forwardInput = EngineInput.GetAxis(EngineInput.MoveVertical);
            rightInput = EngineInput.GetAxis(EngineInput.MoveHorizontal);
            // Not scaled by frame time: an axis value of 4 at sensitivity 0.5 turns 2 degrees this
            // frame.
            TurnHorizontal(EngineInput.GetAxis(EngineInput.LookHorizontal) * lookSensitivity);
            TurnVertical(-EngineInput.GetAxis(EngineInput.LookVertical) * lookSensitivity);
        }
        if (fighter == null || !fighter.isAlive || !flying)
            return;
        if (!GeneralManager.IsMenuClosed)
        {
            flying = false;
            return;
        }
        // Unscaled time keeps flight speed independent of slow motion or a pause: full forward
        // input at speed 5 over 0.02 s moves 0.1.
        var dt = Time.UnscaledDeltaTime;
        if (!FreeCameraController.Approximately(forwardInput))
            Transform.Position += Transform.Forward * (moveSpeed * forwardInput * dt);
        if (!FreeCameraController.Approximately(rightInput))
            Transform.Position += Transform.Right * (moveSpeed * rightInput * dt);
        if (!FreeCameraController.Approximately(yawInput))
            Transform.Rotate(Vector3.UnitY, yawInput * rotationSpeed * dt, worldSpace: true);
        if (!FreeCameraController.Approximately(pitchInput))
            Transform.Rotate(Vector3.UnitX, pitchInput * rotationSpeed * dt);
    }
}
