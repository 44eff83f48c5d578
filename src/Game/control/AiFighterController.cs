using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Plays one fighter for the computer. This half perceives and walks: it picks the nearest human fighter
/// as its target, scans the other computer fighters around it, follows a navigation path to the target
/// (with a detour round a fighter standing on it), walks in until it is in reach, backs off when too close
/// and turns toward the path or the target. The other half (<c>AiFighterController.Fighting.cs</c>)
/// classifies the moveset and attacks and blocks. Everything reaches the fighter as player actions, the
/// way a person's input does.
/// </summary>
public sealed partial class AiFighterController : Component
{
    public const float DetourOffset = 1.2f;
    public const float ObstacleNear = 3.5f;

    public GameObject? fighterObject;
    public PlayerCharacter? fighter;
    public MovePlayer? movePlayer;
    public FighterTurning? fighterTurning;
    public List<MovementForceDriver>? movementDrivers;
    public bool rollingFeet;
    public List<PlayerCharacter> otherFighters = new();
    public GameObject? fixedTarget;
    public PlayerCharacter? target;
    public Transform? targetTransform;
    public List<AiBladeThreat> bladeThreats = new();
    public float attackRange = 2.8f;
    public float retreatDistance = 2f;
    public AiNavPath? path;
    public float pathTimer;
    public float pathInterval = 0.5f;
    public float cornerReachDistance = 0.5f;
    public int cornerIndex = 1;
    public float retargetTimer;
    public float retargetInterval = 4f;
    public float scanTimer;
    public float scanInterval = 0.2f;
    public float avoidanceTimer;
    public float avoidanceInterval = 0.3f;
    public int obstacleMask;
    public float forwardInput;
    public float sideInput;
    public float turnValue;
    public float lastForwardInput;
    public float lastSideInput;
    public float lastTurnValue;
    public bool allyInFront;
    public bool allyOnLeft;
    public bool allyOnRight;
    public Vector2 avoidance;
    public bool isAvoiding;
    public List<AiAllyBearing> allyBearings = new(8);
    public List<AiAllyBearing> bearingPool = new(8);
    public NavMeshHit navSample;

    /// <summary>
    /// Lets other computer fighters be targets, for matches with nobody at the controls: the nearest living
    /// fighter is then the target, and the scan leaves it out of the fellows to keep clear of.
    /// </summary>
    public bool fightComputerFighters;

    /// <summary>The source of every random choice; tests and headless matches set their own to repeat a fight.</summary>
    public Random random = new(0);

    // Reused path records: the one followed now and the candidates of the next recomputation.
    private readonly AiNavPath[] navPaths = [new(), new(), new(), new()];
    private int navPathsTaken;
    private bool readAfterSpawn;
    private readonly List<GameObject?> seenEquipment = new(16);
    private readonly List<AiBladeThreat> threatPool = new(8);
    private readonly RaycastHit[] castHits = new RaycastHit[16];
    private readonly PlayerAction scratchAction = new();

    protected override void Awake()
    {
        obstacleMask = 1 << GameLayers.RaycastOnly;
        for (var i = 0; i < 4; i++)
            bearingPool.Add(new AiAllyBearing());
        blockRadiusSq = blockRadius * blockRadius;
        path = navPaths[0];
        pathTimer = 0f;
        blockTimer = 0f;
        rollingFeet = MovementForceDriver.RollingFeet();
        random = new SeededRandom(GameRandom.NextSeed());
        // Several computer fighters then scan at different moments.
        scanTimer = (float)random.NextDouble() * 0.2f;
        if (fighter == null)
        {
            var own = GetComponent<PlayerCharacter>();
            if (own != null)
            {
                Bind(GameObject);
                if (fighter != null && fighter.groundProxy != null)
                    fighter.groundProxy.SetActive(true);
                ClassifyMoves();
            }
        }
    }

    /// <summary>Binds the controller to a fighter object: its drivers, turning, move player and fighter, then its moves.</summary>
    public void SetCharacter(GameObject newFighterObject)
    {
        Bind(newFighterObject);
        ClassifyMoves();
        readAfterSpawn = false;
    }

