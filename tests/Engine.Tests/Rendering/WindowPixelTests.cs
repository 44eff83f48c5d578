using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

/// <summary>Pixel checks through a real (hidden) window; they need a display such as xvfb.</summary>
public class WindowPixelTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    private static (float meanX, int count) Where(Bitmap img, Func<byte, byte, byte, bool> match)
    {
        long sum = 0;
        var n = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var i = (y * img.Width + x) * 4;
                if (match(img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]))
                {
                    sum += x;
                    n++;
                }
            }
        return (n > 0 ? (float)sum / n : float.NaN, n);
    }

    [DisplayFact]
    public void ObjectOnTheRightShowsOnTheRightOfTheScreen()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        new GameObject("Light").AddComponent<Light>().Transform.Forward = new Vector3(0f, 0f, 1f);
        var red = new GameObject("Red");
        red.Transform.Position = new Vector3(1.5f, 0f, 0f);
        MeshRenderer.Attach(red, Primitives.Box(1f), Material.Unlit(Color.Red));
        var blue = new GameObject("Blue");
        blue.Transform.Position = new Vector3(-1.5f, 0f, 0f);
        MeshRenderer.Attach(blue, Primitives.Sphere(0.5f), Material.Unlit(Color.Blue));

        host.Frame();
        var img = host.CaptureScreen();
        var (redX, redCount) = Where(img, (r, g, b) => r > 200 && g < 60 && b < 60);
        var (blueX, blueCount) = Where(img, (r, g, b) => b > 200 && r < 60 && g < 60);
        Assert.True(redCount > 300 && blueCount > 300, "both shapes drawn: " + redCount + ", " + blueCount);
        Assert.True(redX > img.Width * 0.6f, "the +x box sits right: " + redX);
        Assert.True(blueX < img.Width * 0.4f, "the -x sphere sits left: " + blueX);
    }

    [DisplayFact]
    public void SplitViewportsDrawOnlyInsideTheirRectangles()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var bottom = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        bottom.Rect = new Rect(0f, 0f, 1f, 0.5f);
        bottom.BackgroundColor = Color.Green;
        var top = MakeCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        top.Rect = new Rect(0f, 0.5f, 1f, 0.5f);
        top.BackgroundColor = Color.Blue;
        host.Frame();
        var img = host.CaptureScreen();
        Assert.Equal(Color.Green, img.GetPixel(160, 30));
        Assert.Equal(Color.Blue, img.GetPixel(160, 210));
    }
}
