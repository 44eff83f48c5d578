using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>The follow camera of a fighter a player controls: the player turns it (yaw and pitch) with input.</summary>
public class PlayerOrbitCamera : FollowCamera, IFighterOrbitCamera
{
    public PlayerInputSource? inputSource;

    /// <summary>Pitch x, yaw y, roll z, in degrees.</summary>
    public Vector3 angles;

    public float rotationSpeed = 150f;
    public bool invertY;
    public float invertSign = 1f;
    public bool followsTimeScale = true;
    public float minPitch = -90f;
    public float maxPitch = 90f;
    public float yawSpeedA;
    public float yawSpeedB;
    public float pitchSpeed;

    public float Yaw => angles.Y;

    public RenderCamera? ViewCamera => camera;

    public PlayerInputSource? InputSource
    {
        get => inputSource;
        set => inputSource = value;
    }

    public override void SetCameraSettings(CameraSettings settings)
    {
        base.SetCameraSettings(settings);
        rotationSpeed = GameSettings.CameraRotationSpeed;
        invertY = GameSettings.InvertCameraY;
        invertSign = invertY ? -1f : 1f;
        followsTimeScale = GameSettings.CameraFollowsTimeScale;
        ResetPitchLimits();
        ResetPitchFromSettings();
    }

    public void ResetPitchLimits()
    {
        minPitch = -89f;
        maxPitch = 89f;
    }

    public void ResetPitchFromSettings() => angles.X = Euler.FromQuaternion(MathX.LookRotation(lookAt - offset, Vector3.UnitY)).X;

    public void AddYaw(float turnValue) => angles.Y += followsTimeScale ? turnValue * Time.TimeScale : turnValue;

    public void AddPitch(float turnValue) => angles.X = Math.Clamp(angles.X + turnValue * invertSign, minPitch, maxPitch);

    public void SyncToTarget()
    {
        if (lookTarget == null)
            return;
        angles = Euler.FromQuaternion(lookTarget.Rotation);
        ResetPitchFromSettings();
    }

    public void SyncYawToTarget()
    {
        if (lookTarget != null)
            angles.Y = Euler.FromQuaternion(lookTarget.Rotation).Y;
    }

    protected override Quaternion GetNewRotation()
    {
        if (inputSource != null && inputSource.AimMode)
            return yawBase * Euler.ToQuaternion(angles);
        return lookTarget!.Rotation * yawBase * Euler.ToQuaternion(angles.X, 0f, 0f);
    }

    protected override void LateUpdate()
    {
        var dt = followsTimeScale ? Time.DeltaTime : Time.UnscaledDeltaTime;
        if (MathF.Abs(yawSpeedA + yawSpeedB) > 1e-4f)
        {
            angles.Y += dt * (yawSpeedA + yawSpeedB) * rotationSpeed;
            inputSource?.UpdateTargetRotation();
        }
        if (MathF.Abs(pitchSpeed) > 1e-4f)
            angles.X = Math.Clamp(angles.X + dt * pitchSpeed * rotationSpeed * invertSign, minPitch, maxPitch);
        base.LateUpdate();
    }
}
