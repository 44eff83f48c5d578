using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match.Replay;

/// <summary>A whole replay: the recorded objects tick by tick and the sounds heard.</summary>
public sealed class Recording
{
    /// <summary>How many entries a tick list is made ready for: ten minutes at 30 ticks a second.</summary>
    public const int ListCapacity = 18000;

    public string? name;
    public string? map;
    public int ticks;
    public readonly List<RecordableObject> recRGO = new();
    public readonly List<RecordedSound> recS = new();
    public int tickRate;
    public float timeScale;

    /// <summary>The file's length in bytes, filled in by the lister; not stored.</summary>
    public long fileSize;

    /// <summary>The file size in megabytes with up to two decimals, for example "1.5 MB".</summary>
    public string SizeText
    {
        get
        {
            var megabytes = fileSize * (1f / 1024f) * (1f / 1024f);
            var rounded = Math.Round(megabytes, 2, MidpointRounding.ToEven);
            return rounded.ToString("0.##", CultureInfo.CurrentCulture) + " MB";
        }
    }
}

/// <summary>One recorded fighter or piece of equipment.</summary>
public sealed class RecordableObject
{
    public string? name;
    public string? prefabName;
    public List<EquippedEquipment> equippedEquipment = new();
    public readonly List<RCGO> recordableChildGameObject = new();
    public readonly List<RDP> recordableDamageablePart = new();
    public int startTick;
    public DE? deathEvent;
    public int SkinIndex;

    /// <summary>Set on the copies spawned for playback.</summary>
    public bool isPlayer;

    /// <summary>The cuttable body parts of the spawned copy during playback.</summary>
    public List<CuttableBodyPart>? bodyParts;

    /// <summary>While recording the recorded scene object; during playback the spawned copy.</summary>
    public GameObject? spawnedObject;
}

/// <summary>What a recorded object's ticks hold.</summary>
public enum TickMode
{
    LocalRotation = 0,
    GlobalRotation = 1,
    GlobalRotationAndPosition = 2,
}

/// <summary>One recorded body or object, with exactly one tick entry per recorded tick.</summary>
public sealed class RCGO
{
    public string? name;
    public readonly List<RecordedTick> recordedTicks;
    public TickMode tickMode;
    public string? parentName;

    /// <summary>The scene object recorded or posed; not stored.</summary>
    public GameObject? target;

    /// <summary>The last stored rotation; starts all zero so the first entry always stores one.</summary>
    public Quaternion lastRotation;

    public Vector3 lastPosition;

    public RCGO(int capacity = Recording.ListCapacity) => recordedTicks = new List<RecordedTick>(capacity);
}

/// <summary>
/// One object in one tick. The position is present only with exactly three values, the rotation
/// with three Euler angles in degrees or four quaternion components; other counts hold nothing.
/// </summary>
public struct RecordedTick
{
    /// <summary>How many position values the entry holds (any count is kept, only 3 gives a position).</summary>
    public int pCount;

    /// <summary>How many rotation values the entry holds (3: Euler degrees, 4: quaternion x, y, z, w).</summary>
    public int rCount;

    /// <summary>The first three position values.</summary>
    public Vector3 p;

    /// <summary>The first four rotation values.</summary>
    public Vector4 r;

    public static RecordedTick Empty => default;

    /// <summary>An entry with the given position and rotation, each stored only when given; the rotation as Euler angles.</summary>
    public static RecordedTick Of(Vector3? position, Quaternion? rotation)
    {
        var tick = default(RecordedTick);
        if (position is { } at)
        {
            tick.pCount = 3;
            tick.p = at;
        }
        if (rotation is { } q)
        {
            var e = Euler.FromQuaternion(q);
            tick.rCount = 3;
            tick.r = new Vector4(e, 0f);
        }
        return tick;
    }

    /// <summary>An entry holding these Euler angles in degrees and, when given, a position.</summary>
    public static RecordedTick OfEuler(Vector3 degrees, Vector3? position = null)
    {
        var tick = new RecordedTick { rCount = 3, r = new Vector4(degrees, 0f) };
        if (position is { } at)
        {
            tick.pCount = 3;
            tick.p = at;
        }
        return tick;
    }

    public readonly Vector3? position => pCount == 3 ? p : null;

    public readonly Quaternion? rotation => rCount switch
    {
        3 => Euler.ToQuaternion(r.X, r.Y, r.Z),
        4 => new Quaternion(r.X, r.Y, r.Z, r.W),
        _ => null,
    };
}

/// <summary>One damage event of a body part; <see cref="sd"/> is the tick its bleeding stopped, -1 never.</summary>
public sealed class RDP
{
    public int tick;
    public int id;
    public int sd = -1;
    public DamageOrigin? dO;

    /// <summary>The body part of the spawned copy the event drives during playback; not stored.</summary>
    public CuttableBodyPart? bodyPart;
}

/// <summary>The death of a fighter.</summary>
public sealed class DE
{
    public int tick;
    public DeathReason deathReason;
}

/// <summary>One impact sound; a <see cref="p"/> without exactly three values plays at the origin.</summary>
public sealed class RecordedSound
{
    public int tick;
    public CollisionSoundType cst;
    public List<float> p = new();
    public float v;

    public Vector3 Position => p.Count == 3 ? new Vector3(p[0], p[1], p[2]) : Vector3.Zero;
}
