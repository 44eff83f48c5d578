using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

/// <summary>The shadow map's coverage follows the camera's view and keeps its size as the camera turns.</summary>
public class ShadowFitTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ShadowFitTests() => Screen.SetHeadlessSize(1280, 720);

    public void Dispose()
    {
        QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        host.Dispose();
    }

    [Theory]
    [InlineData(50f, 0.05f, 12f, 0f, 0f)]
    [InlineData(50f, 0.05f, 12f, 35f, 120f)]
    [InlineData(20f, 0.3f, 8f, -10f, 45f)]
    [InlineData(90f, 0.01f, 20f, 80f, 0f)]
    public void TheCoveredSphereHoldsTheWholeViewOutToTheShadowDistance(float fov, float near, float distance, float pitch, float yaw)
    {
        QualitySettings.ShadowDistance = distance;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = near;
        cam.Transform.Position = new Vector3(3f, 1.7f, -4f);
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var (centre, radius) = Shadows.ViewSphere(cam);
        var tan = MathF.Tan(fov * MathX.Deg2Rad * 0.5f);
        foreach (var depth in new[] { near, distance })
            foreach (var (sx, sy) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var local = new Vector3(sx * tan * cam.Aspect * depth, sy * tan * depth, depth);
                var corner = cam.Transform.Position + cam.Transform.Rotation.Rotate(local);
                Assert.True(Vector3.Distance(corner, centre) <= radius + 1e-3f, "a corner of the view lies outside the shadow map");
            }
        // Not much bigger than the view slice itself: the farthest corners span at least 2 * distance * tan.
        Assert.True(radius < distance * MathF.Sqrt(1f + tan * tan * (1f + cam.Aspect * cam.Aspect)) + 0.25f, "radius " + radius);

        cam.Transform.EulerAngles = new Vector3(pitch + 30f, yaw - 70f, 0f);
        Assert.Equal(radius, Shadows.ViewSphere(cam).Radius);
    }

    /// <summary>
    /// With several cameras (split screen) the map covers every view, not just the main camera's; one camera
    /// alone keeps its own sphere, and a camera switched off is left out.
    /// </summary>
    [Fact]
    public void TheMapCoversEveryViewOfASplitScreen()
    {
        QualitySettings.ShadowDistance = 12f;
        var cameras = new List<Camera>();
        foreach (var (at, yaw) in new[] { (new Vector3(-9f, 1.7f, -4f), 30f), (new Vector3(8f, 2f, 6f), 200f), (new Vector3(0f, 1.7f, 12f), 90f) })
        {
            var cam = new GameObject("Watch").AddComponent<Camera>();
            cam.Transform.Position = at;
            cam.Transform.EulerAngles = new Vector3(20f, yaw, 0f);
            cameras.Add(cam);
        }
        cameras[0].GameObject.Tag = Camera.MainCameraTag;
        var off = new GameObject("Off").AddComponent<Camera>();
        off.Transform.Position = new Vector3(500f, 0f, 0f);
        off.Enabled = false;
        var (centre, radius) = Shadows.ViewsSphere([.. cameras, off]);
        foreach (var cam in cameras)
        {
            var (c, r) = Shadows.ViewSphere(cam);
            Assert.True(Vector3.Distance(c, centre) + r <= radius + 1e-3f, cam.Transform.Position + "'s view lies outside the shadow map");
        }
        Assert.True(radius < 40f, "radius " + radius);
        Assert.Equal(Shadows.ViewSphere(cameras[1]), Shadows.ViewsSphere([cameras[1], off]));
    }

    [Fact]
    public void AQualityLevelSetsTheShadowsAndOutOfRangeLevelsClamp()
    {
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
        Assert.Equal(QualitySettings.Levels[0].ShadowResolution, QualitySettings.ShadowResolution);
        Assert.Equal(QualitySettings.Levels[0].RenderScale, QualitySettings.RenderScale);
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(QualitySettings.Levels.Count - 1, QualitySettings.Level);
        Assert.Equal(QualitySettings.Levels[^1].ShadowDistance, QualitySettings.ShadowDistance);
        // Each level up draws at least as much in every respect, and more in one: shadows finer and farther,
        // more samples, more decals, more pixels.
        for (var i = 1; i < QualitySettings.Levels.Count; i++)
        {
            QualityLevel below = QualitySettings.Levels[i - 1], level = QualitySettings.Levels[i];
            Assert.True(level.Shadows >= below.Shadows && level.ShadowResolution >= below.ShadowResolution && level.ShadowDistance >= below.ShadowDistance);
            Assert.True(level.MsaaSamples >= below.MsaaSamples && level.DecalLimit >= below.DecalLimit && level.RenderScale >= below.RenderScale);
            Assert.NotEqual(below with { Name = level.Name }, level);
        }
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(640, 720, 0.75f, 480, 540)] // one view of a two-player split screen
    [InlineData(1920, 1080, 0.75f, 1024, 576)] // lowered to fit the largest render texture, shape kept
    [InlineData(1280, 720, 1f, 1280, 720)] // full scale draws straight to the screen, however large
    [InlineData(3, 1, 0.1f, 1, 1)] // never below a quarter, never below a pixel
    public void RenderScaleGivesTheDrawnSize(int width, int height, float scale, int drawnWidth, int drawnHeight)
    {
        QualitySettings.RenderScale = scale;
        Assert.Equal((drawnWidth, drawnHeight), QualitySettings.ScaledSize(width, height));
    }
}
