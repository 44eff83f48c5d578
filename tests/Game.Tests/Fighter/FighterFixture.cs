/*
 * Gives fighter tests a headless host with a floor, and shortcuts to spawn fighters, find their
 * bones and advance time. Create it before any game object and dispose it at the end of the test,
 * since it owns the host.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Tests.Fighter;

/// <summary>Fighters standing on a floor, on a host that runs one physics step per frame.</summary>
internal sealed class FighterFixture : IDisposable
{
    public const int FrameRate = 200;

    public readonly HeadlessHost Host = new(FrameRate);

    /// <summary>
    /// Field initializers run first, so the host already exists when the floor is made.
    /// </summary>
    public FighterFixture() => FighterStage.Floor();

    public PlayerCharacter Spawn(Vector3 position, float yaw = 0f) => FighterStage.Spawn(position, yaw);

    public static Transform Bone(PlayerCharacter fighter, string name) =>
        Marrowsteel.Game.Core.GameUtils.FindChildByName(fighter.physicsBody!.Transform, name)!;

    public static Transform Find(Transform root, string name) =>
        Marrowsteel.Game.Core.GameUtils.FindChildByName(root, name)!;

    public void Step(double seconds) => Host.Step(seconds);

    public void Dispose() => Host.Dispose();
}
