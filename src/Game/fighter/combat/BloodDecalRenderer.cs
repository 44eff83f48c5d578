using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// The blood stains that drops leave where they land, as one ring of instance transforms sized by the
/// blood-quality setting and drawn as one instanced draw of the decal mesh; when the ring is full the
/// oldest stain goes first. Drops that land on a fighter are painted into its skin instead, so they move
/// with it. Also holds the blood effects cut parts spray. One a world.
/// </summary>
public sealed class BloodDecalRenderer : Component
{
    /// <summary>Where unused slots wait, out of sight below the ground.</summary>
    public const float HiddenY = -100f;

    public static BloodDecalRenderer? instance
    {
        get => World.Current.Get<BloodDecalRenderer>();
        private set => World.Current.Set(value);
    }

    public int capacity = 20000;
    public int writeIndex;
    public float scaleMin = 0.05f;
    public float scaleMax = 0.1f;
    public Mesh decalMesh = BloodDecals.Mesh;
    public Material decalMaterial = BloodDecals.Material;
    public Matrix4x4[] matrices = [];
    public InstanceBuffer? instanceBuffer;

    /// <summary>Index count, instance count, index start, base vertex, start instance: what one draw of the ring needs.</summary>
    public readonly uint[] args = new uint[5];

    /// <summary>Slots written since the buffer was last laid out, from <see cref="dirtyFrom"/> up to (not with) <see cref="dirtyTo"/>.</summary>
    public bool dirty => dirtyTo > dirtyFrom;

    private int dirtyFrom, dirtyTo;

    /// <summary>Slots from the first up to the furthest ever written; the hidden ones past it are not drawn.</summary>
    public int drawnCount;

    /// <summary>The test spawner: every <see cref="testInterval"/> it adds <see cref="testCount"/> decals around the origin while on.</summary>
    public bool runTestSpawner;
    public float testInterval = 0.2f;
    public int testCount = 100;
    private float testTime;

    public readonly List<Prefab> BloodFX = new() { CombatEffects.BloodSplash, CombatEffects.BloodSpatter };
    public int effectIdx;
    public GameObject? BloodAttach;
    private readonly List<EffectPool?> effectPools = new();

    /// <summary>Makes the scene's renderer (a second one removes itself).</summary>
    public static BloodDecalRenderer CreateInScene() => new GameObject("BloodDecalRenderer").AddComponent<BloodDecalRenderer>();

    protected override void Awake()
    {
        var current = instance;
        if (current != null && current.IsAlive && !ReferenceEquals(current, this))
        {
            Destroy(this);
            return;
        }
        instance = this;
        Allocate(true);
    }

    // Switched off, the buffers went: switched on again, they are made anew.
    protected override void OnEnable()
    {
        if (instance != this || matrices.Length == 0)
            return;
        if (instanceBuffer == null || instanceBuffer.IsReleased)
        {
            instanceBuffer = new InstanceBuffer(capacity);
            MarkAllDirty();
        }
    }

    protected override void OnDisable()
    {
        instanceBuffer?.Release();
        instanceBuffer = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>
    /// Sizes the ring by <see cref="GameSettings.GetBloodDecalLimit"/>. Initially every slot is hidden; later,
    /// only on a change of size, the front slots are kept, added ones start hidden and writing wraps to
    /// the start when it lay past the end.
    /// </summary>
    public void Allocate(bool initial)
    {
        var limit = GameSettings.GetBloodDecalLimit();
        if (initial)
        {
            capacity = limit;
            matrices = new Matrix4x4[capacity];
            for (var i = 0; i < capacity; i++)
                matrices[i] = HiddenDecal();
            writeIndex = 0;
            drawnCount = 0;
        }
        else
        {
            if (limit == capacity)
                return;
            var kept = matrices.Length;
            Array.Resize(ref matrices, limit);
            for (var i = kept; i < limit; i++)
                matrices[i] = HiddenDecal();
            capacity = limit;
            drawnCount = Math.Min(drawnCount, capacity);
            if (writeIndex >= capacity)
                writeIndex = 0;
        }
        instanceBuffer?.Release();
        instanceBuffer = IsActiveAndEnabled || initial ? new InstanceBuffer(capacity) : null;
        args[0] = (uint)(decalMesh.SubMeshCount > 0 ? decalMesh.GetTriangles(0).Length : 0);
        args[1] = (uint)capacity;
        args[2] = 0;
        args[3] = 0;
        args[4] = 0;
        MarkAllDirty();
    }

    public void AddDecal(Vector3 position, Vector3 eulerDegrees, float size)
    {
        if (matrices.Length == 0)
            return;
        if (writeIndex >= capacity)
            writeIndex = 0;
        var scale = CosmeticRandom.Range(scaleMin, scaleMax);
        matrices[writeIndex] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(eulerDegrees)) * Matrix4x4.CreateTranslation(position);
        dirtyFrom = dirty ? Math.Min(dirtyFrom, writeIndex) : writeIndex;
        dirtyTo = Math.Max(dirtyTo, writeIndex + 1);
        writeIndex++;
        drawnCount = Math.Max(drawnCount, writeIndex);
    }

    public void ClearDecals()
    {
        for (var i = 0; i < matrices.Length; i++)
            matrices[i] = HiddenDecal();
        drawnCount = 0;
        MarkAllDirty();
    }

    private void MarkAllDirty()
    {
        dirtyFrom = 0;
        dirtyTo = matrices.Length;
    }

