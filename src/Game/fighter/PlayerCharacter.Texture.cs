using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter;

public sealed partial class PlayerCharacter
{
    private const string MainTextureSlot = "_MainTexture";

    private CpuTexture? uploadedFrom;
    private Texture2D? uploaded;

    /// <summary>The player's stored texture, unless the computer or the tutorial drives this fighter.</summary>
    public void ApplyStoredCustomTexture()
    {
        if (isAI || isTutorialFighter)
            return;
        var stored = GameSettings.GetCustomPlayerTexture();
        if (stored == null)
            return;
        if (!ReferenceEquals(stored, uploadedFrom))
        {
            uploadedFrom = stored;
            uploaded = new Texture2D(ToBitmap(stored));
        }
        SetCustomTexture(uploaded);
    }

    // Stored images run top row first, bitmaps bottom row first.
    private static Bitmap ToBitmap(CpuTexture source)
    {
        var bitmap = new Bitmap(source.Width, source.Height);
        var row = source.Width * 4;
        for (var y = 0; y < source.Height; y++)
            source.Pixels.AsSpan(y * row, row).CopyTo(bitmap.Pixels.AsSpan((source.Height - 1 - y) * row, row));
        return bitmap;
    }

    public void SetCustomTexture(Texture? texture)
    {
        if (texture == null || ReferenceEquals(texture, customTexture))
            return;
        customTexture = texture;
        RefreshCustomTexture();
        var material = TexturedMaterial();
        if (material == null)
            return;
        foreach (var renderer in sharedMaterialRenderers)
            if (renderer != null)
                renderer.SharedMaterial = material;
    }

    /// <summary>
    /// Shows or clears the texture by the policy: Disable clears it everywhere, AllowForSelf clears it
    /// on other players' online fighters; offline fighters and this player's own fighter show it.
    /// </summary>
    public void RefreshCustomTexture()
    {
        var material = TexturedMaterial();
        var policy = GameSettings.TexturePolicy;
        var othersFighter = RoomPlayer != null && !RoomPlayer.IsLocal;
        if (policy == CustomTexturePolicy.Disable || (policy == CustomTexturePolicy.AllowForSelf && othersFighter))
        {
            material?.SetTexture(MainTextureSlot, null);
            return;
        }
        if (customTexture != null && material != null)
            material.SetTexture(MainTextureSlot, customTexture);
    }

    private Material? TexturedMaterial()
    {
        if (texturedBody == null)
            return null;
        return texturedBody.GetComponent<Renderer>()?.SharedMaterial;
    }
}
