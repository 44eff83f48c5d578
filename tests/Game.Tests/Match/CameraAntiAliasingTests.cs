/*
 * Checks how two components set up the camera they sit on. One applies the near plane, field of
 * view and anti-aliasing mode and resizes a texture the camera already has; the other gives the
 * camera a small texture for the low resolution option. Each test stores the settings first, then
 * builds the camera and runs one frame so that the components can apply them.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Tests.Matches;

[Collection(ProcessWideState.Name)]
public class CameraAntiAliasingTests
{
    /// <summary>
    /// Holding 92 degrees across a 16:9 view gives 2 × atan(tan 46° × 9/16), about 60.44 degrees
    /// vertically. In the last row the screen is 1280 wide, but the texture stops at 1024.
    /// </summary>
    [Theory]
    [InlineData(false, false, 60f, null)]
    [InlineData(true, false, 60.44f, null)] // 92 degrees across a 16:9 view
    [InlineData(false, true, 60f, 1024)] // its own texture is made the screen's size (as far as textures go)
    public void TheCameraTakesTheNearPlaneTheFieldOfViewAndAScreenSizedTexture(bool keepHorizontal, bool ownTexture, float fieldOfView, int? textureWidth)
    {
        using var f = new SettingsFixture();
        Screen.SetHeadlessSize(1280, 720);
        StoredSettings.SetInt(GameSettings.PostProcessingAAKey, 2);
        var camera = new GameObject("Camera").AddComponent<RenderCamera>();
        if (ownTexture)
            camera.TargetTexture = new RenderTexture(320, 180);
        var antiAliasing = camera.GameObject.AddComponent<CameraAntiAliasing>();
        antiAliasing.keepHorizontalFov = keepHorizontal;
        f.Host.StepFrames(1);
        Assert.Equal(0.01f, camera.NearClipPlane);
        Assert.Equal(AntiAliasingMode.SubpixelMorphologicalAntiAliasing, antiAliasing.AntiAliasingMode);
        Assert.Equal(fieldOfView, camera.FieldOfView, 2);
        Assert.Equal(textureWidth, camera.TargetTexture?.Width);
    }

    /// <summary>
    /// Sizes are multiples of 192 by 108. No stored multiplier counts as 2 (384 by 216), 0 is
    /// raised to 1, and 40 is lowered to 5 (960 by 540). Expected zeros mean that the camera has no
    /// texture.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 0)]
    [InlineData("0", "2", 0, 0)]
    [InlineData("1", null, 384, 216)]
    [InlineData("1", "1", 192, 108)]
    [InlineData("1", "0", 192, 108)] // a broken multiplier is brought into range rather than failing
    [InlineData("1", "40", 960, 540)]
    public void TheLowResolutionOptionDrawsIntoASmallUnfilteredTexture(string? lowRes, string? multiplier, int width, int height)
    {
        using var f = new SettingsFixture();
        if (lowRes != null)
            StoredSettings.SetString(GameSettings.LowResKey, lowRes);
        if (multiplier != null)
            StoredSettings.SetInt(GameSettings.RenderTextureMultiplierKey, int.Parse(multiplier, System.Globalization.CultureInfo.InvariantCulture));
        var cameraObject = new GameObject("Watch1");
        var camera = cameraObject.AddComponent<RenderCamera>();
        var lowResCamera = cameraObject.AddComponent<LowResCamera>();
        // This component resizes a camera's texture to the screen, so it shares the object here to
        // show that the small size survives.
        cameraObject.AddComponent<CameraAntiAliasing>();
        f.Host.StepFrames(1);
        Assert.Equal(width, camera.TargetTexture?.Width ?? 0);
        Assert.Equal(height, camera.TargetTexture?.Height ?? 0);
        Assert.Equal(width > 0, GameObject.Find("CameraCanvas(Watch1)") != null);
        if (width > 0)
            Assert.Equal(FilterMode.Point, lowResCamera.renderTexture!.FilterMode);
    }
}
