/*
 * Builds the headless world in which the combat tests run: a host, a floor and an impact sound
 * manager with generated clips. Tests spawn fighters into it, look up their parts, bones and joint
 * powers by name, and advance time through Step. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Tests.Fighter;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>A floor, the impact sound manager with the generated clips, and fighters, one physics step per frame.</summary>
internal sealed class CombatFixture : IDisposable
{
    /// <summary>
    /// At 200 frames a second, a step of 0.05 seconds is 10 frames.
    /// </summary>
    public const int FrameRate = 200;

    public readonly HeadlessHost Host;
    public readonly ImpactSoundManager Sounds;
    public readonly GameObject Floor;

    public CombatFixture(int seed = 0)
    {
        // The host comes first, because the floor and the manager are created without being told
        // which world they belong to.
        Host = new HeadlessHost(FrameRate, seed);
        Floor = FighterStage.Floor();
        var manager = new GameObject("ImpactSoundManager");
        Sounds = manager.AddComponent<ImpactSoundManager>();
        Sounds.UseGeneratedClips();
    }

    public PlayerCharacter Spawn(Vector3 position, float yaw = 0f) => FighterStage.Spawn(position, yaw);

    /// <summary>
    /// The search starts at the physics body. The name must exist there and carry a
    /// CuttableBodyPart, as the null-forgiving operators check nothing at run time.
    /// </summary>
    public static CuttableBodyPart Part(PlayerCharacter fighter, string name) =>
        Marrowsteel.Game.Core.GameUtils.FindChildByName(fighter.physicsBody!.Transform, name)!.GameObject.GetComponent<CuttableBodyPart>()!;

    public static Transform Bone(PlayerCharacter fighter, string name) =>
        Marrowsteel.Game.Core.GameUtils.FindChildByName(fighter.physicsBody!.Transform, name)!;

    /// <summary>The joint power on <paramref name="holder"/> that drives <paramref name="driven"/>.</summary>
    public static JointPower Power(PlayerCharacter fighter, string holder, string driven) =>
        Bone(fighter, holder).GameObject.GetComponents<JointPower>().Single(p => p.jointName == driven);

    public void Step(double seconds) => Host.Step(seconds);

    public void StepUntilGrounded(FootSand foot) => Host.StepUntil(() => foot.isGrounded, 2.0);

    public void Dispose() => Host.Dispose();
}
