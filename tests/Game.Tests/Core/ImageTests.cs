/*
 * Checks the image helpers of GameUtils: signature checks, PNG and JPEG coding, size limits,
 * shrinking and the stepwise search for a JPEG that fits a byte limit. Noise, Photo and Flat build
 * the input pictures in memory, so no image files are needed. The ladder tests pass their own
 * encoder callback, which records the qualities tried and can replace real encoding with made-up
 * sizes.
 */
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public class ImageTests
{
    /// <summary>
    /// The fixed seed gives the same pixels on each run. Random bytes compress badly, which the
    /// size limit tests depend on. Pixels take four bytes with alpha last, so the loop starts at 3
    /// and makes each one opaque.
    /// </summary>
    internal static CpuTexture Noise(int width, int height, int seed = 1)
    {
        var t = new CpuTexture(width, height);
        new Random(seed).NextBytes(t.Pixels);
        for (var i = 3; i < t.Pixels.Length; i += 4)
            t.Pixels[i] = 255;
        return t;
    }

    /// <summary>A smooth picture with a little grain, like a photo.</summary>
    internal static CpuTexture Photo(int width, int height)
    {
        // Red and green rise with x and y. Since x stays below width, the integer division stays
        // below 255: a width of 4 gives 0, 63, 127 and 191. The upper bound of Next is exclusive,
        // so blue lies between 120 and 135 and the cast cannot overflow.
        var t = new CpuTexture(width, height);
        var random = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                t.Pixels[i] = (byte)(255 * x / width);
                t.Pixels[i + 1] = (byte)(255 * y / height);
                t.Pixels[i + 2] = (byte)(128 + random.Next(-8, 8));
                t.Pixels[i + 3] = 255;
            }
        }
        return t;
    }

    /// <summary>
    /// One colour all over, so averaging or resizing must leave the pixel values as they are.
    /// </summary>
    internal static CpuTexture Flat(int width, int height, byte r, byte g, byte b)
    {
        var t = new CpuTexture(width, height);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r;
            t.Pixels[i + 1] = g;
            t.Pixels[i + 2] = b;
            t.Pixels[i + 3] = 255;
        }
        return t;
    }

    /// <summary>
    /// The fourth byte decides between JPEG kinds: E0 (JFIF) and E1 (Exif) pass, DB does not,
    /// although it also begins like a JPEG. An array shorter than a signature is refused without an
    /// index error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D }, true)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00 }, true)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE1, 0x00 }, true)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDB, 0x00 }, false)]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' }, false)]
    [InlineData(new byte[] { 0x89, 0x50 }, false)]
    public void OnlyPngAndJfifOrExifJpegAreAcceptable(byte[] bytes, bool ok)
    {
        // The switch is static and reaches beyond this test, so it is turned on again at the end.
        Log.WriteToConsole = false;
        Assert.Equal(ok, GameUtils.CheckBytesAreAcceptableImage(bytes));
        Log.WriteToConsole = true;
    }

    [Fact]
    public void PngRoundTripsAndJpegDecodes()
    {
        // Noise at an uneven size exposes swapped sides or misplaced rows, and PNG is lossless, so
        // each byte must match.
        var image = Noise(37, 21);
        var decoded = GameUtils.DecodeImage(GameUtils.EncodePng(image));
        Assert.NotNull(decoded);
        Assert.Equal(image.Pixels, decoded!.Pixels);

        var jpeg = GameUtils.Texture2DToJpgEncodedByteArray(Flat(64, 32, 200, 30, 30))!;
        // The encoder writes the E0 kind, one of the two that the signature check accepts.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, jpeg[..4]);
        var fromJpeg = GameUtils.DecodeImage(jpeg)!;
        Assert.Equal((64, 32), (fromJpeg.Width, fromJpeg.Height));
        // JPEG is lossy, so red may stray up to 10 from its 200.
        Assert.InRange(fromJpeg.Pixels[0], 190, 210);
    }

    [Fact]
    public void DimensionsInTheHeaderAreCheckedBeforeDecoding()
    {
        Log.WriteToConsole = false;
        var png = GameUtils.EncodePng(Flat(40, 20, 1, 2, 3));
        Assert.True(GameUtils.TryReadImageSize(png, out var w, out var h));
        Assert.Equal((40, 20), (w, h));
        // One side over the limit is enough: 40 exceeds 30 although the height of 20 fits.
        Assert.Null(GameUtils.DecodeImage(png, maxSide: 30));
        // A valid signature with garbage after it is refused, not decoded.
        Assert.Null(GameUtils.DecodeImage([0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5]));
        Log.WriteToConsole = true;
    }

    /// <summary>
    /// The aspect ratio is not kept: 2048 by 512 becomes 1024 by 512, because only the side above
    /// the limit is cut.
    /// </summary>
    [Theory]
    [InlineData(2048, 512, 1024, 1024, 512)]
    [InlineData(500, 3000, 1024, 500, 1024)]
    [InlineData(1024, 1024, 1024, 1024, 1024)]
    public void ResizeShrinksEachSideIndependently(int w, int h, int max, int rw, int rh)
    {
        var source = Flat(w, h, 10, 20, 30);
        var result = GameUtils.ResizeTexture2D(source, max);
        Assert.Equal((rw, rh), (result.Width, result.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, result.Pixels[..4]);
        // A picture that already fits comes back as the same object, so a caller that changes the
        // result changes the source too.
        if (w <= max && h <= max)
            Assert.Same(source, result);
    }

    [Fact]
    public void ResizeAveragesThePixelsItCovers()
    {
        var source = new CpuTexture(2, 1, [0, 0, 0, 255, 200, 100, 50, 255]);
        var result = GameUtils.ResizeTexture2D(source, 1);
        // The single pixel left is the mean of black and (200, 100, 50); both alphas are 255 and
        // stay so.
        Assert.Equal(new byte[] { 100, 50, 25, 255 }, result.Pixels);
    }

    [Fact]
    public void TheJpegLadderStepsDownUntilUnderTheLimit()
    {
        var noise = Noise(512, 512);
        var best = GameUtils.EncodeJpeg(noise, 90);
        // One byte less than the quality 90 result, so the first attempt just misses and the
        // ladder must take at least one more step.
        var limit = best.Length - 1;
        var qualities = new List<int>();
        var result = GameUtils.EncodeJpegWithinLimit(noise, limit, (t, q) =>
        {
            qualities.Add(q);
            return GameUtils.EncodeJpeg(t, q);
        });
        Assert.NotNull(result);
        Assert.True(result!.Length < limit);
        Assert.Equal(90, qualities[0]);
        Assert.Equal(80, qualities[1]);

        // Real noise at 1024 is over the custom texture limit at quality 90; the ladder gets it under.
        var big = Noise(1024, 1024);
        // Confirms the premise first: at quality 90 this picture is really too large, so the
        // ladder has work to do.
        Assert.True(GameUtils.EncodeJpeg(big, 90).Length >= GameSettings.maxCustomTextureBytes);
        var bytes = GameUtils.Texture2DToJpgEncodedByteArray(big)!;
        // Either outcome is valid, as the ladder returns its quality 20 result even when that is
        // still too large.
        Assert.True(bytes.Length < GameSettings.maxCustomTextureBytes || bytes.Length == GameUtils.EncodeJpeg(big, 20).Length);
    }

    [Fact]
    public void TheLadderEndsAtQualityTwentyWhateverItsSizeAndSkipsEmptyEncodings()
    {
        var image = Flat(8, 8, 0, 0, 0);
        var qualities = new List<int>();
        var result = GameUtils.EncodeJpegWithinLimit(image, 1, (t, q) =>
        {
            qualities.Add(q);
            return q == 50 ? null : new byte[10 + q];
        });
        Assert.Equal(new[] { 90, 80, 70, 60, 50, 40, 30, 20 }, qualities);
        Assert.Equal(30, result!.Length);
    }
}
