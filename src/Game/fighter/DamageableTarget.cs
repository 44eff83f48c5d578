using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// A practice target with health: it walks on the walkable area and falls when its health is gone.
/// Hits come from content (blades, animation events) through <see cref="TakeHit"/> and <see cref="TakeDamage"/>.
/// </summary>
public class DamageableTarget : Component
{
    public const string TargetTag = "PlayerHead";

    public int maxHealth = 3;
    public GameObject? entryEffect, surfaceEffect;
    public bool isActive = true;
    public Transform? target;
    public int health;
    public GameObject? stuckBlade;
    public NavMeshAgent? navAgent;

    /// <summary>How the last hit turned the entry and surface effects (shown by content when it has them).</summary>
    public Quaternion entryRotation = Quaternion.Identity, surfaceRotation = Quaternion.Identity;

    protected override void Start()
    {
        health = maxHealth;
        navAgent = GetComponent<NavMeshAgent>();
        target = GameObject.FindWithTag(TargetTag)?.Transform;
        OnTargetStart();
    }

    protected override void Update() => OnTargetUpdate();

    protected virtual void OnTargetStart() { }

    protected virtual void OnTargetUpdate() { }

    /// <summary>A hit with its contact: turns the effects to the hit's normals, then takes the damage.</summary>
    public void TakeHit(int damage, RaycastHit hit, RaycastHit? exitHit = null, Ray? ray = null)
    {
        surfaceRotation = MathX.FromToRotation(Vector3.UnitY, hit.Normal);
        if (exitHit is { } exit)
        {
            var through = exit.Point - hit.Point;
            var look = through.LengthSquared() > 1e-10f ? MathX.LookRotation(through) : Quaternion.Identity;
            entryRotation = MathX.FromToRotation(Vector3.UnitZ, exit.Normal) * look;
        }
        TakeDamage(damage);
    }

    public void TakeDamage(int damage)
    {
        health -= damage;
        if (health <= 0)
            Die();
    }

    public virtual void Die()
    {
        isActive = false;
        if (GetComponent<Rigidbody>() is { } body)
            body.UseGravity = true;
        if (navAgent != null)
            navAgent.Enabled = false;
    }

    public virtual void SetBlade(GameObject? blade) => stuckBlade = blade;
}

/// <summary>
/// A target that flies at the player's head, brakes when too fast and, once dead and slowed down on a
/// blade that hit it, hangs on that blade by a joint that a hard pull breaks.
/// </summary>
public sealed class FlyingTarget : DamageableTarget
{
    public const float StuckDrag = 20f;
    public const float StickBreakForce = 4f, StickBreakTorque = 4f, StuckMass = 0.01f;

    public Rigidbody? body;
    public float baseDrag, baseAngularDrag;
    public float maxSpeed = 15f;
    public float homingForce = 300f;
    public FixedJoint? stickJoint;

    /// <summary>While over the speed limit; "braking" is logged once each time it starts.</summary>
    public bool braking;

    protected override void Start()
    {
        health = maxHealth;
        target = GameObject.FindWithTag(TargetTag)?.Transform;
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            baseDrag = body.Drag;
            baseAngularDrag = body.AngularDrag;
        }
    }

    protected override void FixedUpdate()
    {
        if (body == null)
            return;
        var velocity = body.Velocity;
        var speed = velocity.Length();
        if (isActive)
        {
            if (target != null)
                Home(velocity, speed);
            return;
        }
        if (speed < 1f && stuckBlade != null && stickJoint == null)
            Stick();
    }

    private void Home(Vector3 velocity, float speed)
    {
        var toTarget = target!.Position - Transform.Position;
        if (toTarget.LengthSquared() > 1e-10f)
            Transform.LookAt(target.Position);
        if (speed < maxSpeed)
        {
            var distance = toTarget.Length();
            var direction = distance > 1e-5f ? toTarget / distance : Vector3.Zero;
            var factor = Vector3.Dot(toTarget, velocity) < 0f ? 1f : 1f - speed / maxSpeed;
            // Forces act per physics step, so they scale with the fixed step, not the frame's.
            body!.AddForce(direction * factor * homingForce * Time.FixedDeltaTime);
        }
        if (speed > maxSpeed)
        {
            if (!braking)
                Log.Info("braking");
            braking = true;
            body!.AddForce(-(velocity / speed) * (speed - maxSpeed));
        }
        else
            braking = false;
    }

    private void Stick()
    {
        var bladeBody = stuckBlade!.GetComponentInParent<Rigidbody>();
        if (bladeBody == null)
            return;
        stickJoint = GameObject.AddComponent<FixedJoint>();
        stickJoint.ConnectedBody = bladeBody;
        stickJoint.BreakForce = StickBreakForce;
        stickJoint.BreakTorque = StickBreakTorque;
        body!.Drag = baseDrag;
        body.AngularDrag = baseAngularDrag;
        body.Mass = StuckMass;
    }

    public override void Die()
    {
        isActive = false;
        if (body != null)
            body.UseGravity = true;
    }

    public override void SetBlade(GameObject? blade)
    {
        base.SetBlade(blade);
        if (body == null)
            return;
        body.Drag = blade != null ? StuckDrag : baseDrag;
        body.AngularDrag = blade != null ? StuckDrag : baseAngularDrag;
    }
}

/// <summary>
/// Hands a target the blows of blades: each blade that strikes it deals one point of damage (a blade
/// scraping along it counts once a <see cref="repeatSeconds"/>) and is given to the target as the blade
/// to stick to.
/// </summary>
public sealed class TargetBladeHits : Component, ICollisionListener
{
    public DamageableTarget? target;
    public int damage = 1;
    public float repeatSeconds = 0.3f;

    private float lastHit = float.NegativeInfinity;

    protected override void Awake() => target ??= GetComponent<DamageableTarget>();

    public void OnCollisionEnter(Collision collision)
    {
        if (target == null || collision.Collider == null)
            return;
        var blade = collision.GameObject;
        if (blade.GetComponent<Combat.BladeCollider>() == null)
            return;
        target.SetBlade(blade);
        if (!target.isActive || Time.TimeF - lastHit < repeatSeconds)
            return;
        lastHit = Time.TimeF;
        var hit = new RaycastHit { Collider = collision.Collider };
        if (collision.ContactCount > 0)
        {
            hit.Point = collision.Contacts[0].Point;
            hit.Normal = collision.Contacts[0].Normal;
        }
        target.TakeHit(damage, hit);
    }
}
