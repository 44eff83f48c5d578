/*
 * Exercises the tool that tunes joint springs and dampers, from its rows through its JSON file to
 * the joints of a body. Rig builds a small body, optionally writes a settings file, and opens the
 * tool through JointStrengthToolScene.Create; calling Open again stands for a restart that loads
 * what was saved. The tests change items or rows, then call ApplyStrengths, Save or
 * ResetStrengths, or load a scene, and check the joints, the file and the flags. The tool is
 * reached through a static Instance, so Open must remove the old one first.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

[Collection(ProcessWideState.Name)]
public class JointStrengthToolTests
{
    /// <summary>A body with both knees, a left elbow and a hip joint on the hip sphere, and the tool over it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SettingsFixture Settings = new();
        public readonly GameObject Body = new("Body");
        public readonly Dictionary<string, JointPower> Powers = new();
        public readonly ConfigurableJoint Hip;
        public JointStrengthTool Tool = null!;

        public Rig(string? file = null)
        {
            // The damper is 9 percent of the spring, so the knees start at 4500 and 405 and the
            // elbow at 2000 and 180; only the knee has a right side to mirror onto.
            foreach (var (bone, spring) in new[] { ("KNEE_RIGHT", 4500f), ("KNEE_LEFT", 4500f), ("ELBOW_LEFT", 2000f) })
            {
                var go = new GameObject(bone);
                go.Transform.SetParent(Body.Transform, false);
                go.AddComponent<Rigidbody>();
                var joint = go.AddComponent<ConfigurableJoint>();
                joint.AngularXDrive = new JointDrive(spring, spring * 0.09f, float.MaxValue);
                var power = go.AddComponent<JointPower>();
                power.jointName = bone;
                Powers[bone] = power;
            }
            // The sphere stays outside Body and is tied to it only by the hip's ConnectedBody. HIP
            // carries no JointPower, so the tests read its drives from the joint itself.
            var sphere = new GameObject(JointStrengthTool.HipSphereName).AddComponent<Rigidbody>();
            var hip = new GameObject("HIP");
            hip.Transform.SetParent(Body.Transform, false);
            hip.AddComponent<Rigidbody>();
            Hip = hip.AddComponent<ConfigurableJoint>();
            Hip.ConnectedBody = sphere;
            Hip.AngularXDrive = new JointDrive(8000f, 2000f, float.MaxValue);
            // The file has to be in place before Open, because the tool reads it while starting
            // up.
            if (file != null)
                Settings.Write("JointStrengthTool.json", file);
            Settings.Host.StepFrames(1);
            Open();
        }

        public void Open()
        {
            // A second tool gives way to a living first one, so the old object is destroyed at
            // once; otherwise the new tool would be the one to go.
            if (JointStrengthTool.Instance is { } old)
                EngineObject.DestroyImmediate(old.GameObject);
            Tool = JointStrengthToolScene.Create(Body.Transform);
            Settings.Host.StepFrames(1);
        }

        public JointStrengthToolItem Item(string name) => Tool.items.Single(i => i.name == name);

        public void Dispose() => Settings.Dispose();
    }

    [Fact]
    public void ALeftRowTunesBothSidesAndTheHipRowTheHipSphereJoint()
    {
        using var rig = new Rig();
        // The hip comes first, then one row per left-side bone; KNEE_RIGHT gets no row of its own
        // and follows KNEE_LEFT.
        Assert.Equal(["MAGIC_HIP", "ELBOW_LEFT", "KNEE_LEFT"], rig.Tool.items.Select(i => i.name));
        Assert.Equal((8000f, 2000f), (rig.Item("MAGIC_HIP").spring, rig.Item("MAGIC_HIP").damper));
        var knee = rig.Item("KNEE_LEFT").row!;
        Assert.Equal("KNEE", knee.nameText!.Value);

        knee.OnSpringEdited("1234.5");
        // Text that is no number, and a number that is not finite, both leave the damper at 405.
        knee.OnDamperEdited("not a number");
        knee.OnDamperEdited("Infinity");
        Assert.Equal((1234.5f, 405f), (rig.Item("KNEE_LEFT").spring, rig.Item("KNEE_LEFT").damper), new ToleranceComparer());
        rig.Item("MAGIC_HIP").spring = 9000f;
        // Weakening the knee first shows that applying also brings the power back to 100 percent.
        rig.Powers["KNEE_LEFT"].SetPowerPercent(10f);
        rig.Tool.ApplyStrengths();

        foreach (var bone in new[] { "KNEE_LEFT", "KNEE_RIGHT" })
        {
            var power = rig.Powers[bone];
            Assert.Equal(1234.5f, power.initialSpring);
            Assert.Equal(100f, power.powerPercent);
            Assert.Equal(1234.5f, power.joint!.AngularYZDrive.PositionSpring);
        }
        Assert.Equal(2000f, rig.Powers["ELBOW_LEFT"].joint!.AngularXDrive.PositionSpring);
        Assert.Equal(9000f, rig.Hip.AngularXDrive.PositionSpring);
        Assert.Equal(9000f, rig.Hip.AngularYZDrive.PositionSpring);
    }

    [Fact]
    public void SavedValuesComeBackAndASpringOfZeroWritesNoNaN()
    {
        using var rig = new Rig();
        // A ratio of damper to spring has no finite value at a spring of 0; the file must hold no
        // NaN, and the row shows 0 after reopening.
        rig.Item("KNEE_LEFT").spring = 0f;
        rig.Item("ELBOW_LEFT").damper = 77f;
        Assert.True(rig.Tool.Save());
        var text = rig.Settings.Read("JointStrengthTool.json");
        Assert.DoesNotContain("NaN", text);
        Assert.Contains("\"damperRatio\"", text);

        rig.Open();
        Assert.Equal(0f, rig.Item("KNEE_LEFT").spring);
        Assert.Equal(77f, rig.Item("ELBOW_LEFT").damper);
        Assert.Equal("0", rig.Item("KNEE_LEFT").row!.ratioText!.Value);

        // Reset goes back to the 4500 taken from the joint, not to the saved 0.
        rig.Tool.ResetStrengths();
        Assert.Equal(4500f, rig.Item("KNEE_LEFT").spring);
    }

    /// <summary>
    /// Blank text counts as nothing saved. A cut-off array, an object in place of the array and a
    /// word in place of a number count as broken, which sets the flag, logs an error and makes Save
    /// keep the old text under another name.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("[{\"name\":\"KNEE_LEFT\",\"spring\":", true)]
    [InlineData("{\"name\":\"KNEE_LEFT\"}", true)]
    [InlineData("[{\"name\":\"KNEE_LEFT\",\"spring\":\"soft\"}]", true)]
    public void AnEmptyOrBrokenFileKeepsTheSeededValuesAndABrokenOneIsKeptOnSave(string file, bool broken)
    {
        using var rig = new Rig(file);
        Assert.Equal((4500f, 405f), (rig.Item("KNEE_LEFT").spring, rig.Item("KNEE_LEFT").damper), new ToleranceComparer());
        Assert.Equal(broken, rig.Tool.fileUnreadable);
        Assert.Equal(broken, rig.Settings.Errors.Count > 0);

        Assert.True(rig.Tool.Save());
        Assert.Equal(broken, File.Exists(rig.Settings.PathOf("JointStrengthTool.json.unreadable")));
        if (broken)
            Assert.Equal(file, rig.Settings.Read("JointStrengthTool.json.unreadable"));
    }

    [Fact]
    public void EveryLoadedSceneButTheMainMenuTakesTheStrengths()
    {
        GameStart.RegisterScenes();
        using var rig = new Rig();
        rig.Item("KNEE_LEFT").spring = 3210f;
        rig.Settings.Host.LoadScene(SceneNames.MainMenu);
        Assert.False(rig.Tool.applyPending);
        rig.Settings.Host.LoadScene(FighterPreviewScene.Name);
        // Loading only marks the strengths as pending; they reach the joints in the frames after
        // it.
        Assert.True(rig.Tool.applyPending);
        rig.Settings.Host.StepFrames(2);
        Assert.False(rig.Tool.applyPending);
        Assert.Same(rig.Tool, JointStrengthTool.Instance);
        var knees = EngineObject.FindObjectsOfType<JointPower>().Where(p => p.jointName.StartsWith("KNEE_", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this check keeps the next one meaningful.
        Assert.NotEmpty(knees);
        Assert.All(knees, k => Assert.Equal(3210f, k.initialSpring));
    }

    [Fact]
    public void ASecondToolGivesWayToTheFirst()
    {
        using var rig = new Rig();
        var second = JointStrengthToolScene.Create(rig.Body.Transform);
        rig.Settings.Host.StepFrames(2);
        Assert.Same(rig.Tool, JointStrengthTool.Instance);
        Assert.False(second != null && second.GameObject != null && second.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Accepts a difference below 0.01 in each number, since 4500 * 0.09f need not be exactly 405.
    /// The constant hash keeps values that compare as equal from hashing apart.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-2f && MathF.Abs(a.Item2 - b.Item2) < 1e-2f;

        public int GetHashCode((float, float) obj) => 0;
    }
}