    private void Bind(GameObject newFighterObject)
    {
        fighterObject = newFighterObject;
        movementDrivers = new List<MovementForceDriver>(newFighterObject.GetComponentsInChildren<MovementForceDriver>(true));
        fighterTurning = newFighterObject.GetComponentInChildren<FighterTurning>(true);
        movePlayer = newFighterObject.GetComponentInChildren<MovePlayer>(true);
        fighter = newFighterObject.GetComponent<PlayerCharacter>();
    }

    public bool IsNearestToHuman() => AiCoordinator.NearestAi == this;

    protected override void Update() => RunFrame(Time.DeltaTime);

    /// <summary>One frame of the controller, <paramref name="dt"/> seconds after the last.</summary>
    internal void RunFrame(float dt)
    {
        if (fighter == null || !fighter.isAlive)
            return;
        // Read on the first update and again whenever the equipment changes: a fighter is dressed after its
        // controller is added, and the fighters of a scene are all spawned only after each one's controller woke.
        if (!readAfterSpawn)
        {
            readAfterSpawn = true;
            CollectOtherFighters();
            ReadBladeReach();
        }
        else if (EquipmentChanged())
            ReadBladeReach();
        UpdateGroundProxy();
        SelectTarget(dt);
        ScanAllies(dt);
        UpdatePath(dt);
        UpdateLocomotion(dt);
        UpdateBlocking(dt);
        UpdateAttack();
        lastForwardInput = forwardInput;
        lastSideInput = sideInput;
        lastTurnValue = turnValue;
    }

    private void CollectOtherFighters()
    {
        otherFighters.Clear();
        foreach (var other in FindObjectsOfType<PlayerCharacter>())
            if (other != fighter)
                otherFighters.Add(other);
    }

    /// <summary>The longest reach among the fighter's blades sets the attack range and the retreat distance; no blade, both 0.</summary>
    public void ReadBladeReach()
    {
        if (fighter == null)
            return;
        RememberEquipment();
        BladeHitHandler? longest = null;
        foreach (var item in fighter.spawnedEquipment)
        {
            var handler = Blade(item);
            if (handler != null && (longest == null || handler.attackReach > longest.attackReach))
                longest = handler;
        }
        attackRange = longest?.attackReach ?? 0f;
        retreatDistance = longest?.retreatDistance ?? 0f;
    }

    /// <summary>The blade of a worn item that fights; the copies shown on the hidden animated body do not.</summary>
    private static BladeHitHandler? Blade(GameObject? item)
    {
        if (item == null)
            return null;
        var handler = item.GetComponent<BladeHitHandler>();
        return handler != null && !handler.isDisplayCopy ? handler : null;
    }

    private void RememberEquipment()
    {
        seenEquipment.Clear();
        if (fighter != null)
            seenEquipment.AddRange(fighter.spawnedEquipment);
    }

    private bool EquipmentChanged()
    {
        var items = fighter!.spawnedEquipment;
        if (items.Count != seenEquipment.Count)
            return true;
        for (var i = 0; i < items.Count; i++)
            if (!ReferenceEquals(items[i], seenEquipment[i]))
                return true;
        return false;
    }

    private static bool Tick(ref float timer, float interval, float dt)
    {
        timer += dt;
        if (timer <= interval)
            return false;
        timer -= interval;
        return true;
    }

    private Vector3 Centre => fighter!.centerObject != null ? fighter.centerObject.Transform.Position : fighter.Transform.Position;

    private Transform Facing => fighter!.facingObject != null ? fighter.facingObject.Transform : fighter.Transform;

    private static Vector3 CentreOf(PlayerCharacter other) =>
        other.centerObject != null ? other.centerObject.Transform.Position : other.Transform.Position;

    public void UpdateGroundProxy()
    {
        if (fighter?.groundProxy == null)
            return;
        var c = Centre;
        fighter.groundProxy.Transform.Position = new Vector3(c.X, 0f, c.Z);
    }

    // ---- target ----

