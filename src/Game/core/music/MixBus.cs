using System.Runtime.CompilerServices;

namespace Marrowsteel.Game.Core.Music;

/// <summary>
/// The stereo buffer a piece is rendered into: a dry bus and a reverb send, one loop long plus a
/// tail. Finishing runs the reverb over the send, folds everything that rang past the loop's end
/// back onto its start (so the loop is seamless: reverb and releases of the last bar sound under the
/// first), removes DC, limits softly and normalises. Every stage before the limiter is linear, which
/// is what makes the fold exact.
/// </summary>
internal sealed class MixBus
{
    public const float TailSeconds = 4f;

    public readonly int SampleRate;
    public readonly int LoopFrames;
    public readonly double SecondsPerBeat;
    public readonly float[] Left;
    public readonly float[] Right;
    private readonly float[] sendLeft;
    private readonly float[] sendRight;
    private readonly List<(int frame, int seed, Action<NoteBuffer, Random> render)> notes = new();
    private readonly Random seeds;

    public MixBus(int sampleRate, double beatsPerMinute, int beats, int seed)
    {
        SampleRate = sampleRate;
        SecondsPerBeat = 60.0 / beatsPerMinute;
        LoopFrames = (int)Math.Round(beats * SecondsPerBeat * sampleRate);
        var frames = LoopFrames + (int)(TailSeconds * sampleRate);
        Left = new float[frames];
        Right = new float[frames];
        sendLeft = new float[frames];
        sendRight = new float[frames];
        seeds = new Random(seed);
    }

    public int Frames => Left.Length;

    public int FrameAt(double beat) => (int)Math.Round(beat * SecondsPerBeat * SampleRate);

    /// <summary>Schedules a note: rendered later on a worker, with a generator seeded now so the piece sounds the same every time.</summary>
    public void Play(double beat, Action<NoteBuffer, Random> render) => notes.Add((FrameAt(beat), seeds.Next(), render));

    /// <summary>Renders every scheduled note, in parallel, into the bus.</summary>
    private void RenderNotes()
    {
        var gate = new object();
        Parallel.ForEach(notes, () => new NoteBuffer(SampleRate, SecondsPerBeat), (job, _, note) =>
        {
            job.render(note, new Random(job.seed));
            lock (gate)
                MixIn(note, job.frame);
            return note;
        }, _ => { });
        notes.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MixIn(NoteBuffer note, int frame)
    {
        var count = Math.Min(note.Frames, Frames - frame);
        for (var i = 0; i < count; i++)
        {
            var l = note.Left[i];
            var r = note.Right[i];
            Left[frame + i] += l;
            Right[frame + i] += r;
            sendLeft[frame + i] += l * note.Send;
            sendRight[frame + i] += r * note.Send;
        }
    }

    /// <summary>The finished loop, interleaved stereo, peaking at <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float roomSize, float damping, float wet, float drive, float peak)
    {
        RenderNotes();
        // The two sides of the reverb hear the same input and share nothing else: each runs on its own worker.
        Parallel.Invoke(
            () => Reverberate(Left, new Reverb(SampleRate, roomSize, damping, 0), wet),
            () => Reverberate(Right, new Reverb(SampleRate, roomSize, damping, Reverb.StereoSpread), wet));
        var output = new float[LoopFrames * 2];
        for (var i = 0; i < LoopFrames; i++)
        {
            var l = Left[i];
            var r = Right[i];
            for (var k = i + LoopFrames; k < Frames; k += LoopFrames)
            {
                l += Left[k];
                r += Right[k];
            }
            output[2 * i] = l;
            output[2 * i + 1] = r;
        }
        var max = 0f;
        foreach (var v in output)
            max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f)
            return output;
        // Soft limiting against the loudest hit, then back to the wanted peak.
        var scale = drive / max;
        var limitedMax = MathF.Tanh(drive);
        for (var i = 0; i < output.Length; i++)
            output[i] = MathF.Tanh(output[i] * scale) / limitedMax * peak;
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Reverberate(float[] side, Reverb reverb, float wet)
    {
        for (var i = 0; i < Frames; i++)
            side[i] += reverb.Process(sendLeft[i] + sendRight[i]) * wet;
        HighPass(side, 28f);
    }

    private void HighPass(float[] x, float cutoff)
    {
        var a = MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float previousIn = 0f, previousOut = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var y = a * (previousOut + x[i] - previousIn);
            previousIn = x[i];
            previousOut = y;
            x[i] = y;
        }
    }
}

/// <summary>
/// One side of a plate-like stereo reverb: parallel damped combs into series all-passes. The right
/// side's delays are a little longer than the left's, which is what makes the pair sound wide.
/// </summary>
internal sealed class Reverb
{
    public const int StereoSpread = 23;
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassDelays = [556, 441, 341, 225];
    private const float InputGain = 0.015f;

    private readonly Comb[] combs;
    private readonly AllPass[] passes;

    public Reverb(int sampleRate, float roomSize, float damping, int spread)
    {
        // The delays are tuned at 44.1 kHz.
        var scale = sampleRate / 44100f;
        var feedback = 0.7f + 0.28f * roomSize;
        combs = CombDelays.Select(d => new Comb((int)((d + spread) * scale), feedback, damping)).ToArray();
        passes = AllPassDelays.Select(d => new AllPass((int)((d + spread) * scale))).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float input)
    {
        input *= InputGain;
        var output = 0f;
        foreach (var comb in combs)
            output += comb.Process(input);
        foreach (var pass in passes)
            output = pass.Process(output);
        return output;
    }

    private sealed class Comb(int delay, float feedback, float damping)
    {
        private readonly float[] buffer = new float[Math.Max(1, delay)];
        private int index;
        private float store;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float input)
        {
            var output = buffer[index];
            store = output * (1f - damping) + store * damping;
            buffer[index] = input + store * feedback;
            if (++index == buffer.Length)
                index = 0;
            return output;
        }
    }

    private sealed class AllPass(int delay)
    {
        private readonly float[] buffer = new float[Math.Max(1, delay)];
        private int index;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Process(float input)
        {
            var delayed = buffer[index];
            var output = delayed - input;
            buffer[index] = input + delayed * 0.5f;
            if (++index == buffer.Length)
                index = 0;
            return output;
        }
    }
}

/// <summary>A voice's stereo gains: constant-power pan, -1 left .. 1 right.</summary>
internal readonly struct Placement(float pan)
{
    public readonly float Left = MathF.Cos((Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f);
    public readonly float Right = MathF.Sin((Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f);
}

/// <summary>One note as an instrument renders it: dry stereo from its own frame 0, and how much of it goes to the reverb. Reused between notes.</summary>
internal sealed class NoteBuffer(int sampleRate, double secondsPerBeat)
{
    public readonly int SampleRate = sampleRate;
    public float[] Left = [];
    public float[] Right = [];

    public int Frames { get; private set; }

    public float Send { get; private set; }

    public float Seconds(double beats) => (float)(beats * secondsPerBeat);

    /// <summary>Clears the buffer for a note of the given length.</summary>
    public void Begin(int frames, float send)
    {
        if (Left.Length < frames)
        {
            Left = new float[frames];
            Right = new float[frames];
        }
        else
        {
            Array.Clear(Left, 0, frames);
            Array.Clear(Right, 0, frames);
        }
        Frames = frames;
        Send = send;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int frame, float value, in Placement at)
    {
        Left[frame] += value * at.Left;
        Right[frame] += value * at.Right;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddStereo(int frame, float left, float right)
    {
        Left[frame] += left;
        Right[frame] += right;
    }
}
