using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

public class FrustumTests
{
    // A 60° camera at the origin looking along +z, near 0.3, far 50, on a 16:9 screen.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -3f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -0.2f, 0.5f, true)]   // behind, but reaching past the near plane
    [InlineData(0f, 0f, 51f, 0.5f, false)]    // past the far plane
    [InlineData(0f, 0f, 50.2f, 0.5f, true)]   // straddling the far plane
    [InlineData(-12f, 0f, 5f, 0.5f, false)]   // far out to the left
    [InlineData(12f, 0f, 5f, 0.5f, false)]    // far out to the right
    [InlineData(0f, 6f, 5f, 0.5f, false)]     // above
    [InlineData(0f, -6f, 5f, 0.5f, false)]    // below
    [InlineData(5.5f, 0f, 5f, 1.5f, true)]    // centre just outside the right edge, the sphere reaching in
    [InlineData(0f, 0f, 0f, 100f, true)]      // around the camera
    public void ASphereIsKeptOnlyWhereTheViewCanSeeIt(float x, float y, float z, float radius, bool kept)
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(1280, 720);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 50f;
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var frustum = new Frustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        Assert.Equal(kept, frustum.Touches(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void TheSphereFollowsTheModelsPlaceAndLargestScale()
    {
        var bounds = new Bounds(new Vector3(1f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var model = Matrix4x4.CreateScale(1f, 3f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, 5f);
        var (centre, radius) = Frustum.Sphere(bounds, model);
        Assert.Equal(new Vector3(1f, 0f, 5f), centre);
        Assert.Equal(MathF.Sqrt(3f) * 3f, radius, 4);
    }
}
