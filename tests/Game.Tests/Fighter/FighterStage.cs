using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Tests.Fighter;

/// <summary>The floor and fighter spawning the fighter, move and combat fixtures share.</summary>
internal static class FighterStage
{
    /// <summary>A 40 m square floor collider whose top is at y = 0.</summary>
    public static GameObject Floor()
    {
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return floor;
    }

    /// <summary>A fighter from the template, turned <paramref name="yaw"/> degrees about y.</summary>
    public static PlayerCharacter Spawn(Vector3 position, float yaw = 0f)
    {
        var go = FighterTemplate.Prefab.Instantiate(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        return go.GetComponent<PlayerCharacter>()!;
    }
}
