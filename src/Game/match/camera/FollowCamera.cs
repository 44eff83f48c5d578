using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// Places its camera behind and above a followed fighter after every frame: it keeps an offset from the
/// camera settings, looks at a point fixed to the fighter and pulls in before the arena's walls.
/// </summary>
public class FollowCamera : Component
{
    public RenderCamera? camera;
    public Transform? lookTarget;
    public Transform? positionTarget;
    public bool avoidWalls = true;
    public Vector3 offset = CameraSettings.DefaultOffset;
    public Vector3 lookAt = CameraSettings.DefaultLookAt;
    public bool keepSceneSettings;
    public float fixedHeight;
    public Vector3 distance;
    public Quaternion baseRotation = Quaternion.Identity;
    public Quaternion yawBase = Quaternion.Identity;
    public Vector3 rayOriginOffset = new(0f, 0.8f, 0f);
    public float wallMargin = 0.1f;
    public int wallMask;
    public Vector3 cameraPoint;
    public Vector3 lookPoint;
    public Quaternion newRotation = Quaternion.Identity;

    protected override void Awake()
    {
        camera = GetComponent<RenderCamera>();
        var mapPart = LayerMask.NameToLayer(GameLayers.MapPartName);
        wallMask = mapPart >= 0 ? 1 << mapPart : 0;
        if (!keepSceneSettings)
        {
            offset = CameraSettings.DefaultOffset;
            lookAt = CameraSettings.DefaultLookAt;
        }
        SetCameraSettings(GameSettings.GetCameraSettings());
    }

    public void SetTargets(GameObject? look, GameObject? position)
    {
        lookTarget = look?.Transform;
        positionTarget = position?.Transform;
    }

    public virtual void SetCameraSettings(CameraSettings settings)
    {
        if (!keepSceneSettings)
        {
            offset = settings.Offset;
            lookAt = settings.LookAt;
            distance = new Vector3(0f, 0f, -(lookAt - offset).Length());
            baseRotation = MathX.LookRotation(lookAt - offset, Vector3.UnitY);
            yawBase = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Euler.FromQuaternion(baseRotation).Y * MathX.Deg2Rad);
        }
        if (camera != null)
            camera.FieldOfView = settings.fieldOfView;
    }

    protected virtual Quaternion GetNewRotation() => lookTarget!.Rotation * baseRotation;

    protected override void LateUpdate()
    {
        if (lookTarget == null || positionTarget == null)
            return;
        newRotation = GetNewRotation();
        lookPoint = positionTarget.Position + lookTarget.Rotation.Rotate(lookAt);
        cameraPoint = lookPoint + newRotation.Rotate(distance);
        if (!avoidWalls)
        {
            Transform.Position = cameraPoint;
            return;
        }
        Transform.Position = AvoidWalls(cameraPoint);
        var view = lookPoint - cameraPoint;
        // The direction uses the wanted point, not the pulled-in one.
        Transform.Rotation = view.LengthSquared() == 0f ? default : MathX.LookRotation(view, Vector3.UnitY);
        if (keepSceneSettings)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, fixedHeight, p.Z);
        }
    }

    private Vector3 AvoidWalls(Vector3 wanted)
    {
        if (wallMask == 0)
            return wanted;
        var origin = positionTarget!.Position + new Vector3(0f, rayOriginOffset.Y, 0f);
        var toCamera = wanted - origin;
        var length = toCamera.Length();
        if (length < 1e-5f || !Physics.Raycast(origin, toCamera / length, out var hit, length, wallMask))
            return wanted;
        return hit.Point - toCamera / length * wallMargin;
    }
}
