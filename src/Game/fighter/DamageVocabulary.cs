using ProtoBuf;

namespace Marrowsteel.Game.Fighter;

/// <summary>Why a fighter died. The numbers travel in replays and network messages.</summary>
public enum DeathReason
{
    Unknown = 0,
    Brain = 1,
    Heart = 2,
    Bleedout = 3,
    Spine = 4,
    Lung = 5,
    Aorta = 6,
    Liver = 7,
    Kidney = 8,
    Fall = 9,
}

/// <summary>The tissue of a body part: picks the hit sound, and bone needs a hard hit to cut.</summary>
public enum BodyPartType
{
    Organ = 0,
    Muscle = 1,
    BloodVessel = 2,
    Bone = 3,
}

public enum EnvironmentSoundType
{
    None = 0,
    Lava = 1,
}

/// <summary>Where damage came from. A missing origin and one with <see cref="EnvironmentSoundType.None"/> mean the same.</summary>
[ProtoContract]
public record struct DamageOrigin([property: ProtoMember(1)] EnvironmentSoundType EnvironmentSoundType)
{
    /// <summary>Environmental damage plays the environment sound and shows no blood.</summary>
    public readonly bool IsEnvironmental => EnvironmentSoundType != EnvironmentSoundType.None;
}

public enum SoundMaterialType
{
    Metal = 0,
    Wood = 1,
    Player = 2,
}

/// <summary>Collision sound of a pair of materials. 3, 4 and 6 are never produced but sound tables and replays carry them.</summary>
public enum CollisionSoundType
{
    Default = 0,
    MetalOnMetal = 1,
    WoodOnWood = 2,
    MetalOnWood = 3,
    WoodOnPlayer = 4,
    PlayerOnPlayer = 5,
    MetalOnPlayer = 6,
}
