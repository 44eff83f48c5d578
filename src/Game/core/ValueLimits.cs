namespace Marrowsteel.Game.Core;

/// <summary>Limits on values that come from the user or from peers.</summary>
public static class ValueLimits
{
    public const int MaxPlayerNameLength = 64;

    public static string Truncate(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        return text.Length <= maxLength ? text : text[..maxLength];
    }

    public static string LimitPlayerName(string? name) => Truncate(name, MaxPlayerNameLength);

    public static float ClampUnit(float v) => Math.Clamp(v, -1f, 1f);

    /// <summary>
    /// Whether a custom player texture may be used: nothing at all passes; a texture without its
    /// bytes or bytes without a texture do not; else under the byte limit and within the size limit.
    /// </summary>
    public static bool IsCustomTextureAllowed(CpuTexture? texture, byte[]? bytes)
    {
        var hasBytes = bytes != null && bytes.Length > 0;
        if (texture == null)
            return !hasBytes;
        if (!hasBytes || bytes!.Length >= GameSettings.maxCustomTextureBytes)
            return false;
        return texture.Width <= GameSettings.maxCustomTextureSize && texture.Height <= GameSettings.maxCustomTextureSize;
    }
}