    public void SelectTarget(float dt)
    {
        if (target != null && !target.isAlive)
            target = null;
        var due = Tick(ref retargetTimer, retargetInterval, dt);
        if (retargetTimer < 0f)
            retargetTimer = 0f;
        if (target != null && !due)
            return;
        ClearThreats();
        target = null;
        if (fixedTarget != null)
        {
            targetTransform = fixedTarget.Transform;
            target = fixedTarget.GetComponent<PlayerCharacter>();
            AddThreats(target);
            return;
        }
        var centre = Centre;
        var best = 99999f;
        foreach (var other in otherFighters)
        {
            if (other == null || other == fighter || !other.isAlive || (other.isAI && !fightComputerFighters))
                continue;
            var d = Vector3.Distance(CentreOf(other), centre);
            if (d < best)
            {
                best = d;
                target = other;
            }
        }
        if (target != null)
            targetTransform = target.centerObject != null ? target.centerObject.Transform : target.Transform;
        AddThreats(target);
    }

    /// <summary>The target's blade tips; the records are kept for the next target, so retargeting allocates nothing.</summary>
    private void AddThreats(PlayerCharacter? newTarget)
    {
        if (newTarget == null)
            return;
        foreach (var item in newTarget.spawnedEquipment)
        {
            var handler = Blade(item);
            if (handler == null)
                continue;
            AiBladeThreat threat;
            if (threatPool.Count > 0)
            {
                threat = threatPool[^1];
                threatPool.RemoveAt(threatPool.Count - 1);
            }
            else
                threat = new AiBladeThreat();
            threat.bladeTip = handler.bladeTip;
            bladeThreats.Add(threat);
        }
    }

    private void ClearThreats()
    {
        foreach (var threat in bladeThreats)
        {
            threat.bladeTip = null;
            threatPool.Add(threat);
        }
        bladeThreats.Clear();
    }

    // ---- allies ----

    public AiAllyBearing TakeBearing()
    {
        if (bearingPool.Count == 0)
            return new AiAllyBearing();
        var last = bearingPool[^1];
        bearingPool.RemoveAt(bearingPool.Count - 1);
        last.Reset();
        return last;
    }

    public void ReturnBearing(AiAllyBearing bearing) => bearingPool.Add(bearing);

    public void ReleaseBearings()
    {
        foreach (var bearing in allyBearings)
            ReturnBearing(bearing);
        allyBearings.Clear();
    }

    public void ScanAllies(float dt)
    {
        if (!Tick(ref scanTimer, scanInterval, dt))
            return;
        allyInFront = allyOnLeft = allyOnRight = false;
        ReleaseBearings();
        var centre = Centre;
        var forward = Facing.Forward;
        foreach (var other in otherFighters)
        {
            if (other == null || !other.isAI || !other.isAlive || other == fighter || (fightComputerFighters && other == target))
                continue;
            var to = CentreOf(other) - centre;
            var bearing = SignedBearing(to, forward);
            var distance = new Vector2(to.X, to.Z).Length();
            var record = TakeBearing();
            record.bearing = bearing;
            record.distance = distance;
            allyBearings.Add(record);
            if (distance >= attackRange)
                continue;
            var size = MathF.Abs(bearing);
            if (size < 45f)
            {
                allyInFront = true;
                return;
            }
            if (size < 110f)
            {
                if (bearing > 0f)
                    allyOnLeft = true;
                else
                    allyOnRight = true;
            }
        }
    }

