using System.Collections;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using Camera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// The root of one fighter: knows its physics body and its animated target body, registers it with
/// the match, keeps and bleeds its blood, decides and carries out its death, shows its name and binds
/// the camera's blood-loss effect.
/// </summary>
public sealed partial class PlayerCharacter : Component
{
    public bool isTutorialFighter;
    public bool isAI;
    public bool isAlive = true;
    public int playerNumber = 1;
    public double blood = 2.0;
    public double maxBlood = 2.0;
    public bool isBleeding;

    /// <summary>Blood lost per second: the sum of the cut vessels' rates.</summary>
    public double bleedRate;

    public float bleedTickSeconds = 0.1f;
    public ConfigurableJoint? balanceJoint;
    public IFighterRegistry? gameMaster;
    public GameObject? facingObject;
    public GameObject? centerObject;
    public List<Prefab> equipmentTemplates = new();
    public GameObject? physicsBody;
    public List<GameObject> spawnedEquipment = new();
    public HandGrip? leftHand;
    public HandGrip? rightHand;
    public ITargetPoseDriver? movePlayer;
    public TextMesh3D? nameTag;
    public DeathReason deathReason;
    public bool hideTargetBodyOnAwake;
    public List<CuttableBodyPart> bloodVessels = new();
    public GameObject? groundProxy;
    /// <summary>This world runs as a pure network client: the server decides, this peer only shows it.</summary>
    public bool isClientOnly => NetworkFacts.IsClientOnly;
    public float deathTime;
    public float vignetteAtDeath;
    public List<EquippedEquipment> equippedEquipment = new();
    public CameraScreenEffect? screenEffect;
    public float vignetteFadeSeconds = 1f;
    public Texture? customTexture;
    public GameObject? texturedBody;
    public List<Renderer> sharedMaterialRenderers = new();

    public string PlayerName { get; set; } = "";
    public IRoomSeat? RoomPlayer { get; set; }
    public INetworkPlayerLink? NetworkPlayer { get; set; }
    public PlayerInputSource? Input { get; set; }
    public Camera? ViewCamera { get; set; }
    public IFighterOrbitCamera? OrbitCamera { get; set; }

    protected override void Awake()
    {
        maxBlood = blood;
        if (!(NetworkFacts.IsServerActive || NetworkFacts.IsClientActive))
            HideNameTag();
        if (hideTargetBodyOnAwake)
            HideTargetBody();
        IgnoreColliderPairs();
    }

    protected override void Start()
    {
        isAlive = true;
        if (!(NetworkFacts.IsServerActive || NetworkFacts.IsClientActive))
            ApplyStoredCustomTexture();
        if (physicsBody == null || !physicsBody.ActiveInHierarchy)
            return;
        var master = GameObject.Find("GameMaster");
        gameMaster = master == null ? null : master.GetComponent<IFighterRegistry>();
        if (gameMaster != null)
            gameMaster.RegisterPlayer(this);
        FightRecording.Recorder?.AddPlayer(this);
        if (GeneralManager.Instance != null)
            GeneralManager.Instance.RegisterPlayer(this);
    }

    protected override void Update()
    {
        UpdateBloodVignette();
        UpdateNameTag();
        CheckForFallingDeath();
    }

    // ---- blood ----

    /// <summary>Starts the bleed routine once; cut vessels add their rate first.</summary>
    public void StartBleeding()
    {
        if (isBleeding)
            return;
        isBleeding = true;
        StartCoroutine(Bleed());
    }

    /// <summary>
    /// Lowers the blood by rate x tick at the start and then on every whole tick of scaled game time.
    /// Ticks are counted from the start rather than waited one after another, so frame rounding never
    /// accumulates: a vessel of 0.0666 per second kills a full fighter at exactly 30.0 s.
    /// </summary>
    private IEnumerator Bleed()
    {
        var start = Time.TimeAsDouble;
        long ticks = 0;
        while (true)
        {
            while (ticks * (double)bleedTickSeconds <= Time.TimeAsDouble - start + 1e-9)
            {
                ticks++;
                blood -= bleedRate * bleedTickSeconds;
                if (blood < 0.0)
                {
                    if (isAlive)
                        Die(DeathReason.Bleedout);
                    yield break;
                }
            }
            yield return null;
        }
    }

    private void UpdateBloodVignette()
    {
        if (!isBleeding || screenEffect == null)
            return;
        float v;
        if (isAlive)
        {
            var current = screenEffect.intensity;
            var lost = (float)(1.0 - blood / maxBlood);
            v = current + (lost - current) * Math.Clamp(10f * Time.DeltaTime, 0f, 1f);
        }
        else
        {
            var since = Time.UnscaledTime - deathTime;
            v = since < vignetteFadeSeconds ? vignetteAtDeath * (1f - Math.Clamp(since / vignetteFadeSeconds, 0f, 1f)) : 0f;
        }
        SetVignette(v);
    }

    // ---- name tag ----

