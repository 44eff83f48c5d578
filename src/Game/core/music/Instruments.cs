using System.Runtime.CompilerServices;

namespace Marrowsteel.Game.Core.Music;

/// <summary>
/// The instruments of the game's music, each rendering one note into a <see cref="MixBus"/>:
/// band-limited saw voices through resonant filters with proper envelopes, plucked strings, a sine
/// bass and drums built from pitch-swept tones and filtered noise. Beats and lengths are in beats of
/// the bus; pitches are MIDI note numbers. Noise comes from the seeded generator given, so a piece
/// renders the same every time.
/// </summary>
internal static class Instruments
{
    public static float Hz(double midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0));

    /// <summary>Attack, decay to the sustain level and release once the gate closes; decay and release are exponential.</summary>
    public readonly struct Envelope(float attack, float decay, float sustain, float release)
    {
        public readonly float Attack = attack;
        public readonly float Decay = decay;
        public readonly float Sustain = sustain;
        public readonly float Release = release;

        /// <summary>Frames a note needs until its release has fallen 60 dB.</summary>
        public int Frames(int sampleRate, float gate) => (int)((gate + Release * 6.9f) * sampleRate);

        public Run Start(int sampleRate, float gate) => new(this, sampleRate, gate);
    }

    /// <summary>An envelope stepped one frame at a time by multiplication, so no exponential is evaluated per sample.</summary>
    public struct Run
    {
        private readonly int attackFrames;
        private readonly int gateFrames;
        private readonly float decayFactor;
        private readonly float releaseFactor;
        private readonly float sustain;
        private int frame;
        private float decayPart;
        private float level;

        public Run(in Envelope envelope, int sampleRate, float gate)
        {
            attackFrames = Math.Max(1, (int)(envelope.Attack * sampleRate));
            gateFrames = (int)(gate * sampleRate);
            decayFactor = MathF.Exp(-1f / (envelope.Decay * sampleRate));
            releaseFactor = MathF.Exp(-1f / (envelope.Release * sampleRate));
            sustain = envelope.Sustain;
            frame = 0;
            decayPart = 1f;
            level = 0f;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            if (frame >= gateFrames)
                level *= releaseFactor;
            else if (frame < attackFrames)
                level = frame / (float)attackFrames;
            else
            {
                level = sustain + (1f - sustain) * decayPart;
                decayPart *= decayFactor;
            }
            frame++;
            return level;
        }
    }

    /// <summary>A per-sample exponential fall, stepped by multiplication.</summary>
    private struct Decay(float seconds, int sampleRate)
    {
        private readonly float factor = MathF.Exp(-1f / (seconds * sampleRate));
        private float value = 1f;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            var v = value;
            value *= factor;
            return v;
        }
    }

    /// <summary>White noise from a xorshift generator seeded by the piece's generator: cheap and repeatable.</summary>
    public struct Noise(Random seed)
    {
        private uint state = (uint)seed.Next(1, int.MaxValue);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state * (2f / uint.MaxValue) - 1f;
        }
    }

    /// <summary>A square wave from a phase, for the metallic partials of cymbals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Square(ref double phase, double increment)
    {
        phase += increment;
        if (phase >= 1.0)
            phase -= 1.0;
        return phase < 0.5 ? 1f : -1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(ref double phase, double increment)
    {
        phase += increment;
        if (phase >= 1.0)
            phase -= 1.0;
        return SineAt(phase);
    }

    private const int SineTableSize = 4096;

    // One period and one extra point, so reading between two entries never wraps.
    private static readonly float[] SineTable = Enumerable.Range(0, SineTableSize + 1)
        .Select(i => MathF.Sin(2f * MathF.PI * i / SineTableSize)).ToArray();

    /// <summary>The sine of a phase in 0..1 (whole turns), from a table read with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SineAt(double phase)
    {
        // In double, so a phase just below 1 never rounds up to the table's end.
        var x = phase * SineTableSize;
        var i = (int)x;
        var a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (float)(x - i);
    }

    /// <summary>A saw with its steps smoothed over one sample (PolyBLEP), so high notes do not alias.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Saw(ref double phase, double increment)
    {
        var t = phase;
        var v = (float)(2.0 * t - 1.0);
        if (t < increment)
        {
            var x = t / increment;
            v -= (float)(x + x - x * x - 1.0);
        }
        else if (t > 1.0 - increment)
        {
            var x = (t - 1.0) / increment;
            v -= (float)(x * x + x + x + 1.0);
        }
        phase += increment;
        if (phase >= 1.0)
            phase -= 1.0;
        return v;
    }

    /// <summary>A state-variable filter (trapezoidal), stable under fast cutoff changes.</summary>
    private struct Filter
    {
        private float ic1, ic2, a1, a2, a3, k;

        public void Tune(float cutoff, float resonance, int sampleRate)
        {
            cutoff = Math.Clamp(cutoff, 20f, sampleRate * 0.45f);
            var g = MathF.Tan(MathF.PI * cutoff / sampleRate);
            k = 2f - 2f * Math.Clamp(resonance, 0f, 0.95f);
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float LowPass(float x)
        {
            Step(x, out _, out var low);
            return low;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float BandPass(float x)
        {
            Step(x, out var band, out _);
            return band;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float HighPass(float x)
        {
            Step(x, out var band, out var low);
            return x - k * band - low;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Step(float x, out float band, out float low)
        {
            var v3 = x - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            band = v1;
            low = v2;
        }
    }

    /// <summary>A warm string pad: three detuned saws spread across the stereo field, a slowly breathing low-pass and a sub tone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pad(NoteBuffer note, double beats, int midi, float velocity, float brightness, float send)
    {
        var sr = note.SampleRate;
        var shape = new Envelope(0.9f, 1.2f, 0.8f, 1.1f);
        var gate = note.Seconds(beats);
        var env = shape.Start(sr, gate);
        // Under the next chords and the reverb, 40 dB of release is all that is heard.
        var frames = (int)((gate + shape.Release * 4.6f) * sr);
        note.Begin(frames, send);
        var f = Hz(midi);
        double p0 = midi * 0.137 % 1.0, p1 = (midi * 0.137 + 0.31) % 1.0, p2 = (midi * 0.137 + 0.62) % 1.0, sub = 0;
        double i0 = f * 0.9952 / sr, i1 = f * 1.0 / sr, i2 = f * 1.0052 / sr, iSub = f * 0.5 / sr;
        Filter f0 = default, f1 = default, f2 = default;
        // The outer voices sit far left and right, the middle one and the sub in the centre.
        var side = new Placement(-0.7f);
        var middle = new Placement(0.05f);
        for (var i = 0; i < frames; i++)
        {
            if ((i & 31) == 0)
            {
                var t = i / (float)sr;
                var cutoff = f * 2.2f + brightness * (700f + 250f * MathF.Sin(0.9f * t + midi));
                f0.Tune(cutoff, 0.15f, sr);
                f1.Tune(cutoff, 0.15f, sr);
                f2.Tune(cutoff, 0.15f, sr);
            }
            var amp = env.Next() * velocity * 0.16f;
            var a = f0.LowPass(Saw(ref p0, i0)) * amp;
            var c = (f1.LowPass(Saw(ref p1, i1)) + Sine(ref sub, iSub) * 0.35f) * amp;
            var b = f2.LowPass(Saw(ref p2, i2)) * amp;
            note.AddStereo(i, a * side.Left + b * side.Right + c * middle.Left, a * side.Right + b * side.Left + c * middle.Right);
        }
    }

    /// <summary>A round bass: sine with a touch of its octave and a filtered saw for edge, plucked envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bass(NoteBuffer note, double beats, int midi, float velocity, float grit)
    {
        var sr = note.SampleRate;
        var shape = new Envelope(0.006f, 0.35f, 0.55f, 0.12f);
        var gate = note.Seconds(beats) * 0.92f;
        var env = shape.Start(sr, gate);
        var frames = shape.Frames(sr, gate);
        note.Begin(frames, 0.04f);
        var f = Hz(midi);
        var centre = new Placement(0f);
        var filter = new Filter();
        var opening = new Decay(0.08f, sr);
        double phase = 0, octave = 0, sawPhase = 0.5;
        for (var i = 0; i < frames; i++)
        {
            var open = opening.Next();
            if ((i & 31) == 0)
                filter.Tune(f * 3f + 1400f * open * grit, 0.2f, sr);
            var tone = Sine(ref phase, f / sr) + 0.18f * Sine(ref octave, 2.0 * f / sr);
            var edge = filter.LowPass(Saw(ref sawPhase, f / sr)) * grit;
            note.Add(i, (tone + edge) * env.Next() * velocity * 0.42f, centre);
        }
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): a noise burst, darker for softer notes, circulating through
    /// a damped delay one period long, with a second string a few cents away for body.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(NoteBuffer note, int midi, float velocity, float pan, float send, float sustain, Random random)
    {
        var sr = note.SampleRate;
        var frames = (int)(2.4f * sr);
        note.Begin(frames, send);
        var at = new Placement(pan);
        var noise = new Noise(random);
        for (var voice = 0; voice < 2; voice++)
        {
            // The averaging filter in the loop adds half a sample of delay.
            var period = sr / (Hz(midi) * (voice == 0 ? 1f : 1.0035f)) - 0.5f;
            var whole = (int)period;
            var fraction = period - whole;
            var length = whole + 2;
            var line = new float[length];
            var excite = new Filter();
            excite.Tune(1800f + 5000f * velocity, 0f, sr);
            for (var i = 0; i < length; i++)
                line[i] = excite.LowPass(noise.Next());
            var write = 0;
            var read = length - whole;
            var previous = 0f;
            var gain = velocity * (voice == 0 ? 0.5f : 0.32f);
            var fade = 0f;
            for (var i = 0; i < frames; i++)
            {
                var older = read == 0 ? length - 1 : read - 1;
                var a = line[read];
                var delayed = a + (line[older] - a) * fraction;
                var y = sustain * 0.5f * (delayed + previous);
                previous = delayed;
                line[write] = y;
                if (++write == length)
                    write = 0;
                if (++read == length)
                    read = 0;
                // A short fade-in takes the click off the burst.
                fade = MathF.Min(1f, fade + 1f / 48f);
                note.Add(i, y * gain * fade, at);
            }
        }
    }

    /// <summary>A soft wooden flute-like lead: a few harmonics with breath noise, and vibrato that comes in as the note holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Flute(NoteBuffer note, double beats, int midi, float velocity, float pan, float send, Random random)
    {
        var sr = note.SampleRate;
        var shape = new Envelope(0.07f, 0.4f, 0.78f, 0.35f);
        var gate = note.Seconds(beats) * 0.95f;
        var env = shape.Start(sr, gate);
        var frames = shape.Frames(sr, gate);
        note.Begin(frames, send);
        var f = Hz(midi);
        var at = new Placement(pan);
        var breath = new Filter();
        breath.Tune(f * 2f, 0.5f, sr);
        var noise = new Noise(random);
        double phase = 0, wobble = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)sr;
            var depth = 0.0045f * MathF.Min(1f, MathF.Max(0f, t - 0.25f) * 2f);
            var vibrato = 1f + depth * Sine(ref wobble, 5.2 / sr);
            phase += f * vibrato / sr;
            if (phase >= 1.0)
                phase -= 1.0;
            var s1 = SineAt(phase);
            var c1 = SineAt(phase < 0.75 ? phase + 0.25 : phase - 0.75);
            // The second and third harmonics from the first by the double- and triple-angle rules.
            var s2 = 2f * s1 * c1;
            var s3 = s1 * (3f - 4f * s1 * s1);
            var tone = s1 + 0.22f * s2 + 0.08f * s3;
            var air = breath.BandPass(noise.Next()) * 0.35f;
            note.Add(i, (tone + air) * env.Next() * velocity * 0.3f, at);
        }
    }

    /// <summary>A brass-like lead: two detuned saws whose filter opens at every attack and closes as the note holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Brass(NoteBuffer note, double beats, int midi, float velocity, float pan, float send)
    {
        var sr = note.SampleRate;
        var shape = new Envelope(0.035f, 0.5f, 0.8f, 0.22f);
        var gate = note.Seconds(beats) * 0.93f;
        var env = shape.Start(sr, gate);
        var frames = shape.Frames(sr, gate);
        note.Begin(frames, send);
        var f = Hz(midi);
        var at = new Placement(pan);
        var filter = new Filter();
        double a = 0, b = 0.4, wobble = 0;
        var vibrato = 1f;
        for (var i = 0; i < frames; i++)
        {
            if ((i & 31) == 0)
            {
                var t = i / (float)sr;
                var opening = MathF.Min(1f, t / 0.06f) * MathF.Exp(-t / 0.35f);
                filter.Tune(f * 2.5f + 2600f * velocity * opening + 500f, 0.3f, sr);
                var depth = 0.004f * MathF.Min(1f, MathF.Max(0f, t - 0.3f) * 2f);
                vibrato = 1f + depth * MathF.Sin((float)(2.0 * Math.PI * wobble));
                wobble = (wobble + 32 * 5.5 / sr) % 1.0;
            }
            var s = Saw(ref a, f * vibrato * 0.997 / sr) + Saw(ref b, f * vibrato * 1.003 / sr);
            note.Add(i, filter.LowPass(s) * env.Next() * velocity * 0.22f, at);
        }
    }

    /// <summary>A driven power chord stab (root, fifth, octave) that bites and dies away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Stab(NoteBuffer note, double beats, int root, float velocity, float send)
    {
        var sr = note.SampleRate;
        var shape = new Envelope(0.004f, 0.22f, 0.25f, 0.12f);
        var gate = note.Seconds(beats);
        var env = shape.Start(sr, gate);
        var frames = shape.Frames(sr, gate);
        note.Begin(frames, send);
        double l0 = 0, l1 = 0.2, l2 = 0.4, r0 = 0.6, r1 = 0.8, r2 = 0.1;
        double fr = Hz(root) / sr, f5 = Hz(root + 7) / sr, f8 = Hz(root + 12) / sr;
        var filterLeft = new Filter();
        var filterRight = new Filter();
        var closing = new Decay(0.09f, sr);
        for (var i = 0; i < frames; i++)
        {
            var open = closing.Next();
            if ((i & 31) == 0)
            {
                var cutoff = 700f + 3200f * open;
                filterLeft.Tune(cutoff, 0.25f, sr);
                filterRight.Tune(cutoff * 1.05f, 0.25f, sr);
            }
            var l = Saw(ref l0, fr * 0.996) + Saw(ref l1, f5 * 0.996) + Saw(ref l2, f8 * 0.996);
            var r = Saw(ref r0, fr * 1.004) + Saw(ref r1, f5 * 1.004) + Saw(ref r2, f8 * 1.004);
            var amp = env.Next() * velocity * 0.2f;
            note.AddStereo(i, MathF.Tanh(filterLeft.LowPass(l) * 1.6f) * amp, MathF.Tanh(filterRight.LowPass(r) * 1.6f) * amp);
        }
    }

    /// <summary>A low bowed-string ostinato note: a bright saw pulse that closes quickly, for driving sixteenths.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Cello(NoteBuffer note, double beats, int midi, float velocity, float pan)
    {
        var sr = note.SampleRate;
        var shape = new Envelope(0.004f, 0.09f, 0.35f, 0.06f);
        var gate = note.Seconds(beats) * 0.85f;
        var env = shape.Start(sr, gate);
        var frames = shape.Frames(sr, gate);
        note.Begin(frames, 0.08f);
        var f = Hz(midi);
        var at = new Placement(pan);
        var filter = new Filter();
        var closing = new Decay(0.05f, sr);
        double a = 0, b = 0.5;
        for (var i = 0; i < frames; i++)
        {
            var open = closing.Next();
            if ((i & 31) == 0)
                filter.Tune(260f + 1500f * velocity * open, 0.35f, sr);
            var s = Saw(ref a, f / sr) + 0.6f * Saw(ref b, 2.0 * f * 1.002 / sr);
            note.Add(i, filter.LowPass(s) * env.Next() * velocity * 0.3f, at);
        }
    }

    /// <summary>A bass drum: a sine falling quickly from a punch to its low body, with a little click on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Kick(NoteBuffer note, float velocity, Random random)
    {
        var sr = note.SampleRate;
        var frames = (int)(0.6f * sr);
        note.Begin(frames, 0.02f);
        var centre = new Placement(0f);
        var noise = new Noise(random);
        var sweep = new Decay(0.035f, sr);
        var body = new Decay(0.26f, sr);
        var click = new Decay(0.0025f, sr);
        double phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var tone = Sine(ref phase, (46f + 120f * sweep.Next()) / sr) * body.Next();
            var tick = noise.Next() * click.Next() * 0.35f;
            note.Add(i, MathF.Tanh((tone + tick) * 1.4f) * velocity * 0.8f, centre);
        }
    }

    /// <summary>The shape of a struck drum skin: a tone falling from its punch to its body, and the noise of the hit.</summary>
    private readonly record struct Skin(float Body, float Punch, float SweepSeconds, float RingSeconds,
        float HitCutoff, float HitResonance, float HitSeconds, float HitLevel, float Level, float Send, float Seconds);

    private static readonly Skin TaikoSkin = new(58f, 55f, 0.06f, 0.42f, 900f, 0.3f, 0.05f, 1.2f, 0.7f, 0.3f, 1.4f);
    private static readonly Skin TomSkin = new(92f, 45f, 0.03f, 0.28f, 600f, 0.2f, 0.03f, 1f, 0.55f, 0.25f, 0.9f);

    /// <summary>A big drum (taiko): a deep swept tone with a long boom and a slap of the skin.</summary>
    public static void Taiko(NoteBuffer note, float velocity, float pan, float pitch, Random random) =>
        Drum(note, TaikoSkin, velocity, pan, pitch, random);

    /// <summary>A frame drum or low tom, soft-headed: a short swept tone and a muted thump.</summary>
    public static void Tom(NoteBuffer note, float velocity, float pan, float pitch, Random random) =>
        Drum(note, TomSkin, velocity, pan, pitch, random);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Drum(NoteBuffer note, in Skin skin, float velocity, float pan, float pitch, Random random)
    {
        var sr = note.SampleRate;
        var frames = (int)(skin.Seconds * sr);
        note.Begin(frames, skin.Send);
        var at = new Placement(pan);
        var filter = new Filter();
        filter.Tune(skin.HitCutoff * pitch, skin.HitResonance, sr);
        var noise = new Noise(random);
        var sweep = new Decay(skin.SweepSeconds, sr);
        var ring = new Decay(skin.RingSeconds, sr);
        var hit = new Decay(skin.HitSeconds, sr);
        double phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var tone = Sine(ref phase, pitch * (skin.Body + skin.Punch * sweep.Next()) / sr) * ring.Next();
            var thump = filter.LowPass(noise.Next()) * hit.Next() * skin.HitLevel;
            note.Add(i, (tone + thump) * velocity * skin.Level, at);
        }
    }

    /// <summary>A snare: two short drum-head tones under a band of bright, rattling noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Snare(NoteBuffer note, float velocity, Random random)
    {
        var sr = note.SampleRate;
        var frames = (int)(0.45f * sr);
        note.Begin(frames, 0.22f);
        var at = new Placement(0.08f);
        var wires = new Filter();
        wires.Tune(3800f, 0.1f, sr);
        var noise = new Noise(random);
        var head = new Decay(0.05f, sr);
        var rattle = new Decay(0.13f, sr);
        double low = 0, high = 0;
        for (var i = 0; i < frames; i++)
        {
            var tone = (Sine(ref low, 185.0 / sr) + 0.6f * Sine(ref high, 330.0 / sr)) * head.Next();
            var buzz = wires.BandPass(noise.Next()) * rattle.Next() * 2.2f;
            note.Add(i, (tone * 0.6f + buzz) * velocity * 0.45f, at);
        }
    }

    private static readonly double[] MetalPartials = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <summary>Cymbal metal: six detuned square partials and noise, high-passed and falling away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Metal(NoteBuffer note, float velocity, float pan, float send, float cutoff, double spread,
        float metalShare, float attack, float decay, float seconds, float level, Random random)
    {
        var sr = note.SampleRate;
        var frames = (int)(seconds * sr);
        note.Begin(frames, send);
        var at = new Placement(pan);
        var filter = new Filter();
        filter.Tune(cutoff, 0.2f, sr);
        var noise = new Noise(random);
        var fall = new Decay(decay, sr);
        var phases = new double[MetalPartials.Length];
        var increments = MetalPartials.Select(p => p * spread / sr).ToArray();
        for (var i = 0; i < frames; i++)
        {
            var metal = 0f;
            for (var k = 0; k < phases.Length; k++)
                metal += Square(ref phases[k], increments[k]);
            var s = filter.HighPass(metal * metalShare + noise.Next());
            var swell = attack > 0f ? MathF.Min(1f, i / (attack * sr)) : 1f;
            note.Add(i, s * swell * fall.Next() * velocity * level, at);
        }
    }

    /// <summary>A hi-hat: closed is a tick, open rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HiHat(NoteBuffer note, float velocity, bool open, float pan, Random random)
    {
        var decay = open ? 0.28f : 0.04f;
        Metal(note, velocity, pan, 0.12f, 7600f, 1.7, 0.17f, 0f, decay, decay * 6f, 0.16f, random);
    }

    /// <summary>A crash cymbal: long shimmering decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crash(NoteBuffer note, float velocity, float pan, Random random) =>
        Metal(note, velocity, pan, 0.3f, 5200f, 2.3, 0.08f, 0.002f, 0.7f, 3f, 0.2f, random);

    /// <summary>A shaker: a short swell of bright noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shaker(NoteBuffer note, float velocity, float pan, Random random)
    {
        var sr = note.SampleRate;
        var frames = (int)(0.12f * sr);
        note.Begin(frames, 0.2f);
        var at = new Placement(pan);
        var filter = new Filter();
        filter.Tune(6000f, 0.3f, sr);
        var noise = new Noise(random);
        var fall = new Decay(0.03f, sr);
        for (var i = 0; i < frames; i++)
        {
            var swell = MathF.Min(1f, i / (0.012f * sr));
            note.Add(i, filter.BandPass(noise.Next()) * swell * fall.Next() * velocity * 0.35f, at);
        }
    }
}
