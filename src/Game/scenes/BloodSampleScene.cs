using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "BloodSample": a sword held by no one is drawn three times through a standing fighter (across the
/// chest, the belly and a thigh), so the blood the blade paints into the skin can be looked at; the
/// moment freezes a second after the third pass. "BloodSample_floor": the same three passes open blood
/// vessels, watched from above the sand, and the moment freezes after <see cref="FloorSeconds"/> with the
/// floor stained where the blood fell.
/// </summary>
public static class BloodSampleScene
{
    public const string Name = "BloodSample";
    public const string FloorName = "BloodSample_floor";
    public const float FloorSeconds = 9f;

    public static void Register()
    {
        SceneManager.Register(Name, scene => BuildCuts());
        SceneManager.Register(FloorName, scene => BuildFloor());
    }

    private static void Stage(Vector3 cameraAt, Vector3 lookAt, float sunYaw)
    {
        var camera = SceneStage.MainCamera(40f, cameraAt, lookAt);
        camera.GameObject.AddComponent<AudioListener>();
        SceneStage.Sun(1.15f, new Vector3(50f, sunYaw, 0f));
        SceneStage.Floor("Ground", new Color(0.72f, 0.63f, 0.47f));
        ImpactSoundManager.CreateInScene();
        BloodDecalRenderer.CreateInScene();
    }

    private static void BuildCuts() => Build(floorView: false);

    private static void BuildFloor() => Build(floorView: true);

    private static void Build(bool floorView)
    {
        // The sun behind the camera lights the fighter's front, where the blade goes in.
        if (floorView)
            Stage(new Vector3(1.7f, 2.7f, 1.9f), new Vector3(0f, 0f, 0.3f), 200f);
        else
            Stage(new Vector3(0.9f, 1.45f, 1.55f), new Vector3(0f, 1.1f, 0f), 200f);
        var fighter = SceneFighters.Spawn(Vector3.Zero, 0f, 1, MoveSetLibrary.GetBasicSwordAndShield(), new List<EquippedEquipment>());
        var sword = EquipmentTemplates.Get(EquipmentType.Sword).Instantiate(Slashes.Parked, Slashes.PointingBack);
        var body = sword.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        var slashes = sword.AddComponent<Slashes>();
        slashes.body = body;
        slashes.parts = fighter.GetComponentsInChildren<CuttableBodyPart>(true);
        slashes.tip = sword.GetComponent<BladeLayout>()!.bladeTip;
        slashes.vesselsFirst = floorView;
        var watch = new GameObject("Watch").AddComponent<FreezeAfter>();
        watch.seconds = floorView ? FloorSeconds : Slashes.StartAt + 2f * Slashes.Gap + Slashes.Duration + 1f;
    }

    /// <summary>Stops time once the scene has run for <see cref="seconds"/> of game time.</summary>
    private sealed class FreezeAfter : Component
    {
        public float seconds;

        protected override void LateUpdate()
        {
            if (Time.TimeScale > 0f && Time.TimeAsDouble >= seconds)
                Time.TimeScale = 0f;
        }
    }

    /// <summary>
    /// Draws a kinematic sword, point first, sideways through the fighter at three heights, then takes it
    /// away. Half way through each pass the tissue nearest the point is cut, as a swung blade would.
    /// </summary>
    private sealed class Slashes : Component
    {
        public const float StartAt = 1f;
        public const float Gap = 1.2f;
        public const float Duration = 0.35f;
        private static readonly float[] Heights = [1.38f, 1.12f, 0.72f];
        public static readonly Vector3 Parked = new(1.5f, 1.2f, 1.5f);

        /// <summary>The blade runs along the item's +z: turned about, it points back at the fighter's front.</summary>
        public static readonly Quaternion PointingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        public Rigidbody? body;
        public CuttableBodyPart[] parts = [];
        public Transform? tip;
        public bool vesselsFirst;
        private int cuts;

        protected override void FixedUpdate()
        {
            if (body == null)
                return;
            var t = (float)Time.TimeAsDouble - StartAt;
            var pass = (int)MathF.Floor(t / Gap);
            var into = t - pass * Gap;
            var rotation = PointingBack;
            if (t < 0f || pass >= Heights.Length || into > Duration)
            {
                body.MovePosition(Parked);
                body.MoveRotation(rotation);
                return;
            }
            var x = -0.35f + 0.7f * into / Duration;
            if (into >= Duration * 0.5f && cuts <= pass && tip != null)
            {
                cuts = pass + 1;
                CutNearest(tip.Position);
            }
            // The point reaches about 10 cm into the body.
            body.MovePosition(new Vector3(x, Heights[pass], 0.75f));
            body.MoveRotation(rotation);
        }

        private void CutNearest(Vector3 point)
        {
            CuttableBodyPart? nearest = null;
            var best = float.MaxValue;
            foreach (var part in parts)
            {
                if (part.isCut || part.isVital || part.partType == BodyPartType.Bone || (vesselsFirst && !part.isBloodVessel))
                    continue;
                var d = Vector3.DistanceSquared(part.Transform.Position, point);
                if (d < best)
                {
                    best = d;
                    nearest = part;
                }
            }
            nearest?.Cut(null);
        }
    }
}
