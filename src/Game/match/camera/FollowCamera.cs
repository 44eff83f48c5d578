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

    /// <summary>The settings screen's preview: an object shown at the look point.</summary>
    public bool preview;

    public Prefab? previewTemplate;
    public GameObject? previewObject;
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

    protected override void Start()
    {
        if (!GameSettings.freeCamera || camera == null || !camera.CompareTag(RenderCamera.MainCameraTag))
            return;
        if (RenderCamera.AllCameras.Count == 1 && GetComponent<FreeFlyCamera>() == null)
            GameObject.AddComponent<FreeFlyCamera>();
    }

    public void SetTargets(GameObject? look, GameObject? position)
    {
        lookTarget = look?.Transform;
        positionTarget = position?.Transform;
    }

    public void SetTargets(Transform? look, Transform? position)
    {
        lookTarget = look;
        positionTarget = position;
    }

    /// <summary>Takes the offset, look-at point and field of view of the settings; a given preview template replaces the stored one.</summary>
    public virtual void SetCameraSettings(CameraSettings settings, bool preview = false, Prefab? previewTemplate = null)
    {
        if (!keepSceneSettings)
        {
            offset = settings.Offset;
            lookAt = settings.LookAt;
            distance = new Vector3(0f, 0f, -(lookAt - offset).Length());
            if (previewTemplate != null)
                this.previewTemplate = previewTemplate;
            this.preview = preview;
            RefreshPreviewObject();
            baseRotation = MathX.LookRotation(lookAt - offset, Vector3.UnitY);
            yawBase = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Euler.FromQuaternion(baseRotation).Y * MathX.Deg2Rad);
        }
        if (camera != null)
            camera.FieldOfView = settings.fieldOfView;
    }

    public void RefreshPreviewObject()
    {
        if (preview)
        {
            if (previewObject == null && previewTemplate != null)
                previewObject = previewTemplate.Instantiate();
            previewObject?.SetActive(true);
        }
        else if (previewObject != null)
            previewObject.SetActive(false);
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
        if (preview && previewObject != null)
        {
            previewObject.Transform.Position = lookPoint;
            previewObject.Transform.Rotation = lookTarget.Rotation;
        }
        Transform.Position = AvoidWalls(cameraPoint);
        // The direction uses the wanted point, not the pulled-in one. Standing on the look point there is
        // no direction at all: the camera keeps the rotation it had rather than taking a degenerate one.
        var view = lookPoint - cameraPoint;
        if (view.LengthSquared() > 1e-12f)
            Transform.Rotation = MathX.LookRotation(view, Vector3.UnitY);
        if (keepSceneSettings)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, fixedHeight, p.Z);
        }
    }

    /// <summary>The wanted point, or 0.1 in front of the first wall on the way to it from above the fighter.</summary>
    public Vector3 AvoidWalls(Vector3 wanted)
    {
        if (wallMask == 0 || positionTarget == null)
            return wanted;
        var origin = positionTarget.Position + new Vector3(0f, rayOriginOffset.Y, 0f);
        var toCamera = wanted - origin;
        var length = toCamera.Length();
        if (length < 1e-5f)
            return wanted;
        var direction = toCamera / length;
        if (!Physics.Raycast(origin, direction, out var hit, length, wallMask))
            return wanted;
        return hit.Point - direction * wallMargin;
    }
}