    /// <summary>
    /// Degrees about the world up axis from the horizontal direction toward something to the facing direction:
    /// positive when it is on the left.
    /// </summary>
    public static float SignedBearing(Vector3 toward, Vector3 facingForward)
    {
        var a = new Vector3(toward.X, 0f, toward.Z);
        var b = new Vector3(facingForward.X, 0f, facingForward.Z);
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f)
            return 0f;
        var cross = Vector3.Cross(a, b).Y;
        return MathF.Atan2(cross, Vector3.Dot(a, b)) * MathX.Rad2Deg;
    }

    // ---- paths ----

    private AiNavPath TakePath()
    {
        for (var i = 0; i < navPaths.Length; i++)
        {
            var candidate = navPaths[i];
            if (ReferenceEquals(candidate, path) || (navPathsTaken & (1 << i)) != 0)
                continue;
            navPathsTaken |= 1 << i;
            candidate.Reset();
            return candidate;
        }
        throw new InvalidOperationException("no free path record");
    }

    public void UpdatePath(float dt)
    {
        if (targetTransform == null)
            return;
        if (Tick(ref pathTimer, pathInterval, dt))
            RecomputePath();
        if (path == null || path.CornerCount == 0)
            return;
        var centre = Centre;
        var corners = path.corners;
        for (var i = cornerIndex; i < corners.Length; i++)
            if (HorizontalDistance(corners[i], centre) > cornerReachDistance)
            {
                cornerIndex = i;
                break;
            }
    }

    /// <summary>A direct path to the target, or, when another fighter stands on it near by, the shorter clear detour round it.</summary>
    public void RecomputePath()
    {
        navPathsTaken = 0;
        var from = Centre;
        var to = targetTransform!.Position;
        var direct = TakePath();
        direct.QueryMain(from, to);
        direct.UseMainCorners();
        direct.totalLength = PathLength(direct.corners);
        FindObstacleOnPath(direct);
        cornerIndex = 1;
        if (direct.obstacle == null)
        {
            path = direct;
            return;
        }
        var obstacle = direct.obstacle;
        var right = Detour(obstacle, 90f, from, to);
        var left = Detour(obstacle, -90f, from, to);
        var rightClear = right.IsClear;
        var leftClear = left.IsClear;
        if (rightClear && leftClear)
            path = right.totalLength < left.totalLength ? right : left;
        else if (rightClear)
            path = right;
        else if (leftClear)
            path = left;
        else
            path = null;
    }

    private AiNavPath Detour(AiPathObstacle obstacle, float turn, Vector3 from, Vector3 to)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad);
        var point = obstacle.obstaclePosition + DetourOffset * Vector3.Transform(obstacle.segmentDirection, rotation);
        var detour = TakePath();
        detour.QueryMain(point, to);
        if (!detour.IsClear)
            return detour;
        detour.QueryLeadIn(from, point);
        if (!detour.IsClear)
            return detour;
        detour.BuildCorners();
        FindObstacleOnPath(detour);
        return detour;
    }

    public static float PathLength(ReadOnlySpan<Vector3> corners)
    {
        var total = 0f;
        for (var i = 1; i < corners.Length; i++)
            total += Vector3.Distance(corners[i - 1], corners[i]);
        return total;
    }

    /// <summary>
    /// Line casts along the path's segments against the obstacle layers: the first segment that hits decides,
    /// and only a hit nearer than 3.5 m counts. The fighter's own proxy is passed over, and so is the
    /// target's when the target is a computer fighter too (the path ends at it), by sorting the hits rather
    /// than switching the proxies off, which would rebuild their shapes every query.
    /// </summary>
    public AiPathObstacle? FindObstacleOnPath(AiNavPath navPath)
    {
        var corners = navPath.corners;
        var centre = Centre;
        for (var i = 0; i + 1 < corners.Length; i++)
        {
            var segment = corners[i + 1] - corners[i];
            var length = segment.Length();
            if (length <= 0f)
                continue;
            var n = Physics.RaycastNonAlloc(corners[i], segment / length, castHits, length, obstacleMask, QueryTriggerInteraction.Collide);
            var nearest = -1;
            for (var h = 0; h < n; h++)
            {
                var go = castHits[h].Collider?.GameObject;
                if (go == null || go == fighter?.groundProxy || go == target?.groundProxy)
                    continue;
                if (nearest < 0 || castHits[h].Distance < castHits[nearest].Distance)
                    nearest = h;
            }
            if (nearest < 0)
                continue;
            var hit = castHits[nearest];
            if (Vector3.Distance(hit.Point, centre) >= ObstacleNear)
                return null;
            var direction = length < 0.00001f ? Vector3.Zero : segment / length;
            return navPath.SetObstacle(hit.Point, direction, hit.Collider!.Transform.Position);
        }
        return null;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // ---- walking ----

    /// <summary>Whether the fighter keeps clear of its fellows now; the one nearest to the only human never does.</summary>
    public bool ComputeAvoidance(float dt)
    {
        if (IsNearestToHuman())
            return false;
        if (!Tick(ref avoidanceTimer, avoidanceInterval, dt))
            return isAvoiding;
        avoidance = Vector2.Zero;
        isAvoiding = false;
        var radius = MathF.Max(attackRange, 2f);
        foreach (var record in allyBearings)
        {
            if (record.distance >= radius)
                continue;
            isAvoiding = true;
            if (record.bearing >= -45f && record.bearing <= 45f)
                avoidance.X -= 1f;
            else if (record.bearing <= -135f || record.bearing >= 135f)
                isAvoiding = false;
            else
                avoidance.Y += record.bearing < 0f ? -1f : 1f;
        }
        return isAvoiding;
    }

    /// <summary>Whether a step one metre in a direction of the fighter's own frame lands on the walkable area.</summary>
    public bool CanStepTo(Vector3 localDirection)
    {
        var d = Facing.TransformDirection(localDirection);
        var c = Centre;
        return NavMesh.SamplePosition(new Vector3(c.X + d.X, 0.05f, c.Z + d.Z), out navSample, 0.1f, 1);
    }

    public void UpdateLocomotion(float dt)
    {
        if (ComputeAvoidance(dt))
        {
            if (CanStepTo(new Vector3(avoidance.Y, 0f, avoidance.X)))
            {
                forwardInput = avoidance.X;
                sideInput = avoidance.Y;
            }
            else
                forwardInput = sideInput = 0f;
        }
        else
        {
            sideInput = 0f;
            if (targetTransform != null)
            {
                var distance = Vector3.Distance(targetTransform.Position, Centre);
                if (distance > attackRange && path != null)
                    forwardInput = 1f;
                else if (distance < retreatDistance && CanStepTo(new Vector3(0f, 0f, -1f)))
                    forwardInput = -1f;
                else
                    forwardInput = 0f;
            }
        }
        turnValue = ComputeTurn();
        if (turnValue != lastTurnValue)
            SetTurnInput(turnValue);
        if (forwardInput != lastForwardInput)
            SetForwardInput(forwardInput);
        if (sideInput != lastSideInput)
            SetSideInput(sideInput);
    }

    /// <summary>1 to turn right, -1 to turn left, 0 facing the aim point (the next corner while walking a path, else the target).</summary>
    public float ComputeTurn()
    {
        if (targetTransform == null || isAttacking)
            return 0f;
        var aim = targetTransform.Position;
        if (forwardInput > 0.1f && path != null && path.CornerCount > 0 && cornerIndex >= 0 && cornerIndex < path.CornerCount)
            aim = path.corners[cornerIndex];
        var facing = Facing;
        var forward = facing.Forward;
        var delta = aim - Centre;
        var flat = MathX.NormalizeOrZero(new Vector3(delta.X, 0f, delta.Z));
        if (Vector3.Dot(flat, forward) > 0.995f)
            return 0f;
        return GameUtils.SignedAngleSign(forward, MathX.NormalizeOrZero(delta), facing.Up);
    }

    // ---- output ----

    public void SetTurnInput(float value)
    {
        if (fighterTurning != null)
            fighterTurning.turnInput = value;
    }

    public void SetForwardInput(float value)
    {
        if (rollingFeet)
        {
            if (movementDrivers != null)
                foreach (var driver in movementDrivers)
                    driver.forwardSpeed = value;
            return;
        }
        if (MathF.Abs(lastForwardInput) > 0.1f)
            SendAction(lastForwardInput > 0f ? "Move_Forward" : "Move_Back", ActionPhase.End, value);
        if (MathF.Abs(value) > 0.1f)
            SendAction(value > 0f ? "Move_Forward" : "Move_Back", ActionPhase.Start, value);
    }

    public void SetSideInput(float value)
    {
        if (MathF.Abs(lastSideInput) > 0.1f)
            SendAction(lastSideInput > 0f ? "Move_Right" : "Move_Left", ActionPhase.End, value);
        if (MathF.Abs(value) > 0.1f)
            SendAction(value > 0f ? "Move_Right" : "Move_Left", ActionPhase.Start, value);
    }

    /// <summary>Every action handed to the move player, in order. The record is reused: copy what you keep.</summary>
    public event Action<PlayerAction>? ActionSent;

    /// <summary>Hands one action to the move player; one record is reused, as the move player keeps only its name.</summary>
    public void SendAction(string? name, ActionPhase phase, float value)
    {
        if (movePlayer == null || name == null)
            return;
        scratchAction.actionName = name;
        scratchAction.phase = phase;
        scratchAction.value = value;
        movePlayer.HandlePlayerAction(scratchAction);
        ActionSent?.Invoke(scratchAction);
    }
}