    /// <summary>A drop met something: blood painted on the fighter it landed on, a stain on still ground, nothing on a moving body.</summary>
    public void OnParticleHit(in ParticleCollisionEvent hit)
    {
        var size = CosmeticRandom.Range(scaleMin, scaleMax);
        if (hit.ColliderObject != null)
        {
            if (PaintOnBody(hit.ColliderObject, hit.Intersection, hit.Normal))
                return;
            // A stain stays where it was put: on a moving weapon or prop it would hang in the air.
            var body = hit.ColliderObject.GetComponentInParent<Rigidbody>();
            if (body != null && !body.IsKinematic)
                return;
        }
        var rotation = MathX.FromToRotation(-Vector3.UnitZ, hit.Normal);
        var e = Euler.FromQuaternion(rotation);
        AddDecal(hit.Intersection, new Vector3(MathX.Repeat(e.X, 360f), MathX.Repeat(e.Y, 360f), MathX.Repeat(e.Z, 360f)), size);
    }

    private static bool PaintOnBody(GameObject hitObject, Vector3 point, Vector3 normal)
    {
        var reporter = hitObject.GetComponent<BodyPartCollisionReporter>();
        if (reporter == null)
            return false;
        foreach (var receiver in reporter.BladePaintables)
        {
            if (receiver == null || receiver.paintable == null)
                continue;
            receiver.AddDrop(point, normal);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Blood effects of each kind made ready with the scene: enough for the cuts of a busy four-fighter fight
    /// within an effect's life, so the first cuts make no objects (making them draws nothing from the game's
    /// random stream, so when they are made changes nothing in a fight).
    /// </summary>
    public const int BloodEffectsReady = 6;

    /// <summary>The blood effects waiting in the pool of the effect <paramref name="index"/> of <see cref="BloodFX"/>, 0 before it is made.</summary>
    public int BloodEffectsWaiting(int index) => index < effectPools.Count && effectPools[index] is { } pool ? pool.CountInactive : 0;

    // The pools are made with the scene, once the templates are set.
    protected override void Start()
    {
        if (BloodFX.Count > 0)
            PoolOf(0);
    }

    /// <summary>The next blood effect of <see cref="BloodFX"/>, in turn, at a position; null when there are none.</summary>
    public GameObject? SpawnBloodEffect(Vector3 position)
    {
        if (BloodFX.Count == 0)
            return null;
        if (effectIdx < 0 || effectIdx >= BloodFX.Count)
            effectIdx = 0;
        var i = effectIdx;
        effectIdx = (effectIdx + 1) % BloodFX.Count;
        return PoolOf(i).Get(position, Quaternion.Identity);
    }

    // Makes every missing pool (a template added later gets its own), and gives the one asked for.
    private EffectPool PoolOf(int index)
    {
        while (effectPools.Count < BloodFX.Count)
            effectPools.Add(null);
        for (var i = 0; i < BloodFX.Count; i++)
            effectPools[i] ??= new EffectPool(BloodFX[i], BloodEffectsReady, 32);
        return effectPools[index]!;
    }

    protected override void Update()
    {
        if (!runTestSpawner)
            return;
        testTime += Time.DeltaTime;
        if (testTime < testInterval)
            return;
        testTime = 0f;
        for (var i = 0; i < testCount; i++)
            AddDecal(new Vector3(CosmeticRandom.Range(-1f, 1f), 0.001f, CosmeticRandom.Range(-1f, 1f)), new Vector3(90f, 0f, 0f), 0f);
    }

    protected override void LateUpdate()
    {
        if (instanceBuffer == null)
            return;
        // Only the slots written since the last frame are laid out again, not the whole ring.
        if (dirty)
        {
            instanceBuffer.SetData(matrices.AsSpan(dirtyFrom, dirtyTo - dirtyFrom), dirtyFrom);
            dirtyFrom = dirtyTo = 0;
        }
        // The ring is drawn as far as it was ever written: a fight's first stains do not pay for the whole ring.
        Graphics.DrawMeshInstanced(decalMesh, 0, decalMaterial, instanceBuffer, Math.Min(drawnCount, (int)args[1]), GameObject.Layer);
    }

    private static Matrix4x4 HiddenDecal() =>
        Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(CosmeticRandom.Range(-1f, 1f), HiddenY, CosmeticRandom.Range(-1f, 1f));
}

/// <summary>Hands every collision of a blood particle system to the decal renderer.</summary>
public sealed class ParticleCollisionForwarder : Component
{
    private ParticleSystem? particles;
    private BloodDecalRenderer? decals;

    /// <summary>
    /// Listens to the system from now on. The effect templates bind when they make the object (at spawn or in
    /// a pool made ahead), so the first drops of a fight make no handler.
    /// </summary>
    public void Bind(ParticleSystem system)
    {
        if (particles != null)
            return;
        particles = system;
        system.Collided += OnCollided;
    }

    protected override void Start()
    {
        decals = BloodDecalRenderer.instance;
        if (GetComponent<ParticleSystem>() is { } system)
            Bind(system);
    }

    protected override void OnDestroy()
    {
        if (particles != null)
            particles.Collided -= OnCollided;
    }

    private void OnCollided(ParticleSystem system, ParticleCollisionEvent hit)
    {
        if (decals == null || !decals.IsAlive)
            decals = BloodDecalRenderer.instance;
        decals?.OnParticleHit(hit);
    }
}
