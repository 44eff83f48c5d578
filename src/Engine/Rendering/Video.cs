using System.Globalization;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// A video as a sequence of still frames the game ships (raylib has no video decoder): the PNG or JPEG files
/// of one folder, played in file-name order at a fixed rate.
/// </summary>
public sealed class VideoClip
{
    public const int MaxFrames = 10000;

    private readonly string[] frames;

    private VideoClip(string name, string[] frames, float frameRate)
    {
        Name = name;
        this.frames = frames;
        FrameRate = frameRate;
    }

    public string Name { get; }

    public float FrameRate { get; }

    public int FrameCount => frames.Length;

    public float Length => frames.Length / FrameRate;

    /// <summary>
    /// The clip in a folder of frames; null when the folder is missing or holds no frame. The name must be a
    /// plain folder name (no separators or "..") under <paramref name="root"/>.
    /// </summary>
    public static VideoClip? Load(string root, string name, float frameRate = 30f)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) ||
            name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            return null;
        var dir = System.IO.Path.Combine(root, name);
        if (!Directory.Exists(dir))
            return null;
        var files = Directory.EnumerateFiles(dir)
            .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ||
                        f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)
            .Take(MaxFrames)
            .ToArray();
        if (files.Length == 0)
            return null;
        return new VideoClip(name, files, Math.Clamp(frameRate, 1f, 120f));
    }

    internal string FramePath(int index) => frames[index];
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into <see cref="Texture"/> on unscaled time. Asking for a clip that does
/// not exist reports "Video clip not found: " and the name through <see cref="ErrorReceived"/> and the log.
/// Headless the clock runs but frames are not decoded.
/// </summary>
public sealed class VideoPlayer : Component
{
    private int shownFrame = -1;

    /// <summary>Folder that holds one sub-folder of frames per clip.</summary>
    public string Root { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "video");

    public VideoClip? Clip { get; private set; }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPrepared => Clip != null;

    public double Time { get; set; }

    public int Frame => Clip == null ? -1 : Math.Min(Clip.FrameCount - 1, (int)(Time * Clip.FrameRate));

    /// <summary>The current frame's picture; null until a frame was decoded.</summary>
    public Texture2D? Texture { get; private set; }

    public event Action<VideoPlayer, string>? ErrorReceived;

    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Finds the clip by name; false (and the error) when it is not there.</summary>
    public bool Prepare(string clipName, float frameRate = 30f)
    {
        Stop();
        Clip = VideoClip.Load(Root, clipName, frameRate);
        if (Clip != null)
            return true;
        var message = "Video clip not found: " + clipName;
        Platform.Log.Warning(message, this);
        ErrorReceived?.Invoke(this, message);
        return false;
    }

    public void Play()
    {
        if (Clip == null)
            return;
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        shownFrame = -1;
    }

    protected override void Update()
    {
        if (!IsPlaying || Clip == null)
            return;
        Time += Engine.Time.UnscaledDeltaTime;
        if (Time >= Clip.Length)
        {
            LoopPointReached?.Invoke(this);
            if (Loop)
            {
                Time %= Clip.Length;
            }
            else
            {
                Time = Clip.Length;
                IsPlaying = false;
            }
        }
        if (GraphicsDevice.Ready)
            ShowFrame(Frame);
    }

    private void ShowFrame(int index)
    {
        if (Clip == null || index == shownFrame || index < 0)
            return;
        shownFrame = index;
        var img = Bitmap.Load(Clip.FramePath(index));
        if (img == null)
        {
            Platform.Log.Warning("Video frame " + index.ToString(CultureInfo.InvariantCulture) + " of " + Clip.Name + " could not be read", this);
            return;
        }
        if (Texture == null || Texture.Width != img.Width || Texture.Height != img.Height)
        {
            Texture?.Release();
            Texture = new Texture2D(img) { Name = Clip.Name };
        }
        else
        {
            Buffer.BlockCopy(img.Pixels, 0, Texture.Bitmap.Pixels, 0, img.Pixels.Length);
            Texture.Apply();
        }
    }
}
