/*
 * Checks how a camera maps between the world, its viewport and screen pixels, and how the main
 * camera is chosen. Tests that create cameras first open a HeadlessHost, and those that depend on
 * pixels also fix the screen size, since pixel rectangles and the aspect follow from it. The
 * picking test goes both ways, from a world point to a pixel and back to a ray, and HitsSphere
 * judges whether that ray meets the object.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

public class CameraTests
{
    // Split-screen viewports (x, y, w, h normalized, y from the bottom) by player count and index,
    // with the pixel rectangle each gives on a 1280x720 screen.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(0f, 0f, 0.5f, 1f, 0, 0, 640, 720)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 640, 0, 640, 720)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 640, 360, 640, 360)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 640, 0, 640, 360)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 0, 360, 640, 360)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0, 0, 640, 360)]
    public void ViewportRectGivesPixelsFromTheBottom(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(1280, 720);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Rect = new Rect(x, y, w, h);
        Assert.Equal(new Rect(px, py, pw, ph), cam.PixelRect);
    }

    [Fact]
    public void ViewportsOfOddScreensTileWithoutGaps()
    {
        // Quarters of a 1279x719 screen must share edges exactly.
        var a = Camera.ViewportToPixels(new Rect(0f, 0f, 0.5f, 0.5f), 1279, 719);
        // Half of 1279 is 639.5 and half of 719 is 359.5, so both quarters must round the shared
        // edge alike; otherwise a pixel column or row would be left bare or drawn twice.
        var b = Camera.ViewportToPixels(new Rect(0.5f, 0.5f, 0.5f, 0.5f), 1279, 719);
        Assert.Equal(a.XMax, b.X);
        Assert.Equal(a.YMax, b.Y);
        Assert.Equal(1279f, b.XMax);
        Assert.Equal(719f, b.YMax);
    }

    [Fact]
    public void RectIsClampedIntoTheUnitSquare()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The edges are clamped, not the size: x runs from -0.5 to 1.5 and becomes 0 to 1, y runs
        // from 0.5 to 1.5 and becomes 0.5 to 1.
        cam.Rect = new Rect(-0.5f, 0.5f, 2f, 1f);
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.5f), cam.Rect);
    }

    [Fact]
    public void RayThroughPixelOfAnObjectHitsItAndNotItsNeighbour()
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(1280, 720);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        // Right half of a two-player split, so the viewport offset is part of the mapping.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var right = new Vector3(1.5f, 1f, 0.5f);
        var left = new Vector3(-1.5f, 1f, 0.5f);

        var pixel = cam.WorldToScreenPoint(right);
        // The viewport covers x from 640 to 1280 with its centre at 960, and the object stands
        // right of the view's centre.
        Assert.InRange(pixel.X, 960f, 1280f);
        var ray = cam.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));
        Assert.True(HitsSphere(ray, right, 0.3f));
        Assert.False(HitsSphere(ray, left, 0.3f));

        var leftPixel = cam.WorldToScreenPoint(left);
        Assert.True(leftPixel.X < pixel.X, "an object at -x shows left of one at +x");
        Assert.True(HitsSphere(cam.ScreenPointToRay(new Vector2(leftPixel.X, leftPixel.Y)), left, 0.3f));
    }

    [Fact]
    public void CentreOfViewportLooksAlongForward()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // Pitch and yaw are both set so that Forward lies along no axis and a mix-up of axes would
        // show.
        cam.Transform.EulerAngles = new Vector3(20f, 70f, 0f);
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void MainCameraIsTheEnabledOneWithTheTag()
    {
        using var host = new HeadlessHost();
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.GameObject.SetActive(false);
        // Switching off the tagged camera gives null; the untagged one does not step in, though it
        // is still listed.
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
    }

    [Fact]
    public void ViewMatrixMirrorsZOnly()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // A point ahead (+z) and to the right (+x) of an unrotated camera lands in GL view space at -z, +x.
        var v = Vector3.Transform(new Vector3(1f, 2f, 5f), cam.WorldToCameraMatrix);
        Assert.Equal(new Vector3(1f, 2f, -5f), v);
    }

    /// <summary>
    /// Finds the point on the ray nearest the centre and compares its distance with the radius. The
    /// direction must have length 1 for t to be a distance. With a ray from the origin along +z and
    /// a centre at (0.2, 0, 5), t is 5 and the distance 0.2, a hit for radius 0.3. A centre behind
    /// the origin counts as a miss.
    /// </summary>
    private static bool HitsSphere(Ray ray, Vector3 centre, float radius)
    {
        var t = Vector3.Dot(centre - ray.Origin, ray.Direction);
        return t > 0 && Vector3.Distance(ray.GetPoint(t), centre) <= radius;
    }
}
