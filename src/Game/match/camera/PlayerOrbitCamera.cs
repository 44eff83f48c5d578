/*
 * Keeps yaw and pitch angles and turns them into the rotation that the base follow camera asks for
 * through GetNewRotation. Angles change in two ways: the Add methods shift them at once, while the
 * speed setters store rates that LateUpdate integrates each frame. Scaling by game time and Y
 * inversion come from GameSettings and are read only in SetCameraSettings, so a changed setting
 * takes effect at the next call.
 */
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

    /// <summary>Pitch x (signed: negative looks up), yaw y, roll z, in degrees.</summary>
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
    public LookMode lookMode;

    public float Yaw => angles.Y;

    public RenderCamera? ViewCamera => camera;

    public PlayerInputSource? InputSource
    {
        get => inputSource;
        set => inputSource = value;
    }

    public override void SetCameraSettings(CameraSettings settings, bool preview = false, Prefab? previewTemplate = null)
    {
        // The base call comes first so that the pitch reset at the end works from the new
        // settings' offset and look-at point.
        base.SetCameraSettings(settings, preview, previewTemplate);
        rotationSpeed = GameSettings.CameraRotationSpeed;
        invertY = GameSettings.InvertCameraY;
        invertSign = invertY ? -1f : 1f;
        followsTimeScale = GameSettings.CameraFollowsTimeScale;
        lookMode = GameSettings.SelectedLookMode;
        ResetPitchLimits();
        ResetPitchFromSettings();
    }

    public void ResetPitchLimits()
    {
        minPitch = -89f;
        maxPitch = 89f;
    }

    /// <summary>
    /// The pitch of the settings' view, signed: a look-at point slightly above the offset reads as a few
    /// degrees up, not as 350 degrees, which the pitch limits would turn into straight down.
    /// </summary>
    public void ResetPitchFromSettings() => angles.X = SignedAngle(Euler.FromQuaternion(MathX.LookRotation(lookAt - offset, Vector3.UnitY)).X);

    /// <summary>
    /// Maps 0 to 360 degrees onto -180 to 180: 350 becomes -10, while 180 stays 180.
    /// </summary>
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private float Scaled(float value) => followsTimeScale ? value * Time.TimeScale : value;

    public void AddYaw(float turnValue) => angles.Y += Scaled(turnValue);

    public void AddPitch(float turnValue) => angles.X = Math.Clamp(angles.X + Scaled(turnValue * invertSign), minPitch, maxPitch);

    /// <summary>
    /// Ignores both time scale and Y inversion, unlike AddPitch, but keeps the same limits.
    /// </summary>
    public void AddPitchRaw(float turnValue) => angles.X = Math.Clamp(angles.X + turnValue, minPitch, maxPitch);

    public void SetYawSpeed(float speed) => yawSpeedA = speed;

    public void SetYawSpeedB(float speed) => yawSpeedB = speed;

    /// <summary>
    /// Stored negated because negative pitch looks up: with invertSign 1, a speed of 1 raises the
    /// view.
    /// </summary>
    public void SetPitchSpeed(float speed) => pitchSpeed = -speed;

    public void SyncToTarget()
    {
        if (lookTarget == null)
            return;
        // Takes yaw and roll from the target; the pitch copied here is replaced on the next line.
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
        if (preview)
            return base.GetNewRotation();
        // In aim mode the stored angles alone steer the view; otherwise the target's own rotation
        // supplies the yaw and only the pitch is added, which requires lookTarget to be set.
        if (inputSource != null && inputSource.AimMode)
            return yawBase * Euler.ToQuaternion(angles);
        return lookTarget!.Rotation * yawBase * Euler.ToQuaternion(angles.X, 0f, 0f);
    }

    protected override void LateUpdate()
    {
        var dt = followsTimeScale ? Time.DeltaTime : Time.UnscaledDeltaTime;
        // The two yaw rates add up, so opposite ones cancel and the target rotation is not
        // updated.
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
