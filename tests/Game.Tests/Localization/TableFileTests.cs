/*
 * Parses the JSON file of each available locale for both tables and checks its shape, key order
 * and key uniqueness, then confirms that the game's own loader finds the same two tables.
 */
using System.Text.Json;
using Marrowsteel.Engine.Localization;
using Xunit;

namespace Marrowsteel.Game.Tests.Localization;

/// <summary>Guards the shipped table files, which many people edit and merge by hand.</summary>
public class TableFileTests
{
    public static TheoryData<string> Tables() => new() { "CorvennaLocalizationTable", "LocalizedImages" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLocaleFileIsAFlatObjectOfTextsWithSortedUniqueKeys(string table)
    {
        foreach (var locale in Locales.Available)
        {
            var file = Path.Combine(GameStart.LocalizationFolder, table, locale.Code + ".json");
            Assert.True(File.Exists(file), file);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
            // Ordinal order compares character codes, so "Z" comes before "a" whatever the culture
            // of the machine.
            Assert.True(keys.SequenceEqual(keys.Order(StringComparer.Ordinal)), file + ": keys must be sorted (ordinal)");
            // Equal neighbours still count as sorted, so repeats need a check of their own.
            // EnumerateObject reports a repeated property each time it occurs, which makes the two
            // counts differ.
            Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        }
    }

    [Fact]
    public void GameStartLoadsBothTables()
    {
        LocalizationTables.Load(GameStart.LocalizationFolder);
        Assert.NotNull(LocalizationTables.Get("CorvennaLocalizationTable"));
        Assert.NotNull(LocalizationTables.Get("LocalizedImages"));
    }
}
