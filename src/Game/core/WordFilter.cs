using System.Text;
using System.Text.RegularExpressions;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>
/// Finds blocked words: a blocked word counts as a whole word, in any letter case, unless an allowed
/// whole word begins at the same place ("assassin" keeps "ass" from matching inside it).
/// </summary>
public sealed class WordFilter
{
    public const string Mask = "****";
    public const string FileNameSafeMask = "----";

    /// <summary>Chat lines and names are short; a pathological text must not stall a frame.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private readonly Regex? regex;

    public WordFilter(IEnumerable<string> blockedWords, IEnumerable<string> allowedWords)
    {
        BlockedWords = CleanList(blockedWords);
        AllowedWords = CleanList(allowedWords);
        Pattern = BuildPattern(BlockedWords, AllowedWords);
        if (Pattern.Length > 0)
            regex = new Regex(Pattern, RegexOptions.CultureInvariant, MatchTimeout);
    }

    /// <summary>Builds the filter from two word lists of one word a line.</summary>
    public static WordFilter FromText(string? blockedText, string? allowedText) =>
        new(SplitLines(blockedText), SplitLines(allowedText));

    public IReadOnlyList<string> BlockedWords { get; }

    public IReadOnlyList<string> AllowedWords { get; }

    /// <summary>The regular expression, "" when nothing is blocked; the chat filters with it too.</summary>
    public string Pattern { get; }

    public static IEnumerable<string> SplitLines(string? text) =>
        string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split('\n');

    /// <summary>
    /// The pattern matches a whole blocked word not preceded by an allowed one. Words are escaped so
    /// a list entry is always literal text, and an empty list leaves its clause out: an empty
    /// alternation would match everywhere (no allowed words would block every match; no blocked words
    /// would match every word boundary).
    /// </summary>
    public static string BuildPattern(IReadOnlyList<string> blockedWords, IReadOnlyList<string> allowedWords)
    {
        if (blockedWords.Count == 0)
            return "";
        var sb = new StringBuilder("(?i)\\b");
        if (allowedWords.Count > 0)
            sb.Append("(?!(?:").Append(string.Join("|", allowedWords.Select(Regex.Escape))).Append(")\\b)");
        sb.Append("(?:").Append(string.Join("|", blockedWords.Select(Regex.Escape))).Append(")\\b");
        return sb.ToString();
    }

    public bool ContainsBadWord(string text)
    {
        if (regex == null || string.IsNullOrEmpty(text))
            return false;
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("Word filter timed out; the text is treated as blocked");
            return true;
        }
    }

    /// <summary>Replaces each blocked word by "****", or by "----" for texts that become file names.</summary>
    public string FilterText(string text, bool fileNameSafe)
    {
        if (regex == null || string.IsNullOrEmpty(text))
            return text;
        var mask = fileNameSafe ? FileNameSafeMask : Mask;
        try
        {
            return regex.Replace(text, mask);
        }
        catch (RegexMatchTimeoutException)
        {
            // A text that cannot be checked in time is not shown at all.
            Log.Warning("Word filter timed out; the text is masked");
            return mask;
        }
    }

    private static string[] CleanList(IEnumerable<string> words) =>
        words.Select(w => w.Trim()).Where(w => w.Length > 0).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
}

/// <summary>
/// Runs the word filter off the main thread, one text at a time. The text is copied into a
/// fixed-size buffer when scheduled (longer texts are cut), so the worker never sees a string the
/// game goes on changing; the main thread polls for the result every frame.
/// </summary>
public sealed class WordFilterJob
{
    public const int MaxTextLength = 512;

    private readonly char[] buffer = new char[MaxTextLength];
    private Task<string>? task;
    private string mask = WordFilter.Mask;

    public bool IsRunning => task != null;

    /// <summary>Starts filtering; false while a job is still running.</summary>
    public bool TrySchedule(WordFilter filter, string text, bool fileNameSafe)
    {
        if (task != null)
            return false;
        var length = Math.Min(text.Length, MaxTextLength);
        text.CopyTo(0, buffer, 0, length);
        mask = fileNameSafe ? WordFilter.FileNameSafeMask : WordFilter.Mask;
        task = Task.Run(() => filter.FilterText(new string(buffer, 0, length), fileNameSafe));
        return true;
    }

    /// <summary>Takes the finished result; false while there is none.</summary>
    public bool TryReadBack(out string result)
    {
        result = "";
        if (task == null || !task.IsCompleted)
            return false;
        var finished = task;
        task = null;
        if (finished.IsCompletedSuccessfully)
        {
            result = finished.Result;
        }
        else
        {
            Log.Exception(finished.Exception?.GetBaseException() ?? new InvalidOperationException("Word filter job failed"));
            result = mask;
        }
        return true;
    }
}
