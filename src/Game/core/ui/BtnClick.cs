using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;

namespace Marrowsteel.Game.Core.UI;

/// <summary>The one button click sound of the whole interface; the most recently created instance serves.</summary>
public sealed class BtnClick : Component
{
    /// <summary>The click of the current world.</summary>
    public static BtnClick? instance
    {
        get => World.Current.Get<BtnClick>();
        set => World.Current.Set(value);
    }

    public AudioSource? audioSource;
    public AudioClip? btnClickClip;

    /// <summary>Plays the click on the current instance; nothing without one.</summary>
    public static void Play()
    {
        if (instance != null)
            instance.PlayBtnClickSound();
    }

    protected override void Awake()
    {
        instance = this;
        audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        btnClickClip ??= ClickSound.Clip;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Plays the click once; clicks in quick succession overlap.</summary>
    public void PlayBtnClickSound()
    {
        if (audioSource != null && btnClickClip != null)
            audioSource.PlayOneShot(btnClickClip);
    }
}

/// <summary>
/// The click, synthesised once: a two-millisecond noise transient for the edge, a bright 2.4 kHz tick
/// and a softer 1.1 kHz body that both fall a little in pitch and die within 40 ms, like a firm key.
/// </summary>
public static class ClickSound
{
    public const int SampleRate = 44100;
    public const float Seconds = 0.045f;
    public const float Peak = 0.6f;

    private static AudioClip? clip;
    private static readonly object gate = new();

    public static AudioClip Clip
    {
        get
        {
            lock (gate)
                return clip ??= AudioClip.Create("BtnClick", Samples(), 1, SampleRate);
        }
    }

    public static float[] Samples()
    {
        var s = new float[(int)(Seconds * SampleRate)];
        var random = new Random(23);
        double tickPhase = 0, bodyPhase = 0;
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            tickPhase += 2 * Math.PI * (2400 - 600 * Math.Min(1, t / 0.02)) / SampleRate;
            bodyPhase += 2 * Math.PI * (1100 - 200 * Math.Min(1, t / 0.03)) / SampleRate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            // A one-pole low-pass takes the hiss off the transient.
            low += (noise - low) * 0.35f;
            var attack = MathF.Min(1f, t / 0.0006f);
            var v = low * MathF.Exp(-t / 0.0018f) * 0.9f
                + (float)Math.Sin(tickPhase) * MathF.Exp(-t / 0.006f) * 0.8f
                + (float)Math.Sin(bodyPhase) * MathF.Exp(-t / 0.012f) * 0.45f;
            // The tail is faded to silence so the clip never ends on a step.
            var tail = MathF.Min(1f, (s.Length - 1 - i) / (0.004f * SampleRate));
            s[i] = v * attack * tail;
        }
        var max = 0f;
        foreach (var v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            for (var i = 0; i < s.Length; i++)
                s[i] *= Peak / max;
        }
        return s;
    }
}
