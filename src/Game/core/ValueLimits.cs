namespace Marrowsteel.Game.Core;

/// <summary>Limits on values that come from the user or from peers.</summary>
public static class ValueLimits
{
    public const int MaxPlayerNameLength = 64;

    /// <summary>The text cut to at most <paramref name="maxLength"/> chars; a pair of surrogates at the cut goes whole, never half.</summary>
    public static string Truncate(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || maxLength <= 0)
            return string.Empty;
        if (text.Length <= maxLength)
            return text;
        var cut = char.IsHighSurrogate(text[maxLength - 1]) && char.IsLowSurrogate(text[maxLength]) ? maxLength - 1 : maxLength;
        return text[..cut];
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
