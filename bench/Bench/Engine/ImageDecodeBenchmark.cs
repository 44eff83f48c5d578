using BenchmarkDotNet.Attributes;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Bench.Engine;

/// <summary>
/// A 4000 x 3000 photo picked as the player texture: decoded whole, against decoded only to the 1024 pixels a
/// side that the texture keeps (the decoder's own scaling), which is what the picker does.
/// </summary>
[MemoryDiagnoser]
public class ImageDecodeBenchmark
{
    private byte[] jpeg = [];

    [GlobalSetup]
    public void Setup()
    {
        const int width = 4000, height = 3000;
        var pixels = new byte[width * height * 4];
        var random = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(255 * x / width);
                pixels[i + 1] = (byte)(255 * y / height);
                pixels[i + 2] = (byte)(128 + random.Next(-8, 8));
                pixels[i + 3] = 255;
            }
        }
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        jpeg = stream.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int Whole() => ImageCodec.Decode(jpeg, out _)!.Width;

    [Benchmark]
    public int ToTheTextureSize() => ImageCodec.Decode(jpeg, out _, 1024)!.Width;
}
