using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core.Music;

/// <summary>
/// The game's two pieces of music, composed here and rendered once per run by the synthesiser, so
/// the repository carries no audio files. "Marrow Hall" (menus): a slow D minor hymn of strings, a
/// plucked lute and frame drums, a wooden flute taking the tune in its second half. "Iron Pulse"
/// (fights): E minor at 126 beats a minute, galloping low strings, driven power-chord stabs, taikos
/// and a kit, with a brass tune over the second half. Each is a seamless 16-bar loop.
/// </summary>
public static class MusicLibrary
{
    public const int SampleRate = 32000;
    public const double MenuTempo = 76;
    public const double ArenaTempo = 126;
    public const int Bars = 16;

    private static readonly Lazy<Task<AudioClip>> menu = new(() => Render("Marrow Hall", RenderMenu));
    private static readonly Lazy<Task<AudioClip>> arena = new(() => Render("Iron Pulse", RenderArena));

    /// <summary>The menu piece, rendering on a worker from the first ask.</summary>
    public static Task<AudioClip> Menu => menu.Value;

    /// <summary>The fight piece, rendering on a worker from the first ask.</summary>
    public static Task<AudioClip> Arena => arena.Value;

    /// <summary>Starts rendering both pieces, so they are ready by the time a scene asks.</summary>
    public static void Prepare()
    {
        _ = Menu;
        _ = Arena;
    }

    private static Task<AudioClip> Render(string name, Func<float[]> render) => Task.Run(() =>
    {
        try
        {
            return AudioClip.Create(name, render(), 2, SampleRate);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            throw;
        }
    });

    // Chords as the three notes of the voicing; the bass plays the first an octave or two down.
    private static readonly int[] Dm = [62, 65, 69], Bb = [58, 62, 65], Gm = [55, 58, 62], A = [57, 61, 64], F = [57, 60, 65], C = [55, 60, 64];

    private static readonly int[][] MenuChords = [Dm, Bb, Gm, A, Dm, F, C, A, Dm, Bb, F, C, Gm, Bb, A, A];

    private static readonly int[] MenuRoots = [38, 34, 43, 45, 38, 41, 36, 45, 38, 34, 41, 36, 43, 34, 45, 45];

    // The flute's tune over bars 9 to 16: (beat within the half, length, note).
    private static readonly (double Beat, double Length, int Note)[] MenuTune =
    [
        (0, 1.5, 69), (1.5, 0.5, 67), (2, 1, 65), (3, 1, 64),
        (4, 2, 62), (6, 1, 65), (7, 1, 70),
        (8, 3, 69), (11, 1, 72),
        (12, 2, 67), (14, 1, 64), (15, 1, 67),
        (16, 1.5, 70), (17.5, 0.5, 69), (18, 1, 67), (19, 1, 74),
        (20, 2, 74), (22, 1, 72), (23, 1, 70),
        (24, 1.5, 69), (25.5, 0.5, 67), (26, 1, 64), (27, 1, 73),
        (28, 4, 74),
    ];

    internal static float[] RenderMenu()
    {
        var bus = new MixBus(SampleRate, MenuTempo, Bars * 4, 1907);
        var random = new Random(1907);
        int[] arpeggio = [0, 1, 2, 1, 3, 2, 1, 2];
        for (var bar = 0; bar < Bars; bar++)
        {
            var b = bar * 4.0;
            var chord = MenuChords[bar];
            var second = bar >= 8;
            var padLevel = second ? 0.95f : 0.75f;
            var brightness = second ? 1f : 0.6f;
            foreach (var pitch in chord)
                bus.Play(b, (n, _) => Instruments.Pad(n, 4, pitch, padLevel, brightness, 0.55f));
            for (var step = 0; step < 8; step++)
            {
                var index = arpeggio[step];
                var pitch = index == 3 ? chord[0] + 12 : chord[index];
                var velocity = (step % 2 == 0 ? 0.75f : 0.55f) + (float)random.NextDouble() * 0.1f;
                bus.Play(b + step * 0.5, (n, r) => Instruments.Pluck(n, pitch, velocity, 0.35f, 0.35f, 0.996f, r));
            }
            var root = MenuRoots[bar];
            var next = MenuRoots[(bar + 1) % Bars];
            var approach = next == root ? root + 7 : root + 12;
            bus.Play(b, (n, _) => Instruments.Bass(n, 3, root, 0.9f, 0.25f));
            bus.Play(b + 3, (n, _) => Instruments.Bass(n, 1, approach, 0.6f, 0.25f));

            bus.Play(b, (n, r) => Instruments.Tom(n, 0.85f, -0.1f, 1f, r));
            bus.Play(b + 2.5, (n, r) => Instruments.Tom(n, 0.35f, 0.15f, 1.25f, r));
            bus.Play(b + 3, (n, r) => Instruments.Tom(n, 0.55f, -0.1f, 1f, r));
            for (var step = 0; step < 8; step++)
            {
                var velocity = step % 2 == 1 ? 0.65f : 0.4f;
                bus.Play(b + step * 0.5 + 0.25, (n, r) => Instruments.Shaker(n, velocity, 0.45f, r));
            }
            if (second && bar % 2 == 0)
                bus.Play(b, (n, r) => Instruments.Taiko(n, 0.7f, 0f, 0.9f, r));
            if (bar is 7 or 15)
            {
                for (var step = 0; step < 4; step++)
                {
                    var s = step;
                    bus.Play(b + 3 + s * 0.25, (n, r) => Instruments.Tom(n, 0.3f + s * 0.12f, -0.4f + s * 0.25f, 1.4f - s * 0.1f, r));
                }
            }
        }
        bus.Play(32, (n, r) => Instruments.Crash(n, 0.45f, -0.3f, r));
        foreach (var (beat, length, pitch) in MenuTune)
            bus.Play(32 + beat, (n, r) => Instruments.Flute(n, length, pitch, 0.85f, -0.15f, 0.45f, r));
        return bus.Finish(roomSize: 0.82f, damping: 0.35f, wet: 1.1f, drive: 1.4f, peak: 0.89f);
    }

