using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Editor;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;

namespace Marrowsteel.Bench.Editor;

/// <summary>
/// A new stab made the way a player makes one, in a real window, with a screenshot of each step: from the main
/// menu into the editor, a new move in the default stance, the right hand posed forward over three keyframes
/// by dragging its handle, the key bound, the move mirrored and back, tried in the test map, saved, and found
/// in the moveset library.
///
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run --project bench/Bench -- walkthrough [folder [width height]]
/// </summary>
public static class EditorWalkthrough
{
    public static void Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-walkthrough-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        // An optional width and height after the folder (the virtual screen must be at least as large).
        var width = args.Length > 2 && int.TryParse(args[1], out var w) ? w : 1280;
        var height = args.Length > 2 && int.TryParse(args[2], out var h) ? h : 720;
        using var host = new WindowedHost(width, height, "Move editor walkthrough") { TargetFps = 60 };
        Marrowsteel.Game.GameStart.RegisterScenes();
        var window = Input.Backend;
        var input = new SimulatedInput();
        Input.Backend = input;
        try
        {
            Walk(host, input, folder);
        }
        finally
        {
            Input.Backend = window;
            Directory.Delete(dataDir, true);
        }
    }

    private static void Frames(WindowedHost host, int n)
    {
        for (var i = 0; i < n; i++)
            host.Frame();
    }

    private static void WaitFor(WindowedHost host, string scene)
    {
        for (var i = 0; i < 600 && (SceneLoader.IsLoading || SceneManager.GetActiveScene().Name != scene); i++)
            host.Frame();
        Frames(host, 20);
        Console.WriteLine("  in " + SceneManager.GetActiveScene().Name);
    }

    /// <summary>Clicks the active button of that name, as the pointer would.</summary>
    private static void Click(string name, GameObject? under = null)
    {
        var button = EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy
            && (under == null || b.Transform.IsChildOf(under.Transform)))
            ?? throw new InvalidOperationException("no button " + name);
        button.OnClick.Invoke();
    }

    private static void Shot(WindowedHost host, string folder, string name)
    {
        Frames(host, 3);
        host.Screenshot(Path.Combine(folder, name));
        Console.WriteLine("  screenshot " + name);
    }

    private static void Walk(WindowedHost host, SimulatedInput input, string folder)
    {
        SceneLoader.LoadScene(SceneNames.MainMenu);
        WaitFor(host, SceneNames.MainMenu);
        var menu = EngineObject.FindObjectsOfType<ScreenLinks>().First(l => l.IndexOf(SceneNames.MoveEditor) >= 0);
        menu.Open(menu.IndexOf(SceneNames.MoveEditor));
        WaitFor(host, SceneNames.MoveEditor);
        var editor = MoveEditor.Instance!;
        // The first visit opens the help by itself; it is read and closed.
        Shot(host, folder, "walk-1a-help.png");
        Click("Confirm");
        Frames(host, 2);
        editor.moveSetNameField!.SetTextWithoutNotify("My stabs");
        editor.moveSetNameField.OnEndEdit.Invoke("My stabs");
        // A new moveset has no stance yet: one is added, made the default and opened.
        Click("New");
        Frames(host, 2);
        editor.rows[0].GetComponentInChildren<Toggle>()!.IsOn = true;
        Frames(host, 2);
        Shot(host, folder, "walk-1-stances.png");

        // Into the default stance, a new move, renamed, with its key bound by the prompt.
        Click("Open", editor.rows[0]);
        Frames(host, 2);
        Click("New");
        Frames(host, 2);
        var stance = editor.selectedStance!;
        var move = stance.moveList[^1];
        Shot(host, folder, "walk-2-moves.png");
        var row = editor.rows.First(r => r.GetComponentsInChildren<Text>().Any(t => t.Value == move.name));
        Click("Bind", row);
        Frames(host, 2);
        Shot(host, folder, "walk-2-binding.png");
        input.TapKey(KeyCode.Alpha2);
        Frames(host, 3);
        Console.WriteLine("  bound to " + move.playerInput);
        row = editor.rows.First(r => r.GetComponentsInChildren<Text>().Any(t => t.Value == move.name));
        Click("Open", row);
        Frames(host, 3);
        editor.moveNameField!.SetTextWithoutNotify("Quick stab");
        editor.moveNameField.OnEndEdit.Invoke("Quick stab");
        editor.durationField!.SetTextWithoutNotify("0.8");
        editor.OnDurationEdited();
        Frames(host, 3);

        // The right view turned to the side with the middle button, so the hand can be moved forward.
        var view = editor.animationCamera!.PixelRect;
        input.MousePosition = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        Frames(host, 1);
        input.SetMouseButton(2, true);
        for (var i = 0; i < 15; i++)
        {
            input.MousePosition += new Vector2(15f, 0f);
            Frames(host, 1);
        }
        input.SetMouseButton(2, false);
        Frames(host, 3);

        // Pose: the hand drawn back at 0.2 s, thrust forward at 0.45 s, back to guard at 0.8 s.
        Pose(host, input, editor, "0.2", new Vector3(0.05f, 0.02f, -0.12f));
        Pose(host, input, editor, "0.45", new Vector3(0.02f, 0.08f, 0.38f));
        Pose(host, input, editor, "0.8", new Vector3(0f, -0.05f, 0.05f));
        editor.SetTimeFromText("0.45", true);
        Frames(host, 10);
        Shot(host, folder, "walk-3-posed.png");
        Console.WriteLine("  the move has " + move.jointMoveList.Count + " keyframes");

        // Without the rig: the left elbow picked in the right view, bent on its one ring, keyed with Enter.
        Click("RigMode");
        Frames(host, 3);
        var elbow = editor.previewMovePlayer!.fighterJoints.Find(j => j.jointType == JointType.ELBOW_LEFT)!.targetObject.Transform;
        var camera = editor.animationCamera!;
        Vector2 Screen(Vector3 world) => camera.WorldToScreenPoint(world).AsVector2();
        input.MousePosition = Screen(elbow.Position);
        Frames(host, 1);
        input.SetMouseButton(0, true);
        Frames(host, 1);
        input.SetMouseButton(0, false);
        Frames(host, 3);
        Console.WriteLine("  picked " + editor.selectedJoint?.jointType);
        var ring = JointGizmos.RingPoints(editor.rotateGizmo!.Position, editor.rotateGizmo.Rotation, 1, 16)
            .OrderBy(p => Vector2.Distance(Screen(p), Screen(elbow.Position) + new Vector2(0f, 200f))).First();
        input.MousePosition = Screen(ring);
        Frames(host, 1);
        input.SetMouseButton(0, true);
        for (var i = 0; i < 12; i++)
        {
            input.MousePosition += new Vector2(4f, 0f);
            Frames(host, 1);
        }
        Shot(host, folder, "walk-3b-joint.png");
        input.SetMouseButton(0, false);
        Frames(host, 2);
        input.TapKey(KeyCode.Return);
        Frames(host, 3);
        Console.WriteLine("  the elbow is keyed: " + move.jointMoveList.Any(k => k.joint == JointType.ELBOW_LEFT));
        Click("RigMode");
        Frames(host, 3);

        // Without the mouse: "]" walks to the left shoulder, X chooses its axis, "=" turns it, Enter keys it.
        for (var i = 0; i < 16 && editor.selectedJoint?.jointType != JointType.SHOULDER_LEFT; i++)
        {
            input.TapKey(KeyCode.RightBracket);
            Frames(host, 1);
        }
        input.TapKey(KeyCode.X);
        Frames(host, 1);
        for (var i = 0; i < 8; i++)
        {
            input.TapKey(KeyCode.Equals);
            Frames(host, 1);
        }
        Shot(host, folder, "walk-3e-keys.png");
        input.TapKey(KeyCode.Return);
        Frames(host, 3);
        Console.WriteLine("  by the keys: " + editor.selectedJoint?.jointType + " about axis " + editor.keyboardAxis + ", keyed: " + move.jointMoveList.Any(k => k.joint == JointType.SHOULDER_LEFT));
        Click("RigMode");
        Frames(host, 3);

        // The thrust's keyframes selected: the keyframe panel lists them; the right wrist's key is moved by its time field.
        editor.SetTimeFromText("0.45", true);
        Frames(host, 2);
        editor.SelectKeyframes(move.jointMoveList.Where(k => Math.Abs(k.executionTime - 0.45) < 0.005).ToList());
        Frames(host, 3);
        Shot(host, folder, "walk-3c-keyframes.png");
        var wrist = editor.keyframeBindings.First(b => b.jointMove?.joint == JointType.WRIST_RIGHT).panel!;
        wrist.timeField!.SetTextWithoutNotify("0,5");
        wrist.timeField.OnEndEdit.Invoke("0,5");
        Frames(host, 3);
        Console.WriteLine("  the right wrist's key is at " + move.jointMoveList.Where(k => k.joint == JointType.WRIST_RIGHT).Select(k => k.executionTime).Max());

        // The right hand's popup at 0.5 s: a loose grip there.
        editor.SetTimeFromText("0.5", true);
        Frames(host, 2);
        Click("RightHand");
        Frames(host, 3);
        Shot(host, folder, "walk-3d-handstate.png");
        Click("LooseHold");
        Frames(host, 3);
        Console.WriteLine("  the right hand at 0.5 s: " + editor.rightWristLabel!.Value + "; the popup is shown: " + editor.HandStatePanelShown);

        // The moveset's equipment: the helmet slot's list, a crested helm chosen, and back to the editor.
        Click("Equipment");
        Frames(host, 5);
        Click("Slot_Helmet");
        Frames(host, 3);
        Shot(host, folder, "walk-3f-equipment.png");
        var helm = EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.ActiveInHierarchy && b.GetComponentsInChildren<Text>().Any(t => t.Value == LocalizationHelper.LocalizedText("equipment_type_HelmetA")));
        helm.OnClick.Invoke();
        Frames(host, 5);
        Shot(host, folder, "walk-3g-helmet.png");
        Console.WriteLine("  the default equipment: " + string.Join(", ", editor.moveSet!.defaultEquipment.Select(e => e.position + " " + (EquipmentType)e.equipmentTypeInt)));
        Click("CloseEquipment");
        Frames(host, 3);

        Click("Mirror");
        Frames(host, 10);
        Shot(host, folder, "walk-4-mirrored.png");
        Click("Undo");
        Frames(host, 5);

        // Tried in the test map: the bound key plays it.
        Click("Test");
        WaitFor(host, SceneNames.MoveEditorTestMap);
        Frames(host, 60);
        input.SetKey(KeyCode.E, true);
        Frames(host, 12);
        Shot(host, folder, "walk-5-testmap.png");
        input.SetKey(KeyCode.E, false);
        Frames(host, 30);
        GameMenu.Instance!.BackToEditor();
        WaitFor(host, SceneNames.MoveEditor);
        editor = MoveEditor.Instance!;
        Console.WriteLine("  back on " + editor.selectedMove?.name + " with " + UndoHistory.UndoCount + " undo steps");

        Click("Save");
        Frames(host, 10);
        Shot(host, folder, "walk-6-saved.png");
        Console.WriteLine("  saved as " + editor.moveSet!.fileName);

        var links = EngineObject.FindObjectsOfType<ScreenLinks>().First(l => l.BackIndex >= 0);
        links.Open(links.BackIndex);
        WaitFor(host, SceneNames.MainMenu);
        menu = EngineObject.FindObjectsOfType<ScreenLinks>().First(l => l.IndexOf(SceneNames.MovesetLibrary) >= 0);
        menu.Open(menu.IndexOf(SceneNames.MovesetLibrary));
        WaitFor(host, SceneNames.MovesetLibrary);
        Console.WriteLine("  the library lists: " + string.Join(", ", MoveSetLibrary.GetUserMoveSets().Select(m => m.name)));
        Shot(host, folder, "walk-7-library.png");
    }

    /// <summary>Drags the right hand's handle by <paramref name="offset"/> from where it rests at that time, then keys the pose with Enter.</summary>
    private static void Pose(WindowedHost host, SimulatedInput input, MoveEditor editor, string time, Vector3 offset)
    {
        editor.timeField!.SetTextWithoutNotify(time);
        editor.SetTimeFromText(time, false);
        Frames(host, 6);
        var hand = EditorSession.RightHand(editor);
        var camera = editor.animationCamera!;
        Vector2 OnScreen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        var start = hand.handle!.Position;
        // The fighter faces the views, so its forward is the view's back.
        var target = start + new Vector3(-offset.X, offset.Y, -offset.Z);
        input.MousePosition = OnScreen(start);
        Frames(host, 1);
        input.SetMouseButton(0, true);
        for (var i = 1; i <= 20; i++)
        {
            input.MousePosition = OnScreen(Vector3.Lerp(start, target, i / 20f));
            Frames(host, 1);
        }
        input.SetMouseButton(0, false);
        Frames(host, 2);
        input.TapKey(KeyCode.Return);
        Frames(host, 3);
    }
}
