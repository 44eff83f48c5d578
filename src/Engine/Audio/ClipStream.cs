using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marrowsteel.Engine.Audio;

/// <summary>
/// A clip played through a device stream that the device's own thread fills by calling back: a
/// looping clip wraps inside the fill, so it loops without a gap, and a stalled frame (a scene
/// load) never starves it. raylib's stream callback carries no context, so there are a few slots,
/// each with its own entry point; the callback touches only this object's fields, never raylib.
/// </summary>
internal sealed unsafe class ClipStream
{
    public const int SlotCount = 4;

    private static readonly ClipStream[] slots = [new(0), new(1), new(2), new(3)];

    private readonly int index;
    private AudioStream stream;
    private int generation = -1;
    private volatile AudioClip? clip;
    private volatile bool looping;
    private volatile bool active;
    private long position;

    private ClipStream(int index) => this.index = index;

    /// <summary>True once a clip played without looping has run out.</summary>
    public bool Ended { get; private set; }

    /// <summary>A free slot with a device stream for the clip's format, or null (no device, all slots busy).</summary>
    public static ClipStream? Rent(AudioClip clip)
    {
        if (!AudioDevice.Ready)
            return null;
        lock (slots)
        {
            foreach (var slot in slots)
            {
                // A slot left over from a device that has closed since is free again.
                if (slot.clip != null && slot.generation == AudioDevice.Generation)
                    continue;
                if (!slot.Open(clip))
                    return null;
                return slot;
            }
        }
        Platform.Log.Warning("All " + SlotCount + " audio streams are in use; " + clip.Name + " plays as a sound");
        return null;
    }

    private bool Open(AudioClip forClip)
    {
        stream = Raylib.LoadAudioStream((uint)forClip.Frequency, 32, (uint)forClip.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
            return false;
        generation = AudioDevice.Generation;
        Raylib.SetAudioStreamCallback(stream, index switch
        {
            0 => &Fill0,
            1 => &Fill1,
            2 => &Fill2,
            _ => &Fill3,
        });
        clip = forClip;
        return true;
    }

    /// <summary>Whether this slot still plays the clip on the current device.</summary>
    public bool Serves(AudioClip forClip) => ReferenceEquals(clip, forClip) && generation == AudioDevice.Generation;

    public void Play(bool loop)
    {
        looping = loop;
        Interlocked.Exchange(ref position, 0);
        Ended = false;
        active = true;
        Raylib.PlayAudioStream(stream);
    }

    public void SetLooping(bool loop) => looping = loop;

    public void Stop()
    {
        active = false;
        Raylib.StopAudioStream(stream);
    }

    public void Pause() => Raylib.PauseAudioStream(stream);

    public void Resume() => Raylib.ResumeAudioStream(stream);

    public void Mix(float gain, float pitch, float pan)
    {
        Raylib.SetAudioStreamVolume(stream, gain);
        Raylib.SetAudioStreamPitch(stream, pitch);
        Raylib.SetAudioStreamPan(stream, pan);
    }

    /// <summary>Frees the slot; the device stream is unloaded when the device that made it is still open.</summary>
    public void Release()
    {
        active = false;
        if (generation == AudioDevice.Generation && AudioDevice.Ready)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        lock (slots)
            clip = null;
    }

    /// <summary>Called by the device's mixing thread for the next frames of the stream.</summary>
    private void Fill(float* output, uint frames)
    {
        var source = clip;
        var span = new Span<float>(output, (int)frames * (source?.Channels ?? 1));
        if (source == null || !active)
        {
            span.Clear();
            return;
        }
        var at = Interlocked.Read(ref position);
        if (CopyFrames(source.Data, source.Channels, ref at, looping, span))
            Ended = true;
        Interlocked.Exchange(ref position, at);
    }

    /// <summary>
    /// Copies interleaved frames from <paramref name="position"/> into the output, wrapping to the start
    /// when looping and otherwise filling the rest with silence; true when a clip without looping ran out.
    /// </summary>
    internal static bool CopyFrames(float[] data, int channels, ref long position, bool loop, Span<float> output)
    {
        var length = data.Length / channels;
        var frames = output.Length / channels;
        var written = 0;
        while (written < frames)
        {
            if (position >= length)
            {
                if (!loop)
                {
                    output[(written * channels)..].Clear();
                    return true;
                }
                position = 0;
            }
            var run = (int)Math.Min(frames - written, length - position);
            data.AsSpan((int)(position * channels), run * channels).CopyTo(output[(written * channels)..]);
            written += run;
            position += run;
        }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill0(void* output, uint frames) => slots[0].Fill((float*)output, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill1(void* output, uint frames) => slots[1].Fill((float*)output, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill2(void* output, uint frames) => slots[2].Fill((float*)output, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill3(void* output, uint frames) => slots[3].Fill((float*)output, frames);
}
