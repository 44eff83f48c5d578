using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// Two cameras, each orbiting its own pivot: a press on the left half of the screen takes the left one, on
/// the right half the right one; dragging turns it and the wheel brings it nearer or farther. Distances are
/// along the camera's own forward axis, so negative is behind the pivot.
/// </summary>
public sealed class DualOrbitCamera : Component
{
    public GameObject? leftCamera;
    public GameObject? rightCamera;
    public Vector2 lastMousePosition;
    public float leftDistance = -5f;
    public float rightDistance = -5f;
    public float distance = -5f;
    public Transform? leftPivot;
    public Transform? rightPivot;
    public GameObject? activeCamera;
    public Transform? activePivot;

    protected override void Start()
    {
        activeCamera = null;
        activePivot = null;
        PlaceBoth();
    }

    private void PlaceBoth()
    {
        Place(leftCamera, leftPivot, leftDistance);
        Place(rightCamera, rightPivot, rightDistance);
    }

    private static void Place(GameObject? camera, Transform? pivot, float along)
    {
        if (camera == null || pivot == null)
            return;
        camera.Transform.Position = pivot.Position + camera.Transform.Forward * along;
    }

    protected override void Update()
    {
        var scroll = EngineInput.MouseScrollDelta.Y;
        if (scroll != 0f)
        {
            distance = MathF.Min(distance + scroll * 0.5f, 0f);
            if (activeCamera != null && activeCamera == leftCamera)
                leftDistance = distance;
            else
                rightDistance = distance;
        }
        var pointer = EngineInput.MousePosition;
        if (EngineInput.GetMouseButtonDown(0))
        {
            lastMousePosition = pointer;
            var left = pointer.X < Screen.Width / 2;
            activeCamera = left ? leftCamera : rightCamera;
            activePivot = left ? leftPivot : rightPivot;
            distance = left ? leftDistance : rightDistance;
            Log.Info("CAMERA:" + activeCamera?.Name);
            return;
        }
        if (!EngineInput.GetMouseButton(0))
        {
            PlaceBoth();
            return;
        }
        if (activeCamera == null || activePivot == null)
            return;
        var t = activeCamera.Transform;
        t.Position = activePivot.Position;
        t.Rotate(Vector3.UnitX, (lastMousePosition.Y - pointer.Y) / Screen.Height * 180f);
        t.Rotate(Vector3.UnitY, -(lastMousePosition.X - pointer.X) / Screen.Width * 180f, worldSpace: true);
        t.Position += t.Forward * distance;
        lastMousePosition = pointer;
    }
}
