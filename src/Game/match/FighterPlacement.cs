using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Match;

/// <summary>Puts a standing ragdoll somewhere else at once: every body of it, and what it holds, shifted alike and stilled.</summary>
public static class FighterPlacement
{
    /// <summary>Shifts the fighter so its center object lands on <paramref name="center"/>; a fighter without bodies is left alone.</summary>
    public static void MoveCenterTo(PlayerCharacter fighter, Vector3 center)
    {
        var from = fighter.centerObject != null ? fighter.centerObject.Transform.Position : fighter.Transform.Position;
        var shift = center - from;
        if (!float.IsFinite(shift.X) || !float.IsFinite(shift.Y) || !float.IsFinite(shift.Z))
            return;
        var bodies = new List<Rigidbody>();
        if (fighter.physicsBody != null)
            bodies.AddRange(GameUtils.FindComponentsInChildren<Rigidbody>(fighter.physicsBody.Transform));
        foreach (var held in fighter.spawnedEquipment)
            if (held != null)
                foreach (var body in GameUtils.FindComponentsInChildren<Rigidbody>(held.Transform))
                    if (!bodies.Contains(body))
                        bodies.Add(body);
        foreach (var body in bodies)
        {
            body.Position += shift;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
