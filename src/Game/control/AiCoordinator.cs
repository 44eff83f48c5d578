using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Control;

/// <summary>
/// With several computer fighters against one person, picks the computer fighter nearest to that person
/// five times a second: that one engages, the others keep clear of their fellows.
/// </summary>
public sealed class AiCoordinator : Component
{
    /// <summary>Nothing this far away or farther counts as near.</summary>
    public const float FarBound = 10000f;

    public static AiCoordinator? Instance
    {
        get => World.Current.Get<AiCoordinator>();
        private set => World.Current.Set(value);
    }

    /// <summary>The controller nearest to the only human fighter at the last tick, or none.</summary>
    public static AiFighterController? NearestAi
    {
        get => World.Current.Get<NearestAiHolder>()?.controller;
        private set
        {
            var holder = World.Current.Get<NearestAiHolder>();
            if (holder == null)
            {
                if (value == null)
                    return;
                holder = new NearestAiHolder();
                World.Current.Set(holder);
            }
            holder.controller = value;
        }
    }

    public List<AiFighterController> aiFighters = new();
    public List<PlayerCharacter> humanFighters = new();
    public PlayerCharacter? soleHuman;
    public float tickInterval = 0.2f;
    public float tickTimer;

    private bool collected;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// The fighters are collected on the first frame, not when the coordinator is enabled: the match's
    /// spawner may add it before it has spawned them.
    /// </summary>
    private void Collect()
    {
        collected = true;
        aiFighters.AddRange(FindObjectsOfType<AiFighterController>());
        foreach (var fighter in FindObjectsOfType<PlayerCharacter>())
            if (!fighter.isAI)
                humanFighters.Add(fighter);
        RefreshSoleHuman();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            NearestAi = null;
        }
    }

    /// <summary>The only living human fighter, decided once: a second living human means none.</summary>
    public void RefreshSoleHuman()
    {
        soleHuman = null;
        var living = 0;
        PlayerCharacter? last = null;
        foreach (var human in humanFighters)
            if (human != null && human.isAlive)
            {
                living++;
                last = human;
            }
        if (living == 1)
            soleHuman = last;
    }

    protected override void Update()
    {
        if (!collected)
            Collect();
        FindNearestAi(Time.DeltaTime);
    }

    public void FindNearestAi(float dt)
    {
        tickTimer += dt;
        if (tickTimer <= tickInterval)
            return;
        tickTimer -= tickInterval;
        NearestAi = null;
        if (soleHuman == null)
            return;
        var human = CentreOf(soleHuman);
        var best = FarBound;
        AiFighterController? nearest = null;
        foreach (var controller in aiFighters)
        {
            if (controller == null || controller.fighter == null)
                continue;
            var d = System.Numerics.Vector3.Distance(CentreOf(controller.fighter), human);
            if (d < best)
            {
                best = d;
                nearest = controller;
            }
        }
        NearestAi = nearest;
    }

    private static System.Numerics.Vector3 CentreOf(PlayerCharacter fighter) =>
        fighter.centerObject != null ? fighter.centerObject.Transform.Position : fighter.Transform.Position;

    private sealed class NearestAiHolder
    {
        public AiFighterController? controller;
    }
}
