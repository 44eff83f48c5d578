using System.Text;
using Marrowsteel.Engine.Platform;
using Xunit;

namespace Marrowsteel.Game.Tests.Hostile;

/// <summary>
/// Feeds a loader its well-formed inputs and then a fixed number of mutations of them, each from a fixed seed,
/// so a failure names an input that reproduces. An exception that escapes the loader, or a loader that does
/// not return within <see cref="HangGuard.Limit"/>, fails the test with the input in base 64.
/// </summary>
internal static class Fuzz
{
    /// <summary>Largest input made: the loaders' own size limits are tested elsewhere, this keeps each run short.</summary>
    private const int MaxInputBytes = 64 * 1024;

    /// <summary>Runs the inputs and returns a line naming the slowest, for the test's output (never asserted: the machine may be busy).</summary>
    public static string Run(string format, int seed, int mutations, IReadOnlyList<byte[]> corpus, Action<byte[]> load)
    {
        var mutator = new Mutator(seed, corpus);
        var inputs = corpus.Concat(Enumerable.Range(0, mutations).Select(_ => mutator.Next()));
        var index = 0;
        var slowest = TimeSpan.Zero;
        var slowestIndex = 0;
        foreach (var input in inputs)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var task = HangGuard.Start(() =>
            {
                load(input);
                return true;
            });
            try
            {
                if (!task.Wait(HangGuard.Limit))
                    Assert.Fail(Describe(format, index, input) + " did not return within " + HangGuard.Limit.TotalSeconds + " s");
            }
            catch (AggregateException e)
            {
                Assert.Fail(Describe(format, index, input) + " let an exception escape: " + e.InnerException);
            }
            if (clock.Elapsed > slowest)
                (slowest, slowestIndex) = (clock.Elapsed, index);
            index++;
        }
        return format + ": " + index + " inputs, the slowest (input " + slowestIndex + ") took " + slowest.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }

    private static string Describe(string format, int index, byte[] input) =>
        format + " input " + index + " (" + Convert.ToBase64String(input) + ")";

    /// <summary>Byte-level mutations that find parser faults: flipped bits, boundary bytes, cuts, repeats and splices.</summary>
    private sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus)
    {
        private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0xC0, 0xED, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)':', (byte)',', (byte)'-', (byte)'e', (byte)'9'];

        private static readonly byte[][] Tokens =
        [
            .. new[] { "1e999", "-1e999", "NaN", "-2147483649", "4294967296", "99999999999999999999999", "-0", "null", "true", "[]", "{}",
                "\"\\ud83d\"", "\"\\u0000\"", "\"../../x\"", "\"CON\"", "1.7976931348623157E+309" }.Select(Encoding.UTF8.GetBytes),
        ];

        // Put inside a text value, these reach the code that turns the text into a string.
        private static readonly byte[][] StringPoisons =
        [
            .. new[] { "\\ud83d", "\\udc00", "\\u0000", "\\", "\\u12" }.Select(Encoding.UTF8.GetBytes),
            [0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
        ];

        private readonly Random random = new(seed);

        public byte[] Next()
        {
            var data = new List<byte>(corpus[random.Next(corpus.Count)]);
            var steps = 1 + random.Next(4);
            for (var s = 0; s < steps; s++)
                Mutate(data);
            if (data.Count > MaxInputBytes)
                data.RemoveRange(MaxInputBytes, data.Count - MaxInputBytes);
            return data.ToArray();
        }

        private void Mutate(List<byte> data)
        {
            if (data.Count == 0)
            {
                data.Add((byte)random.Next(256));
                return;
            }
            var at = random.Next(data.Count);
            switch (random.Next(9))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = Interesting[random.Next(Interesting.Length)];
                    break;
                case 2:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    break;
                case 3:
                    var length = Math.Min(data.Count - at, 1 + random.Next(64));
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                    break;
                case 4:
                    var noise = new byte[1 + random.Next(8)];
                    random.NextBytes(noise);
                    data.InsertRange(at, noise);
                    break;
                case 5:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 6:
                    var other = corpus[random.Next(corpus.Count)];
                    var from = random.Next(other.Length + 1);
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from).ToArray());
                    break;
                case 7:
                    var quote = data.IndexOf((byte)'"', at);
                    data.InsertRange(quote < 0 ? at : quote + 1, StringPoisons[random.Next(StringPoisons.Length)]);
                    break;
                default:
                    var token = Tokens[random.Next(Tokens.Length)];
                    data.RemoveRange(at, Math.Min(data.Count - at, random.Next(4)));
                    data.InsertRange(at, token);
                    break;
            }
        }
    }
}

/// <summary>
/// A data folder inside a folder of its own, beside a file that must never change, so that a loader which
/// writes anywhere but the data folder (a name that climbs out, a path taken from the input) is caught.
/// The shipped assets are watched too.
/// </summary>
internal sealed class FuzzFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("ms-fuzz-").FullName;
    public readonly string Data;
    private readonly string assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string before;

    public FuzzFolder()
    {
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        File.WriteAllText(Path.Combine(Root, "beside-the-data-folder.txt"), "must stay");
        Log.WriteToConsole = false;
        DataFolder.Override(Data);
        StoredSettings.Reload();
        before = Snapshot();
    }

    public string PathOf(string relative) => Path.Combine(Data, relative);

    public void AssertNothingOutsideChanged() => Assert.Equal(before, Snapshot());

    // Names, sizes and write times of everything under the root but outside the data folder, and of the assets.
    private string Snapshot()
    {
        var sb = new StringBuilder();
        foreach (var folder in new[] { Root, assets })
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (path == Data || path.StartsWith(Data + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    continue;
                var info = new FileInfo(path);
                sb.Append(path).Append(' ').Append(info.Exists ? info.Length : -1).Append(' ').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        StoredSettings.Reload();
        Log.WriteToConsole = true;
        Directory.Delete(Root, recursive: true);
    }
}
