using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// Keeps every fighter in view: it stands off to the side of the line between the two living fighters
/// farthest apart, 30 degrees above the horizontal, far enough back for the field of view to hold them
/// with 2 m to spare each side, turned toward their middle at a height of 1 m, and pulls in before walls.
/// </summary>
public sealed class CinematicCamera : Component
{
    /// <summary>Metres of width framed besides the distance between the two outermost fighters.</summary>
    public const float WidthMargin = 4f;

    /// <summary>Height of the look point and the base the camera's height is measured from.</summary>
    public const float LookHeight = 1f;

    public float smoothing = 3f;
    public float minDistance = 3f;
    public readonly List<PlayerCharacter> fighters = new(16);
    public Vector3 centre;
    public PlayerCharacter? farthestA;
    public PlayerCharacter? farthestB;
    public float largestDistance;
    public RenderCamera? camera;
    public float horizontalFieldOfView = 80f;
    public bool snapPosition;
    public bool snapRotation;
    public float wallMargin = 0.1f;

    /// <summary>The layer of the arena's walls; the camera keeps in front of them.</summary>
    public int wallLayer = GameLayers.MapPart;

    private readonly RaycastHit[] hits = new RaycastHit[8];
    private readonly List<PlayerCharacter> livingFighters = new(16);

    protected override void Start()
    {
        camera = GetComponent<RenderCamera>();
        if (camera != null)
            horizontalFieldOfView = HorizontalFieldOfView(camera.FieldOfView, camera.Aspect);
    }

    protected override void OnEnable()
    {
        snapPosition = true;
        snapRotation = true;
    }

    /// <summary>Degrees across the view for a vertical field of view of <paramref name="vertical"/> degrees at the given width over height.</summary>
    public static float HorizontalFieldOfView(float vertical, float aspect) =>
        2f * MathF.Atan(MathF.Tan(vertical * MathX.Deg2Rad / 2f) * aspect) * MathX.Rad2Deg;

    /// <summary>
    /// The fighters to frame: a replay's copies while one plays, else the fighters of the scene. (A local
    /// match frames its fighters too: it is where the camera modes are chosen by key.)
    /// </summary>
    public void RefreshFighters()
    {
        fighters.Clear();
        var replayCopies = CameraModeController.ReplayFighters?.Invoke();
        if (replayCopies != null)
        {
            fighters.AddRange(replayCopies);
            return;
        }
        if (GeneralManager.instance == null)
            return;
        foreach (var player in GeneralManager.instance.players)
            if (player is PlayerCharacter fighter)
                fighters.Add(fighter);
    }

    protected override void LateUpdate()
    {
        RemoveDestroyed();
        if (fighters.Count == 0)
            return;
        var target = Target();
        var t = Math.Clamp(smoothing * Time.DeltaTime, 0f, 1f);
        if (snapPosition)
        {
            snapPosition = false;
            Transform.Position = target;
        }
        else
            Transform.Position = Vector3.Lerp(Transform.Position, target, t);
        var look = new Vector3(centre.X, LookHeight, centre.Z) - Transform.Position;
        if (look.LengthSquared() < 1e-12f)
            return;
        var rotation = MathX.LookRotation(look, Vector3.UnitY);
        if (snapRotation)
        {
            snapRotation = false;
            Transform.Rotation = rotation;
        }
        else
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, t);
    }

    // A fighter's object can go with its scene or a restart while the list still names it.
    private void RemoveDestroyed()
    {
        for (var i = fighters.Count - 1; i >= 0; i--)
            if (fighters[i] == null || fighters[i].centerObject == null)
                fighters.RemoveAt(i);
    }

    /// <summary>Where the camera should stand this frame; also updates the centre and the farthest pair.</summary>
    public Vector3 Target()
    {
        var sum = Vector3.Zero;
        foreach (var fighter in fighters)
            sum += fighter.centerObject!.Transform.Position;
        centre = sum / fighters.Count;
        livingFighters.Clear();
        foreach (var fighter in fighters)
            if (fighter.isAlive)
                livingFighters.Add(fighter);
        farthestA = farthestB = null;
        largestDistance = 0f;
        if (livingFighters.Count > 1)
            for (var i = 0; i < livingFighters.Count; i++)
                for (var j = i; j < livingFighters.Count; j++)
                {
                    var d = Vector3.Distance(livingFighters[i].centerObject!.Transform.Position, livingFighters[j].centerObject!.Transform.Position);
                    if (d > largestDistance)
                    {
                        largestDistance = d;
                        farthestA = livingFighters[i];
                        farthestB = livingFighters[j];
                    }
                }
        if (farthestA == null)
            return PullIn(centre, Transform.Position);
        var (distance, direction) = Framing(centre, farthestA.centerObject!.Transform.Position, largestDistance, horizontalFieldOfView, minDistance);
        var p = new Vector3(centre.X + distance * direction.X, LookHeight + distance * direction.Y, centre.Z + distance * direction.Z);
        return PullIn(centre, p);
    }

    /// <summary>
    /// The distance and direction from the centre for two fighters <paramref name="apart"/> metres apart:
    /// the height of the isosceles triangle with apex angle <paramref name="fieldOfView"/> over the framed
    /// width (at least <paramref name="least"/>), off to the side of the line toward <paramref name="towardA"/>
    /// and raised 30 degrees.
    /// </summary>
    public static (float Distance, Vector3 Direction) Framing(Vector3 centre, Vector3 towardA, float apart, float fieldOfView, float least)
    {
        var w = apart + WidthMargin;
        var h = fieldOfView * MathX.Deg2Rad;
        var side = w * MathF.Sin((MathF.PI - h) / 2f) / MathF.Sin(h);
        var r = MathF.Max(0.5f * MathF.Sqrt(MathF.Max(0f, 4f * side * side - w * w)), least);
        var flat = new Vector3(towardA.X - centre.X, 0f, towardA.Z - centre.Z);
        var u = flat.Length() > 1e-5f ? Vector3.Normalize(flat) : Vector3.Zero;
        var across = new Vector3(-u.Z, 0f, u.X);
        // Turning by -30 degrees about the horizontal axis toward A raises the sideways direction 30 degrees.
        var raise = Quaternion.CreateFromAxisAngle(u.LengthSquared() > 0f ? u : Vector3.UnitX, -30f * MathX.Deg2Rad);
        var d = u.LengthSquared() > 0f ? raise.Rotate(across) : Vector3.Zero;
        return (r, d);
    }

    /// <summary>The camera point brought in front of the nearest wall between the look point and it.</summary>
    public Vector3 PullIn(Vector3 look, Vector3 point)
    {
        var toPoint = point - look;
        var length = toPoint.Length();
        if (length < 1e-6f)
            return point;
        var direction = toPoint / length;
        var reach = length + wallMargin;
        var count = Physics.RaycastNonAlloc(look, direction, hits, reach, 1 << wallLayer);
        var result = point;
        for (var i = 0; i < count; i++)
        {
            var hit = hits[i];
            if (hit.Collider == null || hit.Collider.GameObject.Layer != wallLayer)
                continue;
            var distance = Vector3.Distance(look, hit.Point);
            if (distance >= reach)
                continue;
            result = distance <= wallMargin ? look : hit.Point - direction * wallMargin;
            reach = distance;
        }
        return result;
    }
}
