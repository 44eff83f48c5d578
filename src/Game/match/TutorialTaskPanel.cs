using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Match;

/// <summary>
/// One task line of the tutorial: its hint, green once done and red while open, beside a short looping
/// clip of the move; a new hint also lights the touch controls the task needs.
/// </summary>
public sealed class TutorialTaskPanel : Component
{
    public const float Width = 420f, Height = 96f;
    public const float VideoWidth = 128f, VideoHeight = 96f;

    /// <summary>A task line: the clip on the left, the hint beside it.</summary>
    public static readonly Prefab Template = new("TutorialTask", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(Width, Height);
        var backing = ThemeWidgets.Panel("Backing", root.Transform);
        backing.RectTransform.Stretch();
        backing.RaycastTarget = false;
        var layout = root.AddComponent<LayoutElement>();
        layout.PreferredHeight = Height;
        layout.PreferredWidth = Width;

        var image = UIFactory.CreateObject("Video", root.Transform).AddComponent<RawImage>();
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(VideoWidth, VideoHeight);
        image.RaycastTarget = false;
        image.GameObject.SetActive(false);

        var text = ThemeWidgets.Text("Text", root.Transform, "", 20, TextAnchor.MiddleLeft);
        var textRect = text.RectTransform;
        textRect.Stretch();
        textRect.OffsetMin = new Vector2(VideoWidth + 14f, 6f);
        textRect.OffsetMax = new Vector2(-10f, -6f);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 12;
        text.ResizeTextMaxSize = 20;

        var player = root.AddComponent<VideoPlayer>();
        player.Loop = true;
        var panel = root.AddComponent<TutorialTaskPanel>();
        panel.text = text;
        panel.videoImage = image;
        panel.videoPlayer = player;
    });

    public Text? text;
    public TutorialTask? task;
    public RawImage? videoImage;
    public VideoPlayer? videoPlayer;

    private string? shown;
    private Texture? shownFrame;

    /// <summary>The last hint set (null before the first).</summary>
    public string? ShownText => shown;

    public void SetTaskText(string newText)
    {
        if (newText != shown)
        {
            shown = newText;
            var found = videoPlayer != null && task != null && task.videoClipName.Length > 0 && videoPlayer.Prepare(task.videoClipName, ClipFrameRate);
            if (found)
                videoPlayer!.Play();
            if (videoImage != null)
                videoImage.GameObject.SetActive(found);
            var canvas = TouchControlsCanvas.Instance;
            // A keyboard or pad player has put the on-screen controls away; they stay away.
            if (task != null && canvas != null && canvas.ControlsVisible)
                canvas.HighlightTutorialTask(task.controlKind);
        }
        if (text == null)
            return;
        text.Value = newText;
        text.Color = task != null && task.isDone ? ThemeColors.SuccessColor : ThemeColors.ErrorColor;
    }

    /// <summary>Frames per second of the shipped clips.</summary>
    public const float ClipFrameRate = 12f;

    protected override void LateUpdate()
    {
        // The player makes a new picture when the frame size changes; the image follows it.
        var frame = videoPlayer?.Texture;
        if (videoImage == null || frame == null || ReferenceEquals(frame, shownFrame))
            return;
        shownFrame = frame;
        videoImage.Texture = UITexture.FromTexture(frame);
    }
}
