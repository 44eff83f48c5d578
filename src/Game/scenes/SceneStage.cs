using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Scenes;

/// <summary>The main camera, sky, sun and floor the dev scenes set up alike.</summary>
internal static class SceneStage
{
    /// <summary>Metres across the dev scenes' floor: its edge lies deep in the fog, past the horizon haze.</summary>
    public const float FloorSize = 400f;

    /// <summary>Open-air haze the distant floor fades into; the sky blends down to it at the horizon.</summary>
    public static readonly Color Haze = new(0.74f, 0.77f, 0.8f);

    public static readonly Color Sky = new(0.33f, 0.5f, 0.74f);

    /// <summary>The ambient light of daylight scenes; a scene with another mood sets its own after the camera.</summary>
    public static readonly Color DaylightAmbient = new(0.32f, 0.33f, 0.36f);

    /// <summary>A camera tagged as the main camera, under an open sky with haze toward the horizon.</summary>
    public static Camera MainCamera(float fieldOfView, float nearClipPlane = 0.05f)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = nearClipPlane;
        camera.FarClipPlane = FloorSize;
        camera.ClearFlags = CameraClearFlags.Sky;
        camera.BackgroundColor = Haze;
        RenderSettings.AmbientLight = DaylightAmbient;
        SkyAndFog(Sky, Haze, 0.012f);
        return camera;
    }

    /// <summary>The scene's sky overhead, the haze at the horizon and how thick it is per metre.</summary>
    public static void SkyAndFog(Color sky, Color haze, float density)
    {
        RenderSettings.SkyColor = sky;
        RenderSettings.FogColor = haze;
        RenderSettings.FogDensity = density;
        RenderSettings.Fog = true;
    }

    /// <summary>A main camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera MainCamera(float fieldOfView, Vector3 position, Vector3 target, float nearClipPlane = 0.05f)
    {
        var camera = MainCamera(fieldOfView, nearClipPlane);
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera;
    }

    /// <summary>A directional "Sun" light with soft shadows.</summary>
    public static Light Sun(float intensity, Vector3 eulerAngles)
    {
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Shadows = LightShadows.Soft;
        light.Intensity = intensity;
        sun.Transform.EulerAngles = eulerAngles;
        return light;
    }

    /// <summary>
    /// A lit floor at the origin, <see cref="FloorSize"/> across so its edge never shows, whose collider is a
    /// metre thick below the surface. It casts no shadow (nothing is under it) and only receives.
    /// </summary>
    public static GameObject Floor(string name, Color color)
    {
        var ground = new GameObject(name);
        MeshRenderer.Attach(ground, Primitives.Plane(FloorSize, FloorSize), Material.Lit(color)).CastShadows = false;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(FloorSize, 1f, FloorSize);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        return ground;
    }
}
