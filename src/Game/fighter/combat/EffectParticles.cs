using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// A small effect of flying bits (sparks, sand, blood drops): a fixed set of child pieces thrown from
/// the object's position along its forward axis within a spread cone, pulled by gravity and shrinking
/// over their life. A burst throws every piece once; a continuous effect re-throws each piece when it
/// dies until stopped. With collisions on, a piece stops where its path meets a collider.
/// </summary>
public sealed class EffectParticles : Component
{
    public int count = 12;
    public float speed = 3f;
    public float speedJitter = 0.5f;

    /// <summary>0 throws straight along forward, 1 in every direction of the forward half-space.</summary>
    public float spread = 0.6f;

    public float gravity = 9.81f;
    public float drag;
    public float lifetime = 0.5f;
    public float size = 0.02f;
    public Color color = new(1f, 0.85f, 0.4f, 1f);
    public bool continuous;
    public bool collisionsEnabled = true;
    public bool playOnEnable = true;

    private struct Piece
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public bool Alive;
        public bool Stuck;
    }

    private Piece[] pieces = [];
    private Transform[] views = [];
    private bool playing;
    private Random random = new(1);

    public bool IsPlaying => playing;

    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (var p in pieces)
                if (p.Alive)
                    n++;
            return n;
        }
    }

    protected override void Awake()
    {
        random = new Random(GameObject.GetInstanceID());
        pieces = new Piece[count];
        views = new Transform[count];
        var mesh = Primitives.Box(1f);
        var material = Material.Unlit(color);
        for (var i = 0; i < count; i++)
        {
            var piece = new GameObject("Piece");
            piece.Transform.SetParent(Transform, false);
            MeshRenderer.Attach(piece, mesh, material).CastShadows = false;
            piece.SetActive(false);
            views[i] = piece.Transform;
        }
    }

    protected override void OnEnable()
    {
        if (playOnEnable)
            Play();
    }

    public void Play()
    {
        playing = true;
        for (var i = 0; i < pieces.Length; i++)
            if (!pieces[i].Alive)
                Throw(i);
    }

    /// <summary>No new pieces; the thrown ones finish their flight.</summary>
    public void Stop() => playing = false;

    public void Clear()
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i].Alive = false;
            views[i].GameObject.SetActive(false);
        }
    }

    /// <summary>Restarts the effect and runs it <paramref name="seconds"/> ahead at once.</summary>
    public void Simulate(float seconds)
    {
        Clear();
        Play();
        const float step = 1f / 60f;
        for (var t = 0f; t < seconds; t += step)
            Advance(MathF.Min(step, seconds - t));
    }

    protected override void Update() => Advance(Time.DeltaTime);

    private void Throw(int i)
    {
        var forward = Transform.Forward;
        var side = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
        var dir = Vector3.Normalize(forward + side * spread + new Vector3(0f, 1e-4f, 0f));
        var v = speed + ((float)random.NextDouble() * 2f - 1f) * speedJitter;
        pieces[i] = new Piece { Position = Transform.Position, Velocity = dir * v, Alive = true };
        views[i].GameObject.SetActive(true);
        views[i].Position = pieces[i].Position;
        views[i].LocalScale = new Vector3(size);
    }

    private void Advance(float dt)
    {
        if (dt <= 0f)
            return;
        for (var i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            if (!p.Alive)
                continue;
            p.Age += dt;
            if (p.Age >= lifetime)
            {
                p.Alive = false;
                views[i].GameObject.SetActive(false);
                if (playing && continuous)
                    Throw(i);
                continue;
            }
            if (!p.Stuck)
            {
                p.Velocity += new Vector3(0f, -gravity * dt, 0f);
                p.Velocity *= MathF.Max(0f, 1f - drag * dt);
                var move = p.Velocity * dt;
                var length = move.Length();
                if (collisionsEnabled && length > 1e-5f && Physics.Raycast(p.Position, move, out var hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                {
                    p.Position = hit.Point;
                    p.Stuck = true;
                }
                else
                {
                    p.Position += move;
                }
            }
            var view = views[i];
            view.Position = p.Position;
            view.LocalScale = new Vector3(size * (1f - 0.7f * p.Age / lifetime));
        }
    }
}
