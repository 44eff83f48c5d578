using System.Globalization;
using System.Text;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// A sword duel to a death: the attacker starts out of reach and walks forward while it runs the built-in
/// attacks in turn, the defender low on blood so a cut vessel ends it within seconds. It runs one frame a
/// call in its own world, so duels can interleave, and records what happened on which frame.
/// </summary>
internal sealed class Duel : IDisposable
{
    /// <summary>The built-in attacks, pressed in turn: high, right, left, stab, low.</summary>
    public static readonly string[] Attacks = ["Action5", "Action3", "Action1", "Action2", "Action8"];

    public const int MaxAttacks = 20;

    /// <summary>
    /// Two start distances inside the ranges over which this duel ends in a kill (every 2 cm from 1.38 to 1.42 m,
    /// from 1.46 to 1.52 m and from 1.56 to 1.62 m does; 1.34, 1.36, 1.44, 1.54, 1.64 and 1.66 m do not; from
    /// 1.56 to 1.60 m the attacker dies as well, which the recorded duel of the replay tests does not allow).
    /// The duel is chaotic: a few centimetres off, the defender can be knocked to the ground out of the attacks'
    /// paths and survive them all, so a test picks from the middle of a range, not from its edges.
    /// </summary>
    public const float NearStart = 1.4f, FarStart = 1.5f;

    public readonly FightFixture Fight;
    public readonly CuttableBodyPart[] Parts;
    public readonly List<CuttableBodyPart> CutInDeathFrame = new();
    private readonly IEnumerator<bool> script;
    private readonly StringBuilder? trace;

    public Duel(float startDistance, int seed = 0, bool traced = false)
    {
        Fight = new FightFixture(startDistance, seed);
        Fight.Defender.blood = 0.3;
        Parts = Fight.Defender.GetComponentsInChildren<CuttableBodyPart>(true);
        trace = traced ? new StringBuilder() : null;
        script = Script();
    }

    public World World => Fight.F.Host.World;

    public int Frame { get; private set; }

    public int? FirstCutFrame { get; private set; }

    public int? DeathFrame { get; private set; }

    public int AttacksMade { get; private set; }

    public bool Done { get; private set; }

    /// <summary>One line a frame: the physics state hash and the parts cut in it.</summary>
    public string Trace => trace?.ToString() ?? "";

    /// <summary>What a test compares: the frames of the first cut and of the death, the cause and the parts cut at death.</summary>
    public string Result =>
        $"first cut at frame {FirstCutFrame}, death at frame {DeathFrame} by {Fight.Defender.deathReason}, " +
        $"cut in the death frame: {string.Join(" ", CutInDeathFrame.Select(p => p.GameObject.Name))}";

    /// <summary>Runs the next frame; false once the duel has ended.</summary>
    public bool StepFrame()
    {
        if (Done)
            return false;
        using var scope = World.MakeCurrent();
        Done = !script.MoveNext();
        return !Done;
    }

    public void RunToEnd()
    {
        while (StepFrame())
        {
        }
    }

    private IEnumerator<bool> Script()
    {
        for (var i = 0; i < CombatFixture.FrameRate; i++)
            yield return Step();
        var attacker = Fight.Attacker.MovePlayer!;
        attacker.HandlePlayerAction(new PlayerAction("Move_Forward", ActionPhase.Start));
        for (; AttacksMade < MaxAttacks && Fight.Defender.isAlive; AttacksMade++)
        {
            var action = Attacks[AttacksMade % Attacks.Length];
            attacker.HandlePlayerAction(new PlayerAction(action, ActionPhase.Start));
            for (var i = 0; i < CombatFixture.FrameRate / 20; i++)
                yield return Step();
            attacker.HandlePlayerAction(new PlayerAction(action, ActionPhase.End));
            for (var frame = 0; frame < 240 && Fight.Defender.isAlive; frame++)
                yield return Step();
        }
    }

    private bool Step()
    {
        var before = Parts.Where(p => p.isCut).ToHashSet();
        Fight.F.Host.StepFrames(1);
        Frame++;
        var cut = Parts.Where(p => p.isCut && !before.Contains(p)).ToList();
        if (cut.Count > 0)
            FirstCutFrame ??= Frame;
        if (DeathFrame == null && !Fight.Defender.isAlive)
        {
            DeathFrame = Frame;
            CutInDeathFrame.AddRange(cut);
        }
        if (trace != null)
            TraceFrame(cut);
        return true;
    }

    private void TraceFrame(List<CuttableBodyPart> cut)
    {
        trace!.Append(Frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(Physics.StateHash().ToString("x16", CultureInfo.InvariantCulture));
        foreach (var part in cut)
            trace.Append(" cut ").Append(part.GameObject.Name);
        trace.Append('\n');
    }

    public void Dispose() => Fight.Dispose();
}
