using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>A numbered piece of a text message (a custom moveset); it travels as JSON.</summary>
public sealed record StringChunk(string id, int index, int count, string text);

/// <summary>The joined text (null when nothing was joined) and whether the chunks were broken.</summary>
public sealed record StringChunkResult(string? text, bool error);

/// <summary>
/// Splits messages too large for one network call into numbered chunks and joins them again, and
/// turns a moveset into compact text (protocol-buffers bytes as Base64) and back. Joins check the
/// chunk set before they trust it: chunks are ordered first, any gap, duplicate or index out of the
/// announced count is an error, and no join grows past the largest message the game sends.
/// </summary>
public static class MessageChunker
{
    public const int StringChunkSize = 10_000;
    public const int ByteChunkSize = 30_720;

    /// <summary>The most chunks a custom moveset may take.</summary>
    public const int MaxMoveSetChunks = MoveSetLibrary.maxMoveSetJsonLength / StringChunkSize + 1;

    /// <summary>The most chunks a custom texture may take.</summary>
    public static int maxPlayerCustomTextureMessageParts => GameSettings.maxCustomTextureBytes / ByteChunkSize + 1;

    /// <summary>The longest text a join puts together.</summary>
    public const int MaxJoinedChars = MaxMoveSetChunks * StringChunkSize;

    /// <summary>The most bytes a join puts together.</summary>
    public static int MaxJoinedBytes => maxPlayerCustomTextureMessageParts * ByteChunkSize;

    private static readonly JsonWriterOptions ChunkJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string ToProtoBase64(MoveSet moveSet) => Convert.ToBase64String(MovesetProto.Encode(moveSet));

    /// <summary>The moveset in the text; <see cref="FormatException"/> when it is not Base64 of a moveset.</summary>
    public static MoveSet FromProtoBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Base64 never decodes to more bytes than three quarters of its length.
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
            throw new FormatException("The text is not Base64");
        return MovesetProto.Decode(bytes.AsSpan(0, written));
    }

    public static List<StringChunk> SplitString(string text)
    {
        var id = Guid.NewGuid().ToString();
        var count = (text.Length + StringChunkSize - 1) / StringChunkSize;
        var chunks = new List<StringChunk>(count);
        for (var i = 0; i < count; i++)
        {
            var start = i * StringChunkSize;
            chunks.Add(new StringChunk(id, i, count, text.Substring(start, Math.Min(StringChunkSize, text.Length - start))));
        }
        return chunks;
    }

    public static StringChunkResult JoinStrings(List<StringChunk>? chunks)
    {
        if (chunks == null)
            return new StringChunkResult(null, true);
        if (chunks.Count == 0)
            return new StringChunkResult(null, false);
        var ordered = new List<StringChunk>(chunks);
        ordered.Sort(static (a, b) => a.index.CompareTo(b.index));
        if (!IsCompleteSet(ordered.Count, ordered[0].count, i => ordered[i].index, i => ordered[i].count))
            return new StringChunkResult(null, true);
        var length = 0L;
        foreach (var chunk in ordered)
            length += chunk.text?.Length ?? 0;
        if (length > MaxJoinedChars)
            return new StringChunkResult(null, true);
        var joined = new StringBuilder((int)length);
        foreach (var chunk in ordered)
            joined.Append(chunk.text);
        return new StringChunkResult(joined.ToString(), false);
    }

    public static List<ByteChunk> SplitBytes(byte[] bytes)
    {
        var id = Random.Shared.Next(1, int.MaxValue);
        var count = (bytes.Length + ByteChunkSize - 1) / ByteChunkSize;
        var chunks = new List<ByteChunk>(count);
        for (var i = 0; i < count; i++)
        {
            var start = i * ByteChunkSize;
            chunks.Add(new ByteChunk(id, i, count, bytes.AsSpan(start, Math.Min(ByteChunkSize, bytes.Length - start)).ToArray()));
        }
        return chunks;
    }

    /// <summary>
    /// The bytes of a complete chunk set. Every chunk but the last must be full and the last must not
    /// be empty or over-full, so each chunk's place in the result is fixed by its index.
    /// </summary>
    public static (byte[]? bytes, bool error) JoinBytes(List<ByteChunk>? chunks)
    {
        if (chunks == null || chunks.Count == 0)
            return (null, true);
        var ordered = new List<ByteChunk>(chunks);
        ordered.Sort(static (a, b) => a.index.CompareTo(b.index));
        if (!IsCompleteSet(ordered.Count, ordered[0].count, i => ordered[i].index, i => ordered[i].count))
            return (null, true);
        var last = ordered[^1].data;
        for (var i = 0; i < ordered.Count - 1; i++)
        {
            if (ordered[i].data is not { Length: ByteChunkSize })
                return (null, true);
        }
        if (last is not { Length: > 0 and <= ByteChunkSize })
            return (null, true);
        var total = (long)ByteChunkSize * (ordered.Count - 1) + last.Length;
        if (total > MaxJoinedBytes)
            return (null, true);
        var result = new byte[total];
        for (var i = 0; i < ordered.Count; i++)
            ordered[i].data!.CopyTo(result, i * ByteChunkSize);
        return (result, false);
    }

    /// <summary>Indexes 0 to count - 1, each once, every chunk announcing the same count.</summary>
    private static bool IsCompleteSet(int chunks, int count, Func<int, int> indexAt, Func<int, int> countAt)
    {
        if (count != chunks)
            return false;
        for (var i = 0; i < chunks; i++)
        {
            if (indexAt(i) != i || countAt(i) != count)
                return false;
        }
        return true;
    }

    public static string ToJson(StringChunk chunk)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, ChunkJson))
        {
            writer.WriteStartObject();
            writer.WriteString("id", chunk.id);
            writer.WriteNumber("index", chunk.index);
            writer.WriteNumber("count", chunk.count);
            writer.WriteString("text", chunk.text);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>The chunk in the JSON text, or null when the text is not one.</summary>
    public static StringChunk? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("index", out var index) || !index.TryGetInt32(out var indexValue)
                || !root.TryGetProperty("count", out var count) || !count.TryGetInt32(out var countValue)
                || !root.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
                return null;
            return new StringChunk(id.GetString()!, indexValue, countValue, text.GetString()!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A text with a lone surrogate escape or invalid UTF-8 fails only when it is read, and not as a JsonException.
            return null;
        }
    }
}
