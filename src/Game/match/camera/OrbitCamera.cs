using System.Numerics;
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// Circles its camera slowly around the middle of its targets, looking at them from a little above,
/// for scenes that show a fight no player steers. The middle is followed smoothly so a falling
/// fighter does not shake the view.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Transform[] targets = [];
    public float radius = 3.4f;
    public float height = 1.75f;
    public float lookHeight = 1f;

    /// <summary>Degrees per second of unscaled time, so slow motion does not stop the orbit.</summary>
    public float speed = 7f;

    public float yaw = 60f;

    /// <summary>How quickly the watched point catches up with the targets' middle, per second.</summary>
    public float follow = 2f;

    private Vector3 middle;

    /// <summary>Jumps to the targets' middle at once, so the first frame already frames them.</summary>
    public void Snap()
    {
        middle = Middle();
        Place();
    }

    protected override void LateUpdate()
    {
        yaw = (yaw + speed * Time.UnscaledDeltaTime) % 360f;
        var wanted = Middle();
        middle = Vector3.Lerp(middle, wanted, Math.Clamp(follow * Time.UnscaledDeltaTime, 0f, 1f));
        Place();
    }

    private Vector3 Middle()
    {
        var sum = Vector3.Zero;
        var count = 0;
        foreach (var target in targets)
            if (target != null)
            {
                sum += target.Position;
                count++;
            }
        var m = count == 0 ? Vector3.Zero : sum / count;
        return new Vector3(m.X, 0f, m.Z);
    }

    private void Place()
    {
        var a = yaw * MathX.Deg2Rad;
        Transform.Position = middle + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(middle + new Vector3(0f, lookHeight, 0f));
    }
}
