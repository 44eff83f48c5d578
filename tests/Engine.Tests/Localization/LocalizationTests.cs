/*
 * Tests locale selection, table loading and placeholder formatting against JSON files written as
 * table/code.json under a temporary folder. The selected locale and the loaded tables are static,
 * so the constructor starts from the default locale and Dispose restores it and clears the tables.
 * The shared collection keeps these tests from running alongside others that touch process-wide
 * state. Tests typically write files, call Load, then look up entries for the selected locale or
 * one passed explicitly.
 */
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Platform;
using Xunit;

namespace Marrowsteel.Engine.Tests.Localization;

[Collection(ProcessWideState.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case a folder of
    /// its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "ms-loc-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests()
    {
        Directory.CreateDirectory(root);
        Locales.SelectLocale(Locales.Default);
    }

    public void Dispose()
    {
        Locales.SelectLocale(Locales.Default);
        LocalizationTables.Clear();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Writes one locale's file and creates the table's folder if needed, so repeated calls with
    /// different codes build up one table.
    /// </summary>
    private void WriteTable(string table, string code, string json)
    {
        var dir = Path.Combine(root, table);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, code + ".json"), json);
    }

    [Fact]
    public void ElevenLocalesInFixedOrderWithCodesAndNames()
    {
        Assert.Equal(
            new[] { "en", "zh", "fr", "de", "it", "ja", "ko", "pl", "pt-BR", "ru", "es" },
            Locales.Available.Select(l => l.Code));
        Assert.All(Locales.Available, l => Assert.False(string.IsNullOrWhiteSpace(l.Name)));
        // Index equals the position in Available, so reordering the list changes the indices. The
        // lookup below ignores case: "pt-br" finds "pt-BR" at index 8.
        Assert.Equal(Enumerable.Range(0, 11), Locales.Available.Select(l => l.Index));
        Assert.Same(Locales.Available[8], Locales.Get("pt-br"));
        Assert.Null(Locales.Get("xx"));
    }

    [Fact]
    public void SelectingRaisesTheEventOnlyOnChange()
    {
        var seen = new List<string>();
        void Handler(Locale l) => seen.Add(l.Code);
        Locales.SelectedLocaleChanged += Handler;
        try
        {
            // The result says whether the locale exists, not whether it changed: the second "ja"
            // returns true but raises nothing. An unknown code returns false and leaves the
            // selection alone, so only "ja" and "en" are seen.
            Assert.True(Locales.SelectLocale("ja"));
            Assert.True(Locales.SelectLocale("ja"));
            Assert.False(Locales.SelectLocale("klingon"));
            Locales.SelectLocale(Locales.Default);
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving changes made
            // by later tests.
            Locales.SelectedLocaleChanged -= Handler;
        }
        Assert.Equal(new[] { "ja", "en" }, seen);
    }

    [Fact]
    public void LoadsEveryTableAndLocaleAndLooksUpBySelectedOrGivenLocale()
    {
        WriteTable("Strings", "en", """{ "greet": "Hello {0}, round {1}", "only_en": "x" }""");
        WriteTable("Strings", "ja", """{ "greet": "こんにちは {0}" }""");
        WriteTable("Images", "en", """{ "logo": "img/en/logo.png" }""");
        LocalizationTables.Load(root);

        var strings = LocalizationTables.Get("Strings")!;
        Assert.Equal("Hello Ana, round 3", strings.GetLocalizedString("greet", "Ana", 3));
        // A Locale passed after the key picks the language and is not used as a format argument,
        // so "Ana" still fills {0}.
        Assert.Equal("こんにちは Ana", strings.GetLocalizedString("greet", Locales.Get("ja")!, "Ana"));
        Locales.SelectLocale("ja");
        Assert.Equal("こんにちは Bo", strings.GetLocalizedString("greet", "Bo"));
        // No silent fall back to English: a missing entry is empty so callers can tell.
        Assert.False(strings.HasEntry("only_en"));
        Assert.Equal(string.Empty, strings.GetLocalizedString("only_en"));
        Assert.True(strings.HasEntry("only_en", Locales.Default));
        Assert.Equal(string.Empty, strings.GetLocalizedString(null));

        var images = LocalizationTables.Get("Images")!;
        // Asset entries resolve against the table's own folder, not a folder per locale. The file
        // is never created, so the lookup does not depend on its existence.
        Assert.Equal(Path.GetFullPath(Path.Combine(root, "Images", "img", "en", "logo.png")), images.GetAssetPath("logo", Locales.Default));
        // "ja" is still selected and Images has only an English file, so there is no path.
        Assert.Null(images.GetAssetPath("logo"));
    }

    [Fact]
    public void BrokenFileIsLoggedAndLeavesOtherLocalesWorking()
    {
        WriteTable("Strings", "en", """{ "a": "A" }""");
        // Three kinds of damage: fr is cut off in the middle, de is valid JSON but not an object,
        // and ru has one value that is not a string. The first two lose the whole file, while ru
        // loses only "n".
        WriteTable("Strings", "fr", """{ "a": "Ä", """);
        WriteTable("Strings", "de", """[ "not", "an", "object" ]""");
        WriteTable("Strings", "ru", """{ "a": "А", "n": 5 }""");
        var log = new ErrorRecorder();
        using (log)
            LocalizationTables.Load(root);

        var t = LocalizationTables.Get("Strings")!;
        Assert.Equal("A", t.GetLocalizedString("a", Locales.Get("en")!));
        Assert.Equal("А", t.GetLocalizedString("a", Locales.Get("ru")!));
        Assert.False(t.HasEntry("n", Locales.Get("ru")!));
        // Zero even though "a" is complete before the break: a file that fails to parse
        // contributes no entries.
        Assert.Equal(0, t.Count(Locales.Get("fr")!));
        Assert.Equal(0, t.Count(Locales.Get("de")!));
        Assert.Contains(log.Errors, e => e.Contains("fr.json"));
        Assert.Contains(log.Errors, e => e.Contains("de.json"));
    }

    // Each character of a row is one byte of the file, so invalid UTF-8 can be written.
    [Theory]
    [InlineData("{\"\\ud83d\":\"\"}")]
    [InlineData("{\"\u00c3(\":\"x\"}")]
    [InlineData("{\"t\":\"\\u0000\"}")]
    [InlineData("{\"t\":\"\\udc00\"}")]
    [InlineData("{\"t\":\"\u00ff\u00fe\"}")]
    public void ATableWithBrokenTextIsLoggedAndSkippedLikeAMissingOne(string bytes)
    {
        WriteTable("Strings", "en", """{ "a": "A" }""");
        var dir = Path.Combine(root, "Strings");
        File.WriteAllBytes(Path.Combine(dir, "fr.json"), System.Text.Encoding.Latin1.GetBytes("{ \"a\": \"B\", " + bytes[1..]));
        var log = new ErrorRecorder();
        using (log)
            LocalizationTables.Load(root);

        var t = LocalizationTables.Get("Strings")!;
        Assert.Equal("A", t.GetLocalizedString("a", Locales.Get("en")!));
        // The valid "a" entry must go too: broken text rejects the whole file, unlike a value of
        // the wrong type, which costs only its own entry.
        Assert.Equal(0, t.Count(Locales.Get("fr")!));
        Assert.Null(t.GetAssetPath("t", Locales.Get("fr")!));
        Assert.Contains(log.Errors, e => e.Contains("fr.json"));
    }

    [Fact]
    public void AnAssetPathWithANulCharacterIsRefused()
    {
        // The table is built in memory, keyed by locale code and then by entry, with root as the
        // base for its asset paths. Path.GetFullPath throws on a NUL character, so the null result
        // shows that the lookup refuses the entry without letting an exception out.
        LocalizationTables.Register(LocalizationTable.FromEntries("Images",
            new Dictionary<string, IReadOnlyDictionary<string, string>> { ["en"] = new Dictionary<string, string> { ["t"] = "a\0b.png" } }, root));
        Assert.Null(LocalizationTables.Get("Images")!.GetAssetPath("t", Locales.Default));
    }

    [Fact]
    public void MissingFolderLogsAndLeavesNoTables()
    {
        // This folder is never created. Load must return normally and leave the table list empty.
        LocalizationTables.Load(Path.Combine(root, "absent"));
        Assert.Null(LocalizationTables.Get("Strings"));
        Assert.Empty(LocalizationTables.TableNames);
    }

    [Fact]
    public void AssetEntriesCannotPointOutsideTheirTable()
    {
        // Path.Combine discards its first part when the second is rooted, so joining alone would
        // let "abs" through, and "up" climbs out with "..". Both give null, while "ok" resolves
        // although no such file exists.
        WriteTable("Images", "en", """{ "up": "../../etc/passwd", "abs": "/etc/passwd", "ok": "a/b.png" }""");
        LocalizationTables.Load(root);
        var images = LocalizationTables.Get("Images")!;
        Assert.Null(images.GetAssetPath("up"));
        Assert.Null(images.GetAssetPath("abs"));
        Assert.NotNull(images.GetAssetPath("ok"));
    }

    /// <summary>
    /// A placeholder without an argument stays as written, doubled braces become single ones, and
    /// braces that form no placeholder are kept. Q9 is no valid number format, so the value is
    /// written plainly as 3. Spaces around the index are accepted.
    /// </summary>
    [Theory]
    [InlineData("Hi {0} and {1}", new object[] { "a" }, "Hi a and {1}")]
    [InlineData("{1}{0}", new object[] { 1, 2 }, "21")]
    [InlineData("{0:F2}", new object[] { 1.5 }, "1.50")]
    [InlineData("{{0}} {0}", new object[] { "x" }, "{0} x")]
    [InlineData("broken { brace } and {", new object[] { "x" }, "broken { brace } and {")]
    [InlineData("{0:Q9}", new object[] { 3 }, "3")]
    [InlineData("{ 0 }", new object[] { "x" }, "x")]
    public void PlaceholdersFillWhatTheyCanAndNeverThrow(string text, object[] args, string expected)
    {
        Assert.Equal(expected, TextFormat.Format(text, args));
    }

    [Fact]
    public void NumbersUseTheInvariantCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting with the current culture would give "2,5"
        // and fail the test.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("2.5", TextFormat.Format("{0}", 2.5));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
