/*
 * Checks the limits on a player's custom texture and name, the texture's path from picked image to
 * stored JPEG, and the ban list kept as JSON. Picking an image converts and shrinks it into the
 * texture file; loading reads that file into static settings, or refuses it with a notice when it
 * breaks the limits. Bans are added through BanListUtils, matched by address and connection kind,
 * and read back from disk. The tests that touch files build a SettingsFixture first, whose PathOf
 * gives the paths they prepare and inspect.
 */
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>
/// GameSettings holds the texture and ban list in static state, so these tests share a collection
/// and do not run in parallel with one another.
/// </summary>
[Collection(ProcessWideState.Name)]
public class CustomTextureAndBanListTests
{
    private const string Jpg = "Textures/PlayerTexture.jpg";
    private const string Png = "Textures/PlayerTexture.png";

    /// <summary>
    /// Sides may reach 1024, but the byte count must stay below 150000. Texture and bytes must also
    /// come together: one without the other is refused, while neither is allowed, and an empty
    /// array counts as no bytes.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 149999, true)]
    [InlineData(1024, 1024, 150000, false)]
    [InlineData(1025, 10, 100, false)]
    [InlineData(10, 1025, 100, false)]
    [InlineData(0, 0, 100, false)]
    [InlineData(64, 64, 0, false)]
    [InlineData(64, 64, -1, false)]
    [InlineData(0, 0, -1, true)]
    [InlineData(0, 0, 0, true)]
    public void TextureLimits(int width, int height, int byteCount, bool allowed)
    {
        // A side of 0 stands for no texture; a count of -1 for no bytes.
        var texture = width > 0 ? new CpuTexture(width, height) : null;
        var bytes = byteCount >= 0 ? new byte[byteCount] : null;
        Assert.Equal(allowed, ValueLimits.IsCustomTextureAllowed(texture, bytes));
    }

    /// <summary>
    /// 70 characters are cut to 64, while 64 and 0 pass unchanged. The null and clamp checks do not
    /// depend on the row: null becomes an empty string, and -7 is raised to -1.
    /// </summary>
    [Theory]
    [InlineData(70, 64)]
    [InlineData(64, 64)]
    [InlineData(0, 0)]
    public void PlayerNamesAreCut(int length, int kept)
    {
        Assert.Equal(new string('a', kept), ValueLimits.LimitPlayerName(new string('a', length)));
        Assert.Equal("", ValueLimits.Truncate(null, 3));
        Assert.Equal(-1f, ValueLimits.ClampUnit(-7f));
    }