    private static readonly int[] ArenaRoots = [40, 40, 36, 38, 40, 40, 36, 35, 33, 33, 40, 40, 36, 38, 35, 35];

    // The brass tune over bars 9 to 16.
    private static readonly (double Beat, double Length, int Note)[] ArenaTune =
    [
        (0, 1, 76), (1, 0.5, 74), (1.5, 0.5, 72), (2, 1, 71), (3, 1, 69),
        (4, 1.5, 72), (5.5, 0.5, 71), (6, 2, 69),
        (8, 1, 67), (9, 0.5, 69), (9.5, 0.5, 71), (10, 2, 76),
        (12, 1, 74), (13, 1, 71), (14, 2, 67),
        (16, 1.5, 72), (17.5, 0.5, 74), (18, 2, 76),
        (20, 1.5, 78), (21.5, 0.5, 76), (22, 2, 74),
        (24, 2, 75), (26, 2, 78),
        (28, 4, 71),
    ];

    // Chord tones above each root for the brass pad of the second half.
    private static int[] ArenaChord(int root) => root switch
    {
        40 => [64, 67, 71],
        36 => [60, 64, 67],
        38 => [62, 66, 69],
        35 => [63, 66, 71],
        _ => [60, 64, 69],
    };

    internal static float[] RenderArena()
    {
        var bus = new MixBus(SampleRate, ArenaTempo, Bars * 4, 2231);
        for (var bar = 0; bar < Bars; bar++)
        {
            var b = bar * 4.0;
            var root = ArenaRoots[bar];
            var second = bar >= 8;
            for (var beat = 0; beat < 4; beat++)
            {
                var at = b + beat;
                bus.Play(at, (n, _) => Instruments.Cello(n, 0.5, root + 12, 0.95f, -0.35f));
                bus.Play(at + 0.5, (n, _) => Instruments.Cello(n, 0.25, root + 12, 0.6f, -0.35f));
                bus.Play(at + 0.75, (n, _) => Instruments.Cello(n, 0.25, root + 12, 0.7f, -0.35f));
                bus.Play(at, (n, _) => Instruments.Bass(n, 0.5, root, 0.7f, 0.6f));
                bus.Play(at + 0.5, (n, _) => Instruments.Bass(n, 0.5, root, 0.5f, 0.6f));
            }
            bus.Play(b, (n, _) => Instruments.Stab(n, 0.75, root + 12, 0.9f, 0.2f));
            bus.Play(b + 1.5, (n, _) => Instruments.Stab(n, 0.5, root + 12, 0.75f, 0.2f));
            if (second)
            {
                bus.Play(b + 3, (n, _) => Instruments.Stab(n, 0.5, root + 12, 0.7f, 0.2f));
                foreach (var pitch in ArenaChord(root))
                    bus.Play(b, (n, _) => Instruments.Pad(n, 4, pitch - 12, 0.6f, 1.1f, 0.4f));
            }

            bus.Play(b, (n, r) => Instruments.Kick(n, 0.85f, r));
            bus.Play(b + 1.75, (n, r) => Instruments.Kick(n, 0.5f, r));
            bus.Play(b + 2, (n, r) => Instruments.Kick(n, 0.8f, r));
            bus.Play(b + 2.5, (n, r) => Instruments.Kick(n, 0.5f, r));
            bus.Play(b + 1, (n, r) => Instruments.Snare(n, 0.85f, r));
            bus.Play(b + 3, (n, r) => Instruments.Snare(n, 0.9f, r));
            for (var step = 0; step < 8; step++)
            {
                var open = step == 7;
                var velocity = open ? 0.8f : step % 2 == 0 ? 1f : 0.65f;
                bus.Play(b + step * 0.5, (n, r) => Instruments.HiHat(n, velocity, open, 0.3f, r));
            }
            if (bar % 2 == 0)
                bus.Play(b, (n, r) => Instruments.Taiko(n, 0.75f, -0.2f, 1f, r));
            if (bar is 7 or 15)
            {
                for (var step = 0; step < 8; step++)
                {
                    var s = step;
                    bus.Play(b + 2 + s * 0.25, (n, r) => Instruments.Taiko(n, 0.45f + s * 0.07f, s % 2 == 0 ? -0.35f : 0.35f, 1.1f + (s % 2) * 0.2f, r));
                }
            }
        }
        bus.Play(0, (n, r) => Instruments.Crash(n, 0.8f, 0.35f, r));
        bus.Play(32, (n, r) => Instruments.Crash(n, 0.9f, -0.35f, r));
        foreach (var (beat, length, pitch) in ArenaTune)
            bus.Play(32 + beat, (n, _) => Instruments.Brass(n, length, pitch, 0.9f, 0.1f, 0.3f));
        return bus.Finish(roomSize: 0.6f, damping: 0.45f, wet: 0.7f, drive: 1.8f, peak: 0.89f);
    }
}