    private void UpdateNameTag()
    {
        if (nameTag == null || !nameTag.GameObject.ActiveInHierarchy)
            return;
        var camera = Camera.Main;
        if (camera == null)
            return;
        var tag = nameTag.Transform;
        tag.LookAt(camera.Transform.Position);
        // Looking at the camera shows the text's back; half a turn reads it the right way round.
        tag.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    public void SetPlayerName(string name)
    {
        PlayerName = name;
        if (nameTag != null)
            nameTag.Text = name;
        FightRecording.Recorder?.UpdatePlayerName(this);
    }

    public void HideNameTag()
    {
        if (nameTag != null)
            nameTag.GameObject.SetActive(false);
    }

    // ---- death ----

    public void CheckForFallingDeath()
    {
        if (isClientOnly || physicsBody == null || !physicsBody.ActiveInHierarchy || centerObject == null)
            return;
        if (centerObject.Transform.Position.Y < -10f && isAlive)
            Die(DeathReason.Fall);
    }

    public void DieIfAlive(DeathReason reason)
    {
        if (isAlive)
            Die(reason);
    }

    /// <summary>The bookkeeping of death alone; a networked client runs it on the server's word.</summary>
    public void MarkDead(DeathReason reason)
    {
        isAlive = false;
        deathReason = reason;
        deathTime = Time.UnscaledTime;
        foreach (var vessel in bloodVessels)
            if (vessel != null)
                vessel.StopBleeding();
        FightRecording.Recorder?.RecordDeath(this, reason);
        if (screenEffect != null)
            vignetteAtDeath = screenEffect.intensity;
        HideNameTag();
    }

    public void Die(DeathReason reason)
    {
        if (isClientOnly)
            return;
        MarkDead(reason);
        if (groundProxy != null && groundProxy.ActiveSelf)
            groundProxy.SetActive(false);
        // The weapons fall from the hands after the body has gone limp.
        Invoke(ReleaseGrips, 0.4f);
        movePlayer?.GoLimp();
        if (balanceJoint != null)
            DropBalanceJoint(balanceJoint);
        if (gameMaster != null)
            gameMaster.PlayerDied(this, deathReason, null);
        Input?.OnPlayerDied();
        NotifyCameraOfDeath();
    }

    private void DropBalanceJoint(ConfigurableJoint joint)
    {
        var old = joint.AngularXDrive;
        var limp = new JointDrive { PositionSpring = 0f, PositionDamper = old.PositionDamper, MaximumForce = old.MaximumForce };
        joint.AngularXDrive = limp;
        joint.AngularYZDrive = limp;
        var anchor = joint.ConnectedBody;
        if (anchor != null)
            anchor.GameObject.SetActive(false);
        Destroy(joint);
        balanceJoint = null;
    }

    public void NotifyCameraOfDeath()
    {
        if (ViewCamera != null && NetworkPlayer != null)
            NetworkPlayer.StartSpectating();
    }

    /// <summary>
    /// Both hands let go, left first, unless both hold one item whose body hangs under the left hand:
    /// then the right goes first so the item is not handed back to the left.
    /// </summary>
    public void ReleaseGrips()
    {
        if (leftHand == null || rightHand == null)
            return;
        var item = leftHand.heldItem;
        var sameItem = item != null && ReferenceEquals(item, rightHand.heldItem);
        if (sameItem && leftHand.IsItemParent())
        {
            rightHand.SetHoldType(HoldType.NoHold);
            leftHand.SetHoldType(HoldType.NoHold);
        }
        else
        {
            leftHand.SetHoldType(HoldType.NoHold);
            rightHand.SetHoldType(HoldType.NoHold);
        }
    }

    // ---- bodies ----

    public void HideTargetBody()
    {
        if (movePlayer == null)
            return;
        var target = movePlayer.Transform;
        var p = target.Position;
        target.Position = new Vector3(p.X, -100f, p.Z);
        foreach (var renderer in movePlayer.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            renderer.Enabled = false;
    }

    public void SetTargetBodyVisible(bool visible)
    {
        if (movePlayer != null)
            movePlayer.GameObject.SetActive(visible);
    }

    /// <summary>
    /// Readies the fighter for the move editor's preview: shows its "MeshMoveEditorCollider" child when it has
    /// one. The editor picks its handles on screen, so no extra colliders are added to the body.
    /// </summary>
    public void PrepareForMoveEditor()
    {
        var collider = Core.GameUtils.FindChildByName(Transform, "MeshMoveEditorCollider");
        collider?.GameObject.SetActive(true);
    }

    public void DisablePhysicsBody()
    {
        if (physicsBody != null)
            physicsBody.SetActive(false);
    }

    // ---- camera ----

    public void EnsureBloodVignette(Camera camera)
    {
        if (screenEffect == null)
            screenEffect = camera.GetComponent<CameraScreenEffect>() ?? camera.GameObject.AddComponent<CameraScreenEffect>();
    }

    public void AssignCameraToChildren(Camera camera)
    {
        foreach (var driver in GetComponentsInChildren<MovementForceDriver>(true))
            driver.SetCamera(camera);
    }

    public void SetVignette(float intensity)
    {
        if (screenEffect != null)
            screenEffect.intensity = intensity;
    }

    // ---- online ----

    /// <summary>
    /// Dressing from an online room player: its skin on both bodies, then the target body at the lobby's
    /// spawn point. A bad skin index or a missing spawn point is logged; the room player stays bound.
    /// </summary>
    public void BindRoomPlayer(IRoomSeat roomPlayer)
    {
        RoomPlayer = roomPlayer;
        try
        {
            var skin = buildTools[roomPlayer.SkinIndex];
            skin.BuildAnimation();
            skin.BuildPhysics();
            var spawn = roomPlayer.SpawnPoint;
            if (spawn == null)
                throw new InvalidOperationException("The room lobby has no spawn point.");
            if (movePlayer != null)
                movePlayer.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        }
        catch (Exception e)
        {
            Log.Error(e.Message, this);
        }
    }
}
