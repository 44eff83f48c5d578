/*
 * Feeds the image decoders and the custom player texture code files that are cut short or declare
 * huge sizes, and checks that each path returns and either refuses the file or keeps the result
 * small. The shared cases run under HangGuard, and SettingsFixture supplies the paths for the
 * picked file and the stored textures. GameSettings holds the loaded texture in static state, so
 * the class belongs to the ProcessWideState collection.
 */
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Hostile;

[Collection(ProcessWideState.Name)]
public class HostileImageTests
{
    private const string Jpg = "Textures/PlayerTexture.jpg";
    private const string Png = "Textures/PlayerTexture.png";

    /// <summary>
    /// Built anew on each access. 8192 x 8192 is 67108864 pixels, four times the 16777216 named in
    /// the log message checked below.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles => new()
    {
        { "a JPEG cut short inside its first segment", HostileImages.CutShortJpeg },
        { "a PNG declaring 8192 x 8192", HostileImages.BlackPng(8192, 8192) },
        { "a JPEG declaring 8191 x 8191", HostileImages.JpegDeclaring(8191, 8191) },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void NoImagePathHangsOnOrFullyDecodesAHostileFile(string what, byte[] bytes)
    {
        using var f = new SettingsFixture();
        var picked = f.PathOf("picked.jpg");
        File.WriteAllBytes(picked, bytes);

        Assert.Null(HangGuard.Run(what, () => ImageCodec.Decode(bytes, out _)));
        Assert.Null(HangGuard.Run(what, () => GameUtils.DecodeImage(bytes)));
        Assert.Null(HangGuard.Run(what, () => Bitmap.Decode(bytes)));
        Assert.Null(HangGuard.Run(what, () => UITexture.FromFile(picked)));
        // The picker decodes only what the texture needs, so a JPEG's false size may still give a small texture.
        if (HangGuard.Run(what, () => GameSettings.SaveCustomPlayerTexture(picked)))
        {
            // A refused file passes as well. After a successful save, the stored file is loaded
            // back so that the width checked is the one the game would use.
            GameSettings.LoadCustomPlayerTexture();
            Assert.True(GameSettings.GetCustomPlayerTexture()!.Width <= GameSettings.maxCustomTextureSize);
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void StartUpWithAHostilePlayerTextureGoesOnWithoutOne(string what, byte[] bytes)
    {
        using var f = new SettingsFixture();
        Directory.CreateDirectory(f.PathOf("Textures"));
        File.WriteAllBytes(f.PathOf(Jpg), bytes);
        HangGuard.Run(what, GameSettings.LoadAll);
        Assert.Null(GameSettings.GetCustomPlayerTexture());
        Assert.True(GameSettings.loaded);
    }

    [Fact]
    public void AnOldPngOverThePixelCapIsNotDecodedAndStaysForALaterTry()
    {
        using var f = new SettingsFixture();
        Directory.CreateDirectory(f.PathOf("Textures"));
        var png = HostileImages.BlackPng(8192, 8192);
        File.WriteAllBytes(f.PathOf(Png), png);
        // Declared outside the using block, so that its entries can still be read once recording
        // has ended.
        var log = new LogRecorder();
        using (log)
            GameSettings.LoadCustomPlayerTexture();

        // No JPEG means the PNG was not converted, and the unchanged bytes mean it was neither
        // deleted nor rewritten.
        Assert.False(File.Exists(f.PathOf(Jpg)));
        Assert.Equal(png, File.ReadAllBytes(f.PathOf(Png)));
        Assert.True(log.Has("is more than 16777216 pixels"));
    }

    [Fact]
    public void APickedJpegIsDecodedOnlyToTheSizeTheTextureNeeds()
    {
        using var f = new SettingsFixture();
        var picked = f.PathOf("photo.jpg");
        File.WriteAllBytes(picked, GameUtils.EncodeJpeg(ImageTests.Photo(3000, 2100), 90));

        var decoded = GameUtils.GetImageFromPath(picked, GameSettings.maxCustomTextureSize)!;
        // Half of 3000 x 2100. A quarter, 750 x 525, would be too small for the 1024 x 1024
        // texture expected below.
        Assert.Equal((1500, 1050), (decoded.Width, decoded.Height));

        Assert.True(GameSettings.SaveCustomPlayerTexture(picked));
        GameSettings.LoadCustomPlayerTexture();
        var texture = GameSettings.GetCustomPlayerTexture()!;
        Assert.Equal((1024, 1024), (texture.Width, texture.Height));
    }
}
