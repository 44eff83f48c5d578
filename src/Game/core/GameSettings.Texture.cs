using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

public static partial class GameSettings
{
    private static CpuTexture? customTexture
    {
        get => Live.customTexture;
        set => Live.customTexture = value;
    }

    private static byte[]? customTextureBytes
    {
        get => Live.customTextureBytes;
        set => Live.customTextureBytes = value;
    }

    public static CpuTexture? GetCustomPlayerTexture() => customTexture;

    /// <summary>The custom texture's JPEG bytes; null when absent or empty.</summary>
    public static byte[]? GetCustomPlayerTextureBytes() => customTextureBytes is { Length: > 0 } b ? b : null;

    /// <summary>Loads "Textures/PlayerTexture.jpg", converting an older "PlayerTexture.png" once, and drops a texture over the limits.</summary>
    public static void LoadCustomPlayerTexture()
    {
        customTexture = null;
        customTextureBytes = null;
        var refused = false;
        try
        {
            var folder = GetTextureFolder();
            CreateFolder(folder);
            var jpgPath = GetCustomPlayerTexturePath();
            var pngPath = Path.Combine(folder, OldCustomPlayerTextureFileName);
            if (!File.Exists(jpgPath) && File.Exists(pngPath))
                MigrateOldTexture(pngPath);
            if (File.Exists(jpgPath))
                refused = !ReadCustomTexture(jpgPath);
        }
        catch (Exception e)
        {
            Log.Error("Custom player texture could not be loaded: " + e.Message);
        }
        if (refused || !ValueLimits.IsCustomTextureAllowed(customTexture, customTextureBytes))
        {
            customTexture = null;
            customTextureBytes = null;
            Log.Info("Custom player texture is too big and will not be used.");
            GeneralManager.ShowNotice(
                LocalizationHelper.LocalizedText("alert_custom_player_texture_failed_load", maxCustomTextureBytes / 1000, maxCustomTextureSize), 6f);
        }
    }

    /// <summary>
    /// Stores the image at <paramref name="path"/> as the custom player texture: shrunk to the size
    /// limit and JPEG-encoded within the byte limit. An unreadable or unsupported image keeps the
    /// current texture. Returns whether a new texture was written.
    /// </summary>
    public static bool SaveCustomPlayerTexture(string path)
    {
        try
        {
            var image = GameUtils.GetImageFromPath(path, maxCustomTextureSize);
            if (image == null)
            {
                Log.Warning("Custom player texture kept: " + path + " is not a readable image");
                return false;
            }
            var bytes = GameUtils.Texture2DToJpgEncodedByteArray(GameUtils.ResizeTexture2D(image, maxCustomTextureSize));
            if (bytes == null)
            {
                Log.Error("Custom player texture kept: the image could not be encoded");
                return false;
            }
            CreateFolder(GetTextureFolder());
            AtomicFile.WriteAllBytes(GetCustomPlayerTexturePath(), bytes);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Custom player texture could not be saved: " + e.Message);
            return false;
        }
    }

    // The old PNG is converted and kept beside the new file; only a successful conversion moves it
    // aside, so a PNG that cannot be read is tried again rather than hidden.
    private static void MigrateOldTexture(string pngPath)
    {
        if (!SaveCustomPlayerTexture(pngPath))
            return;
        var oldCopy = pngPath[..^".png".Length] + "_old_copy.png";
        GameUtils.DeleteFile(oldCopy);
        File.Move(pngPath, oldCopy);
    }

    // The byte count and the header's dimensions are checked against the limits before anything is
    // decoded; false when the file is over them. Bytes that do not decode stay without a texture.
    private static bool ReadCustomTexture(string jpgPath)
    {
        var length = new FileInfo(jpgPath).Length;
        if (length >= maxCustomTextureBytes)
            return false;
        var bytes = File.ReadAllBytes(jpgPath);
        if (bytes.Length == 0 || bytes.Length >= maxCustomTextureBytes)
            return false;
        customTextureBytes = bytes;
        if (GameUtils.TryReadImageSize(bytes, out var width, out var height) &&
            (width > maxCustomTextureSize || height > maxCustomTextureSize))
            return false;
        customTexture = GameUtils.DecodeImage(bytes, maxCustomTextureSize);
        return true;
    }
}
