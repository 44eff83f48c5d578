using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Scenes;

/// <summary>The main camera, sun and floor the dev scenes set up alike.</summary>
internal static class SceneStage
{
    /// <summary>The dark slate behind the dev scenes.</summary>
    public static readonly Color Backdrop = new(0.13f, 0.15f, 0.19f);

    /// <summary>A camera tagged as the main camera, in front of the dark backdrop.</summary>
    public static Camera MainCamera(float fieldOfView, float nearClipPlane = 0.05f)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = nearClipPlane;
        camera.BackgroundColor = Backdrop;
        return camera;
    }

    /// <summary>A main camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera MainCamera(float fieldOfView, Vector3 position, Vector3 target, float nearClipPlane = 0.05f)
    {
        var camera = MainCamera(fieldOfView, nearClipPlane);
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera;
    }

    /// <summary>A directional "Sun" light.</summary>
    public static Light Sun(float intensity, Vector3 eulerAngles)
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = intensity;
        sun.Transform.EulerAngles = eulerAngles;
        return light;
    }

    /// <summary>A square lit floor at the origin whose collider is a metre thick below the surface.</summary>
    public static GameObject Floor(string name, float size, Color color)
    {
        var ground = new GameObject(name);
        MeshRenderer.Attach(ground, Primitives.Plane(size, size), Material.Lit(color));
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(size, 1f, size);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        return ground;
    }
}
