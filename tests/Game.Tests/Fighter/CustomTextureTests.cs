/*
 * Checks when a fighter's custom texture reaches its body material under each texture policy. The
 * outcome depends on GameSettings.TexturePolicy and on whether the fighter's RoomPlayer is the
 * local one, another one or none. Both the policy and MultiplayerRoomPlayer.Local are static, so
 * the test restores the one and clears the other at the end.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Multiplayer;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class CustomTextureTests
{
    /// <summary>
    /// A fighter without a room player counts as one's own: AllowForSelf shows its texture just as
    /// for the local seat.
    /// </summary>
    [Theory]
    [InlineData(CustomTexturePolicy.Allow, "other", true)]
    [InlineData(CustomTexturePolicy.AllowForSelf, "none", true)]
    [InlineData(CustomTexturePolicy.AllowForSelf, "local", true)]
    [InlineData(CustomTexturePolicy.AllowForSelf, "other", false)]
    [InlineData(CustomTexturePolicy.Disable, "none", false)]
    [InlineData(CustomTexturePolicy.Disable, "local", false)]
    public void ThePolicyDecidesWhoseFighterShowsItsTexture(CustomTexturePolicy policy, string seat, bool shown)
    {
        using var host = new HeadlessHost();
        var saved = GameSettings.TexturePolicy;
        try
        {
            GameSettings.SetTexturePolicy(policy);
            var fighter = new GameObject("Fighter").AddComponent<PlayerCharacter>();
            var body = new GameObject("MeshHip").AddComponent<MeshRenderer>();
            var material = Material.Lit(Color.White);
            body.SharedMaterial = material;
            fighter.texturedBody = body.GameObject;
            // This renderer starts with a red material of its own, so a later match with the
            // body's material proves that it was replaced.
            var sharing = new GameObject("MeshChest").AddComponent<MeshRenderer>();
            sharing.SharedMaterial = Material.Lit(Color.Red);
            fighter.sharedMaterialRenderers.Add(sharing);
            var local = new GameObject("Me").AddComponent<MultiplayerRoomPlayer>();
            MultiplayerRoomPlayer.Local = local;
            fighter.RoomPlayer = seat switch
            {
                "local" => local,
                "other" => new GameObject("Them").AddComponent<MultiplayerRoomPlayer>(),
                _ => null,
            };

            var texture = new Texture2D(2, 2);
            fighter.SetCustomTexture(texture);
            Assert.Same(shown ? texture : null, material.GetTexture("_MainTexture"));
            // The material is shared even where the policy hides the texture; the policy decides
            // only what goes into the slot.
            Assert.Same(material, sharing.SharedMaterial);

            // The same texture again or none at all changes nothing, even after the slot was written elsewhere.
            var elsewhere = new Texture2D(1, 1);
            material.SetTexture("_MainTexture", elsewhere);
            fighter.SetCustomTexture(texture);
            fighter.SetCustomTexture(null);
            Assert.Same(elsewhere, material.GetTexture("_MainTexture"));
            // The fighter remembers the texture even when the policy keeps it off the material,
            // and passing null does not clear it.
            Assert.Same(texture, fighter.customTexture);
        }
        finally
        {
            GameSettings.SetTexturePolicy(saved);
            MultiplayerRoomPlayer.Local = null;
        }
    }
}
