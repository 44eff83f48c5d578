using System.Numerics;
using Marrowsteel.Engine;
using Raylib_cs;

namespace Marrowsteel.Game.Scenes;

/// <summary>The first scene the executable opens.</summary>
public static class StartSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("MainMenuBootstrap").AddComponent<Core.MainMenuBootstrap>();
        var go = new GameObject("StartView");
        go.AddComponent<StartView>();
    }
}

/// <summary>Draws a ground plane and a few shapes straight through raylib until the renderer exists.</summary>
public sealed class StartView : Component, IDrawSystem
{
    private float angle;

    protected override void OnEnable() => Runtime.Current.AddSystem(this);

    protected override void OnDisable() => Runtime.Current.RemoveSystem(this);

    protected override void Update() => angle += Time.DeltaTime * 30f;

    public void Draw()
    {
        if (Engine.Platform.AppInfo.IsHeadless)
            return;
        Raylib.ClearBackground(new Color(32, 36, 44, 255));
        var cam = new Camera3D(new Vector3(6f, 4f, -8f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(20f, 20f), new Color(90, 80, 64, 255));
        Raylib.DrawCube(new Vector3(-2f, 0.5f, 0f), 1f, 1f, 1f, new Color(180, 40, 40, 255));
        Raylib.DrawSphere(new Vector3(0f, 0.75f, 0f), 0.75f, new Color(200, 190, 170, 255));
        Raylib.DrawCapsule(new Vector3(2f, 0.3f, 0f), new Vector3(2f, 1.5f + 0.2f * MathF.Sin(angle * MathX.Deg2Rad * 4f), 0f), 0.3f, 12, 6, new Color(70, 120, 200, 255));
        Raylib.DrawGrid(20, 1f);
        Raylib.EndMode3D();
        Raylib.DrawText("Marrowsteel", 20, 20, 30, Color.RayWhite);
    }
}