    [Fact]
    public void AnOldPngIsConvertedOnceAndKeptBeside()
    {
        using var f = new SettingsFixture();
        Directory.CreateDirectory(f.PathOf("Textures"));
        File.WriteAllBytes(f.PathOf(Png), GameUtils.EncodePng(ImageTests.Flat(2048, 512, 40, 90, 160)));
        // A leftover copy from before must be overwritten, not block the conversion.
        File.WriteAllText(f.PathOf("Textures/PlayerTexture_old_copy.png"), "stale");

        GameSettings.LoadAll();

        Assert.True(File.Exists(f.PathOf(Jpg)));
        Assert.False(File.Exists(f.PathOf(Png)));
        Assert.NotEqual("stale", File.ReadAllText(f.PathOf("Textures/PlayerTexture_old_copy.png")));
        var texture = GameSettings.GetCustomPlayerTexture()!;
        // Each side is limited by itself: 2048 drops to 1024 while 512 stays, so the proportions
        // change. Scaling both together would have given 1024 × 256.
        Assert.Equal((1024, 512), (texture.Width, texture.Height));
        Assert.Equal(File.ReadAllBytes(f.PathOf(Jpg)), GameSettings.GetCustomPlayerTextureBytes());

        // With the PNG gone, the second load has nothing to convert. An unchanged write time shows
        // that the JPEG was not encoded again, which would cost quality each time.
        var written = File.GetLastWriteTimeUtc(f.PathOf(Jpg));
        GameSettings.LoadAll();
        Assert.Equal(written, File.GetLastWriteTimeUtc(f.PathOf(Jpg)));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A missing file is a normal state: both getters give null, and the load still creates the
    /// folder.
    /// </summary>
    [Fact]
    public void NoTextureFileMeansNoTexture()
    {
        using var f = new SettingsFixture();
        GameSettings.LoadAll();
        Assert.Null(GameSettings.GetCustomPlayerTexture());
        Assert.Null(GameSettings.GetCustomPlayerTextureBytes());
        Assert.True(Directory.Exists(f.PathOf("Textures")));
    }

    [Fact]
    public void PickingAnUnsupportedOrMissingImageKeepsTheCurrentTexture()
    {
        using var f = new SettingsFixture();
        var picked = f.PathOf("picked.png");
        File.WriteAllBytes(picked, GameUtils.EncodePng(ImageTests.Flat(300, 200, 1, 2, 3)));
        Assert.True(GameSettings.SaveCustomPlayerTexture(picked));
        // Taken after the good pick and before the two bad ones, so the later comparison shows
        // that neither touched the stored file.
        var current = File.ReadAllBytes(f.PathOf(Jpg));

        File.WriteAllBytes(f.PathOf("anim.gif"), [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0, 0]);
        Assert.False(GameSettings.SaveCustomPlayerTexture(f.PathOf("anim.gif")));
        Assert.False(GameSettings.SaveCustomPlayerTexture(f.PathOf("missing.png")));

        Assert.Equal(current, File.ReadAllBytes(f.PathOf(Jpg)));
        // Loads from disk again, so the size checked is that of the surviving file and not of a
        // texture left in memory.
        GameSettings.LoadCustomPlayerTexture();
        Assert.Equal((300, 200), (GameSettings.GetCustomPlayerTexture()!.Width, GameSettings.GetCustomPlayerTexture()!.Height));
    }

    [Fact]
    public void APickedLargePhotoIsStoredWithinTheLimits()
    {
        using var f = new SettingsFixture();
        var picked = f.PathOf("photo.png");
        File.WriteAllBytes(picked, GameUtils.EncodePng(ImageTests.Photo(1500, 1100)));
        Assert.True(GameSettings.SaveCustomPlayerTexture(picked));
        GameSettings.LoadCustomPlayerTexture();
        var texture = GameSettings.GetCustomPlayerTexture();
        Assert.NotNull(texture);
        // Both sides exceed 1024 and are cut separately, so a 1500 × 1100 photo ends up square.
        Assert.Equal((1024, 1024), (texture!.Width, texture.Height));
        Assert.True(GameSettings.GetCustomPlayerTextureBytes()!.Length < GameSettings.maxCustomTextureBytes);
    }

    /// <summary>
    /// Each row breaks one limit by the smallest step: a width of 1025, or a small image whose file
    /// is exactly as long as the limit, which is already too long.
    /// </summary>
    [Theory]
    [InlineData(1025, 16, false)]
    [InlineData(16, 16, true)]
    public void ATextureFileOverTheLimitsIsDroppedWithANoticeAndKeptOnDisk(int width, int height, bool padToLimit)
    {
        using var f = new SettingsFixture();
        Directory.CreateDirectory(f.PathOf("Textures"));
        // The zeros go after the encoded image, so the file grows to the wanted length while the
        // picture stays 16 × 16 and passes the side check.
        var bytes = GameUtils.EncodeJpeg(ImageTests.Flat(width, height, 9, 9, 9), 90);
        if (padToLimit)
            bytes = [.. bytes, .. new byte[GameSettings.maxCustomTextureBytes - bytes.Length]];
        File.WriteAllBytes(f.PathOf(Jpg), bytes);
        // Loaded before the texture so that the notice can be compared with its English text.
        Engine.Localization.LocalizationTables.Load(GameStart.LocalizationFolder);
        GeneralManager.Ensure();
        // Declared outside the using block because its lines are read after the recording has
        // ended.
        var log = new LogRecorder();
        using (log)
            GameSettings.LoadCustomPlayerTexture();

        Assert.Null(GameSettings.GetCustomPlayerTexture());
        Assert.Null(GameSettings.GetCustomPlayerTextureBytes());
        Assert.Contains("Custom player texture is too big and will not be used.", log.Lines);
        var notice = Engine.EngineObject.FindObjectOfType<Marrowsteel.Game.Core.UI.ScreenMessage>()!;
        Assert.Equal("The custom player texture cannot be used. It must be under 150 KB and at most 1024 × 1024 pixels.", notice.Text);
        Assert.Equal(6f, notice.displayTime);
        // Refusing the texture leaves the player's file alone; just the loaded texture and its
        // bytes are cleared.
        Assert.True(File.Exists(f.PathOf(Jpg)));
    }

    [Fact]
    public void BanListStartsEmptyAndAddingWritesOneEntry()
    {
        using var f = new SettingsFixture();
        GameSettings.LoadAll();
        Assert.Empty(GameSettings.banList.entries);
        Assert.False(File.Exists(f.PathOf("BanList.json")));

        BanListUtils.AddBan("10.0.0.7", ConnectionKind.DirectIp, "Grumbold");

        // Fixes the saved form, including the connection kind as a number. Line endings are evened
        // out because those of the literal follow the source file.
        Assert.Equal("""
            {
              "entries": [
                {
                  "address": "10.0.0.7",
                  "playerName": "Grumbold",
                  "serverType": 1
                }
              ]
            }
            """.ReplaceLineEndings("\n"), f.Read("BanList.json").ReplaceLineEndings("\n"));
        Assert.True(BanListUtils.IsBanned("10.0.0.7", ConnectionKind.DirectIp));
        Assert.False(BanListUtils.IsBanned("10.0.0.7", ConnectionKind.Steam));
        Assert.False(BanListUtils.IsBanned("10.0.0.8", ConnectionKind.DirectIp));

        GameSettings.LoadAll();
        var entry = Assert.Single(GameSettings.banList.entries);
        // Address and kind match, but this is a new object without the player name, so nothing is
        // removed. Passing the entry taken from the list does remove it.
        GameSettings.RemoveBan(new BanEntry { address = "10.0.0.7", serverType = ConnectionKind.DirectIp });
        Assert.Single(GameSettings.banList.entries);
        GameSettings.RemoveBan(entry);
        Assert.Empty(GameSettings.banList.entries);
    }

    [Fact]
    public void ABanEntryWithoutAKindIsASteamBan()
    {
        using var f = new SettingsFixture();
        // The first entry names no kind and must be read as Steam; the null beside it must be
        // dropped on loading, leaving a single entry.
        f.Write("BanList.json", """{"entries":[{"address":"abc"}, null]}""");
        GameSettings.LoadBanList();
        Assert.True(BanListUtils.IsBanned("abc", ConnectionKind.Steam));
        Assert.Single(GameSettings.banList.entries);
    }
}
