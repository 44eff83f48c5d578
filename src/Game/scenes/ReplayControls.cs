/*
 * Lays out the replay bar in code and makes sure a ReplayManager exists to use it. Template builds
 * the canvas, places the widgets from left to right with a running x, and stores each one in a
 * HideablePanel field, through which other code reaches them. No click or change handlers are
 * attached here. EnsureManager gives Template to a newly created manager, so the two meet only
 * through that field.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// The replay controls along the bottom edge: restart, pause and play, the seek slider (which holds
/// playback while pressed), the speed, the camera mode and the followed fighter; a small button beside
/// them puts the bar away and brings it back.
/// </summary>
public static class ReplayControls
{
    /// <summary>
    /// A fixed width, not summed from the widgets: adding or widening one means checking that the
    /// row still fits. The hide button is placed from both numbers too.
    /// </summary>
    public const float BarWidth = 1220f, BarHeight = 64f;

    public static readonly Prefab Template = new("ReplayControls", root =>
    {
        ThemeWidgets.MakeCanvas(root, 30);
        var bar = ThemeWidgets.Panel("Panel", root.Transform);
        var rect = bar.RectTransform;
        // Anchor and pivot both sit at the bottom centre, so the bar stays centred and 12 units
        // above the edge at any screen width.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(BarWidth, BarHeight);
        rect.AnchoredPosition = new Vector2(0f, 12f);
        var panel = bar.GameObject.AddComponent<HideablePanel>();

        // Left edge of the next widget; Put moves it on after each one, so the order of the calls
        // below is the order on the bar.
        var x = 14f;
        Button Place(Button b)
        {
            Put(b.RectTransform, ref x);
            return b;
        }
        var buttonSize = new Vector2(120f, 44f);
        panel.restartButton = Place(ThemeWidgets.Button("Restart", bar.Transform, LocalizationHelper.LocalizedText("btn_restart"), buttonSize, 18));
        var playX = x;
        panel.pauseButton = Place(ThemeWidgets.Button("Pause", bar.Transform, LocalizationHelper.LocalizedText("btn_pause"), buttonSize, 18));
        // Rewinds x so that play lands exactly on pause. Restart spans 14 to 134 and pause starts
        // at 148; play starts at 148 again, and the slider follows at 282 as if there were one
        // button.
        x = playX;
        panel.playButton = Place(ThemeWidgets.Button("Play", bar.Transform, LocalizationHelper.LocalizedText("btn_play"), buttonSize, 18));
        // Only one of the pair may show at a time, and the bar starts with pause.
        panel.playButton.GameObject.SetActive(false);

        var slider = ThemeWidgets.Slider("SeekSlider", bar.Transform, 420f);
        Put(slider.RectTransform, ref x);
        slider.GameObject.AddComponent<ReplaySliderHold>();
        panel.seekSlider = slider;

        var speeds = ThemeWidgets.Dropdown("Speed", bar.Transform, 110f);
        // Options keep the order of Speeds, so an option's index is also the index of its speed;
        // NormalSpeedIndex below relies on that.
        foreach (var speed in ReplayManager.Speeds)
            speeds.Options.Add(new OptionData(speed.ToString("0.##", CultureInfo.InvariantCulture) + "×"));
        speeds.SetValueWithoutNotify(ReplayManager.NormalSpeedIndex);
        Put(speeds.RectTransform, ref x);
        panel.speedDropdown = speeds;

        var modes = ThemeWidgets.Dropdown("CameraMode", bar.Transform, 170f);
        foreach (var key in CameraModeController.ModeTextKeys)
            modes.Options.Add(new OptionData(LocalizationHelper.LocalizedText(key)));
        // The options were added after the dropdown was made, so its caption has to be brought up
        // to date.
        modes.RefreshShownValue();
        Put(modes.RectTransform, ref x);
        panel.cameraModeDropdown = modes;

        // Left without options here, since the fighters depend on the replay being shown.
        var followed = ThemeWidgets.Dropdown("FollowedPlayer", bar.Transform, 200f);
        Put(followed.RectTransform, ref x);
        panel.followedPlayerDropdown = followed;

        // Outside the bar, which it hides and shows again.
        var hide = ThemeWidgets.Button("Hide", root.Transform, "▼", new Vector2(44f, 30f), 16);
        var hideRect = hide.RectTransform;
        hideRect.AnchorMin = hideRect.AnchorMax = new Vector2(0.5f, 0f);
        hideRect.Pivot = new Vector2(1f, 0f);
        // The pivot is the button's lower right corner: 610 lines it up with the bar's right end,
        // and 80 leaves a gap of 4 above the bar's top at 76.
        hideRect.AnchoredPosition = new Vector2(BarWidth / 2f, 12f + BarHeight + 4f);
        panel.hideButton = hide;
        Navigate(panel.restartButton, panel.pauseButton, panel.playButton, slider, speeds, modes, followed);
    });

    /// <summary>The recorder and player of replays, kept for the run with the other managers, unless there is one.</summary>
    public static ReplayManager EnsureManager()
    {
        // Makes repeated calls harmless: an existing manager is returned as it is, with its
        // controlsTemplate unchanged.
        if (ReplayManager.Instance is { } existing)
            return existing;
        var replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        // Set only after AddComponent has returned, so code that runs during the adding can't use
        // the template yet.
        replay.controlsTemplate = Template;
        return replay;
    }

    private static void Put(RectTransform rect, ref float x)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        // Needs the final SizeDelta, because the next position is taken from it: a 120 wide button
        // at 14 moves x to 148.
        rect.AnchoredPosition = new Vector2(x, 0f);
        x += rect.SizeDelta.X + 14f;
    }

    // Left and right walk the bar; pause and play share a place, so each leads on from the one shown.
    private static void Navigate(Selectable restart, Selectable pause, Selectable play, Selectable slider, Selectable speeds, Selectable modes, Selectable followed)
    {
        restart.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnRight = pause };
        pause.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = restart, SelectOnRight = slider };
        play.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = restart, SelectOnRight = slider };
        // Sideways presses have no target here, so they don't leave the slider; up leads on to the
        // speeds and down goes back to pause.
        slider.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = speeds, SelectOnDown = pause };
        speeds.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = slider, SelectOnRight = modes };
        modes.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = speeds, SelectOnRight = followed };
        // The chain ends here without wrapping round to restart.
        followed.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnLeft = modes };
    }
}
