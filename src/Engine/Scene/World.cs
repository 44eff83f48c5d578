using System.Runtime.CompilerServices;

namespace Marrowsteel.Engine;

/// <summary>
/// One running game instance: its runtime (scenes, objects, component dispatch, systems), clocks,
/// random stream, scene events, object ids and a typed slot for every per-world service (the physics
/// world, input, audio, rendering and UI systems, and the game's own singletons and services).
/// The static facades (<see cref="Time"/>, <see cref="Physics.Physics"/>, <see cref="SceneManager"/>,
/// input, a singleton's <c>Instance</c>) read the current world, so game code keeps its static shape
/// while a host and its clients, or two matches, run side by side in one process. A host makes its world
/// current while it runs a frame; tests use <see cref="MakeCurrent"/>. The current world is the
/// process's, or each thread's when <see cref="CurrentPerThread"/> is set.
/// Process-wide stays only what exists once: the window, the audio device, the data folder and the log.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? threadCurrent;

    private static World? processCurrent;
    private static bool perThread;
    private static bool perThreadAsked;

    /// <summary>What the clocks read when no world is current: a clock that never runs and is never written.</summary>
    private static readonly Clock idleClock = new();

    /// <summary>
    /// The clock of the process's current world (the idle clock while none is), or null while worlds are
    /// current per thread: the clock facade reads it.
    /// </summary>
    private static Clock? processClock = idleClock;

    /// <summary>
    /// Whether worlds may be current per thread in this process. It is fixed at the first use of any world or clock,
    /// and the compiler takes a fixed static as a constant: where worlds are never per thread (the game),
    /// the clock and current-world reads compiled after it are plain loads, without a test and a
    /// fallback at each of thousands of reads a frame.
    /// </summary>
    private static class Threading
    {
        internal static readonly bool MayDiffer;

        // An explicit static constructor, so the choice is made at first use and not earlier.
        static Threading() => MayDiffer = perThreadAsked;
    }

    private static int slotCount;

    private object?[] services = new object?[32];
    private Random random;
    private Random cosmeticRandom;
    internal int nextObjectId;
    internal Action<Scene, LoadSceneMode>? sceneLoaded;
    internal Action<Scene, Scene>? activeSceneChanged;
    internal Action<Scene>? sceneUnloaded;

    /// <param name="seed">Seed of the world's random streams; the same seed gives the same game.</param>
    public World(int seed = 0)
    {
        // Fixed before any game code runs against the world.
        RuntimeHelpers.RunClassConstructor(typeof(Threading).TypeHandle);
        random = new SeededRandom(seed);
        cosmeticRandom = new SeededRandom(CosmeticSeed(seed));
        Clock = new Clock();
        Runtime = new Runtime(this);
    }

    /// <summary>
    /// Whether each thread has a current world of its own, so worlds run on several threads at once
    /// without seeing each other (the test assemblies, which run tests in parallel, set it at load). Off,
    /// one current world serves the process: the game runs its worlds on one thread, and every clock,
    /// physics and singleton read is then a plain load instead of a thread-local one, which a frame of
    /// thousands of such reads notices. Turn it on before any world or clock is used (after that it
    /// throws, unless it was on then); the calling thread keeps its current world.
    /// </summary>
    public static bool CurrentPerThread
    {
        get => perThread;
        set
        {
            if (value)
            {
                perThreadAsked = true;
                if (!Threading.MayDiffer)
                    throw new InvalidOperationException("Worlds can be current per thread only if that is set before any world or clock is used.");
            }
            var kept = current;
            processCurrent = null;
            processClock = null;
            perThread = value;
            current = kept;
        }
    }

    private static World? current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Threading.MayDiffer && perThread ? threadCurrent : processCurrent;
        set
        {
            if (Threading.MayDiffer && perThread)
            {
                threadCurrent = value;
                return;
            }
            processCurrent = value;
            processClock = value?.Clock ?? idleClock;
        }
    }

    /// <summary>The clock the <see cref="Time"/> facade reads: the current world's, or the idle clock while no world is current.</summary>
    internal static Clock CurrentClock
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Threading.MayDiffer ? processClock ?? ThreadClock() : processClock!;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Clock ThreadClock() => threadCurrent?.Clock ?? idleClock;

    /// <summary>
    /// The current world: the one a host or scope made current, else one made on first use (tools and
    /// static set-up that run outside any host).
    /// </summary>
    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current ?? FirstUse();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World FirstUse() => current = new World();

    /// <summary>The current world if one was made or set, without creating one.</summary>
    public static World? CurrentOrNull => current;

    public Runtime Runtime { get; }

    public Clock Clock { get; }

    /// <summary>The world's random stream for what the game's course depends on (the computer fighters' choices, spawn picks).</summary>
    public Random Random => random;

    /// <summary>
    /// The world's stream for looks and sound only (particle spreads, stain sizes, pitch offsets): effects draw
    /// from it whenever they are made or played, so making them early or late leaves <see cref="Random"/>, and
    /// so the simulation, as it was.
    /// </summary>
    public Random CosmeticRandom => cosmeticRandom;

    /// <summary>Whether this world runs without a window (tests, servers): nothing is drawn.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>Whether this world's physics solves in a repeatable order; read when its physics world is made.</summary>
    public bool DeterministicPhysics { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Starts both random streams over from a seed.</summary>
    public void Reseed(int seed)
    {
        random = new SeededRandom(seed);
        cosmeticRandom = new SeededRandom(CosmeticSeed(seed));
    }

    // Another stream from the same seed, so the looks repeat with the game.
    private static int CosmeticSeed(int seed) => unchecked(seed * -1640531535 + 0x5EED);

    /// <summary>Makes this world current (on this thread, with <see cref="CurrentPerThread"/>) until the returned scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var previous = current;
        current = this;
        return new Scope(previous, this);
    }

    /// <summary>Restores the world that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        private readonly World? entered;

        internal Scope(World? previous, World entered)
        {
            this.previous = previous;
            this.entered = entered;
        }

        public void Dispose()
        {
            if (entered is null)
                return;
            // Someone else made a world current since (a host created later): that one stays.
            if (current is not null && !ReferenceEquals(current, entered) && !current.IsDisposed)
                return;
            // A disposed world is never restored: its thread gets a fresh one on next use.
            current = previous is { IsDisposed: false } ? previous : null;
        }
    }

    // ---- services ----

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    /// <summary>The service of type <typeparamref name="T"/> in this world, or null.</summary>
    public T? Get<T>() where T : class
    {
        var i = Slot<T>.Index;
        var s = services;
        return i < s.Length ? s[i] as T : null;
    }

    /// <summary>Puts (or, with null, clears) this world's service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= services.Length)
            Array.Resize(ref services, Math.Max(i + 1, services.Length * 2));
        services[i] = value;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        var existing = Get<T>();
        if (existing != null)
            return existing;
        var made = create(this);
        Set(made);
        return made;
    }

    /// <summary>The engine system of type <typeparamref name="T"/>, made and registered with the runtime on first use.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        var existing = Get<T>();
        if (existing != null)
            return existing;
        var made = create();
        Set(made);
        Runtime.AddSystem(made);
        return made;
    }

    /// <summary>
    /// Ends the world: every object is destroyed (its OnDestroy runs with this world current) and every
    /// system shut down. Other worlds are untouched.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        var wasCurrent = ReferenceEquals(current, this);
        using (MakeCurrent())
            Runtime.Shutdown();
        IsDisposed = true;
        Array.Clear(services);
        sceneLoaded = null;
        activeSceneChanged = null;
        sceneUnloaded = null;
        if (wasCurrent || ReferenceEquals(current, this))
            current = null;
    }
}
