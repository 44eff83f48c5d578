using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// Where a built-in move takes the fighter's weapon on the physics body with the moveset's own equipment:
/// the path of the tip of the blade in the main hand (or of what the off hand holds) relative to the hip (the
/// fighter faces +z, +x is its right), whether
/// the off hand keeps its grip, and whether the fighter stays on its feet. Tuning works from these
/// figures; <see cref="ToString"/> prints them.
/// </summary>
internal sealed class MoveSweep
{
    /// <summary>The box in front of the fighter a strike must pass through: more than this far ahead…</summary>
    public const float AheadOf = 0.45f;

    /// <summary>…and within this distance of its centre line.</summary>
    public const float BesideCentre = 0.45f;

    public string moveSet = "", action = "";
    public string? stance;
    public bool offHandItem;

    /// <summary>Highest and lowest tip height (above the floor) inside the front box; NaN when it never gets there.</summary>
    public float highestInFront = float.NaN, lowestInFront = float.NaN;

    /// <summary>Tip height where it first crosses the centre line inside the front box, and which way (+1 to the fighter's right, -1 to its left).</summary>
    public float crossingHeight = float.NaN;
    public int crossingDirection;

    /// <summary>Farthest the tip gets ahead of the hip, and its fastest speed inside the front box (m/s).</summary>
    public float reach = float.NegativeInfinity, peakSpeedInFront;

    /// <summary>
    /// Whether the off hand holds the weapon with the main hand when the move starts (a two-handed guard), and
    /// the share of the move's frames it keeps holding it (1 when it did not hold it at the start).
    /// </summary>
    public bool offHandGripsAtStart;
    public float offHandHeld = 1f;

    /// <summary>Lowest neck height over the move: well below its standing height the fighter has fallen or kneels.</summary>
    public float lowestNeck = float.PositiveInfinity;

    /// <summary>
    /// How far the tip drives forward: from the farthest back it is drawn before its farthest reach to that
    /// reach (a thrust's length, draw-back included), and how wide it wanders to the sides over the move.
    /// </summary>
    public float thrust, sideways;

    /// <summary>Tip samples relative to the hip's floor point, one a frame from the press.</summary>
    public readonly List<Vector3> path = new();

    /// <summary>
    /// Presses <paramref name="action"/> (in <paramref name="stance"/> when given) once the fighter has stood a
    /// second, holds it for <paramref name="hold"/> seconds and follows the move for <paramref name="seconds"/>.
    /// Samples taken in the first <paramref name="skip"/> seconds (the wind-up) are left out of the front-box figures.
    /// With <paramref name="offHandItem"/> it follows the item in the off hand instead (a second blade's tip, or a shield's
    /// centre).
    /// </summary>
    public static MoveSweep Run(string moveSetName, string action, string? stance = null, double hold = 0.13, double skip = 0.13, double seconds = 1.13, bool offHandItem = false)
    {
        var sweep = new MoveSweep { moveSet = moveSetName, action = action, stance = stance, offHandItem = offHandItem };
        using var f = MoveFixture.ArmedWith(moveSetName, stance);
        var tip = HeldPoint(f.Fighter, offHandItem ? f.Fighter.leftHand : f.Fighter.rightHand);
        var hip = f.PhysicsBone("HIP");
        var neck = f.PhysicsBone("NECK");
        sweep.offHandGripsAtStart = f.BothHandsOnOneItem();

        f.Press(action);
        var frames = (int)Math.Round(seconds * MoveFixture.FrameRate);
        var holdFrames = (int)Math.Round(hold * MoveFixture.FrameRate);
        var skipFrames = (int)Math.Round(skip * MoveFixture.FrameRate);
        var held = 0;
        var last = Vector3.Zero;
        var lastX = float.NaN;
        for (var i = 0; i < frames; i++)
        {
            if (i == holdFrames)
                f.Release(action);
            f.Host.StepFrames(1);
            var floorHip = new Vector3(hip.Position.X, 0f, hip.Position.Z);
            var p = tip.Position - floorHip;
            sweep.path.Add(p);
            sweep.lowestNeck = MathF.Min(sweep.lowestNeck, neck.Position.Y);
            if (f.BothHandsOnOneItem())
                held++;
            var speed = i == 0 ? 0f : (p - last).Length() * MoveFixture.FrameRate;
            last = p;
            if (i < skipFrames)
                continue;
            sweep.reach = MathF.Max(sweep.reach, p.Z);
            var inFront = p.Z > AheadOf && MathF.Abs(p.X) < BesideCentre;
            if (inFront)
            {
                sweep.highestInFront = float.IsNaN(sweep.highestInFront) ? p.Y : MathF.Max(sweep.highestInFront, p.Y);
                sweep.lowestInFront = float.IsNaN(sweep.lowestInFront) ? p.Y : MathF.Min(sweep.lowestInFront, p.Y);
                sweep.peakSpeedInFront = MathF.Max(sweep.peakSpeedInFront, speed);
                if (sweep.crossingDirection == 0 && !float.IsNaN(lastX) && MathF.Sign(lastX) != MathF.Sign(p.X) && p.X != 0f)
                {
                    sweep.crossingHeight = p.Y;
                    sweep.crossingDirection = MathF.Sign(p.X);
                }
            }
            lastX = inFront ? p.X : float.NaN;
        }
        if (sweep.offHandGripsAtStart)
            sweep.offHandHeld = held / (float)frames;
        var farthest = 0;
        for (var i = 1; i < sweep.path.Count; i++)
            if (sweep.path[i].Z > sweep.path[farthest].Z)
                farthest = i;
        var drawnBack = sweep.path.Take(farthest + 1).Min(q => q.Z);
        sweep.thrust = sweep.path[farthest].Z - drawnBack;
        sweep.sideways = sweep.path.Max(q => q.X) - sweep.path.Min(q => q.X);
        return sweep;
    }

    /// <summary>
    /// The tip of the blade <paramref name="hand"/> holds, the held item itself when it has no blade (a shield), or the
    /// first blade's tip when the hand holds nothing of the fighter's own.
    /// </summary>
    private static Transform HeldPoint(PlayerCharacter fighter, HandGrip? hand)
    {
        var held = hand?.heldItem as Component;
        var item = held == null ? null : fighter.spawnedEquipment.FirstOrDefault(e => e != null && held.Transform.IsChildOf(e.Transform));
        if (item == null)
            return fighter.spawnedEquipment.SelectMany(e => e.GetComponentsInChildren<Transform>()).First(t => t.Name == "BladeTip");
        return item.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.Name == "BladeTip") ?? held!.Transform;
    }

    public override string ToString()
    {
        static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        return moveSet + " " + action + (stance == null ? "" : " in " + stance) + (offHandItem ? " (off-hand item)" : "") +
            ": in front " + F(lowestInFront) + ".." + F(highestInFront) + " m" +
            ", crosses at " + F(crossingHeight) + " m " + (crossingDirection > 0 ? "to the right" : crossingDirection < 0 ? "to the left" : "-") +
            ", reach " + F(reach) + " m, thrust " + F(thrust) + " m, sideways " + F(sideways) + " m, peak " + F(peakSpeedInFront) + " m/s" +
            ", off hand " + (offHandGripsAtStart ? "on the weapon " + F(offHandHeld * 100f) + "%" : "not on the weapon") +
            ", lowest neck " + F(lowestNeck) + " m";
    }
}
