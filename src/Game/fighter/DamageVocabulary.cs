using Marrowsteel.Game.Core;
using ProtoBuf;

namespace Marrowsteel.Game.Fighter;

/// <summary>Why a fighter died. The numbers travel in replays and network messages.</summary>
public enum DeathReason
{
    Unknown = 0,
    [LocalizedDescription("txt_deathreason_brain")] Brain = 1,
    [LocalizedDescription("txt_deathreason_heart")] Heart = 2,
    [LocalizedDescription("txt_deathreason_blood_loss")] Bleedout = 3,
    [LocalizedDescription("txt_deathreason_spine")] Spine = 4,
    [LocalizedDescription("txt_deathreason_lung")] Lung = 5,
    [LocalizedDescription("txt_deathreason_aorta")] Aorta = 6,
    [LocalizedDescription("txt_deathreason_liver")] Liver = 7,
    [LocalizedDescription("txt_deathreason_kidney")] Kidney = 8,
    [LocalizedDescription("txt_deathreason_fall")] Fall = 9,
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
