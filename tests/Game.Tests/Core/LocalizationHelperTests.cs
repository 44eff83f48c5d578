/*
 * Checks localized texts, first against a small hand-made table and then against the one the game
 * ships. LocalizationHelperTests registers its table under the game's own table name before each
 * test case, so the helpers find it where they look for the real one, and Dispose loads the real
 * folder again. MovesetKeyTextTests gathers keys from enum attributes, the built-in moveset files
 * and a fixed list, then looks them up for each available locale. The tables and the selected
 * locale are process-wide, so a test has to set both before it reads a text.
 */
using System.Reflection;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the others in it from
/// switching locale or table halfway through a test here.
/// </summary>
[Collection(ProcessWideState.Name)]
public class LocalizationHelperTests : IDisposable
{
    /// <summary>
    /// One member for each outcome of a description lookup: a key with a text, a key without one,
    /// and no key at all.
    /// </summary>
    private enum Sample
    {
        [LocalizedDescription("sample_known")] Known,
        [LocalizedDescription("sample_missing")] Missing,
        Plain,
    }

    public LocalizationHelperTests()
    {
        Locales.SelectLocale(Locales.Default);
        // The languages are uneven on purpose. German has only a space for the katar key and
        // Japanese lacks it, which the all-languages test relies on.
        LocalizationTables.Register(LocalizationTable.FromEntries(GameSettings.localizationTableName,
            new Dictionary<string, IReadOnlyDictionary<string, string>>
            {
                ["en"] = new Dictionary<string, string>
                {
                    ["moveset_basic_katar"] = "Katars", ["abc"] = "ABC {0}", ["sample_known"] = "Known text",
                    ["Action"] = "Action {0}{1}", ["Directional_Action"] = "Directional {0}{1}", ["txt_default_action"] = " ({0})",
                    ["moveset_action_attack_special"] = "Special {0}", ["moveset_stance_block"] = "Block",
                },
                ["de"] = new Dictionary<string, string> { ["abc"] = "Abc {0}", ["moveset_basic_katar"] = " " },
                ["ja"] = new Dictionary<string, string> { ["abc"] = "エービーシー {0}" },
            }));
    }

    public void Dispose()
    {
        Locales.SelectLocale(Locales.Default);
        // Puts the shipped texts back in place of the sample table for whatever test runs next in
        // this process.
        LocalizationTables.Load(GameStart.LocalizationFolder);
    }

    /// <summary>
    /// A name may carry an argument in braces: "abc{ 7 }" is looked up as "abc", and the trimmed 7
    /// fills {0}, giving "ABC 7". A key without a text comes back as it is, but without its braces
    /// and the space before them. Null stays null.
    /// </summary>
    [Theory]
    [InlineData("moveset_basic_katar", "Katars")]
    [InlineData("moveset_basic_unknown", "moveset_basic_unknown")]
    [InlineData("abc{ 7 }", "ABC 7")]
    [InlineData("moveset_action_attack_special{2}", "Special 2")]
    [InlineData("unknown { 7 }", "unknown")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void TextWithCheckLocalizesKeysAndPassesOtherNames(string? key, string? text)
    {
        Assert.Equal(text, LocalizationHelper.LocalizedTextWithCheck(key, "ignored"));
    }

    [Fact]
    public void TextsForAGivenLocaleAndForAllLanguages()
    {
        // The locale passed in decides, not the selected one, which is still the default here.
        Assert.Equal("Abc 1", LocalizationHelper.LocalizedTextForLocale("abc", Locales.Get("de")!, 1));
        // A plain lookup gives an empty string for a missing key, whereas the lookup with check
        // gives the key back.
        Assert.Equal(string.Empty, LocalizationHelper.LocalizedText("missing"));
        Assert.Equal(["ABC x", "Abc x", "エービーシー x"], LocalizationHelper.LocalizedTextForAllLanguages("abc", "x"));
        // The blank German text and the absent Japanese one add nothing, so the list can be
        // shorter than the number of languages and its index does not tell the language.
        Assert.Equal(["Katars"], LocalizationHelper.LocalizedTextForAllLanguages("moveset_basic_katar"));
    }

    [Fact]
    public void EnumDescriptionsShowTheLocalizedTextOrTheMarkedKey()
    {
        Assert.Equal("Known text", EnumDescription.GetDescription(Sample.Known));
        // The double brackets make a missing text stand out on screen and still name the key to
        // add.
        Assert.Equal("[[sample_missing]]", EnumDescription.GetDescription(Sample.Missing));
        Assert.Equal("Plain", EnumDescription.GetDescription(Sample.Plain));
        // 42 matches no member, so there is no attribute to read and the number itself is shown.
        Assert.Equal("42", EnumDescription.GetDescription((Sample)42));
    }

    /// <summary>
    /// The trailing number fills {0}, and {1} takes the default move, wrapped by " ({0})".
    /// "Action4" thus becomes "Action 4" plus " (Special 1)". Action 7 has no default move, so its
    /// suffix is empty, and a name without a number keeps its placeholder as it stands.
    /// </summary>
    [Theory]
    [InlineData("Directional_Action3", true, "Directional 3")]
    [InlineData("Action4", true, "Action 4 (Special 1)")]
    [InlineData("Action4", false, "Action 4")]
    [InlineData("Action10", true, "Action 10 (Block)")]
    [InlineData("Action7", true, "Action 7")]
    [InlineData("abc", true, "ABC {0}")]
    public void InputActionNames(string input, bool localizeDefaultMove, string text)
    {
        Assert.Equal(text, LocalizationHelper.InputActionName(input, localizeDefaultMove));
    }

    [Fact]
    public void ModeNamesAreEmptyForUnknownModes()
    {
        Assert.Equal(string.Empty, LocalizationHelper.WindowModeName((FullScreenMode)9));
        Assert.Equal(string.Empty, LocalizationHelper.AntiAliasingName((AntiAliasingMode)9));
        Assert.Equal(string.Empty, LocalizationHelper.DefaultActionName(7));
    }
}

/// <summary>Every key the moveset data and the localization helpers show has a text in every language.</summary>
public class MovesetKeyTextTests
{
    /// <summary>
    /// The public static fields of an enum are its members. A member without the attribute makes
    /// the lookup throw, so a new member of these enums needs a key before this test can pass.
    /// </summary>
    private static IEnumerable<string> EnumKeys() =>
        new[] { typeof(JointType), typeof(HoldType), typeof(MoveInputType), typeof(StanceChangeType), typeof(AllowedMovesetTypes) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Select(f => f.GetCustomAttribute<LocalizedDescriptionAttribute>()!.key);

    private static IEnumerable<string> BuiltInKeys()
    {
        foreach (var name in MoveSetLibrary.BuiltInMoveSetNames)
        {
            var moveSet = MoveSetJson.ParseMoveSet(File.ReadAllText(Path.Combine(MoveSetLibrary.BuiltInFolder, name + ".json")))!;
            yield return moveSet.name;
            foreach (var stance in moveSet.stanceList)
            {
                yield return stance.name;
                // Moves without a name have nothing to look up. The name is cut at the first brace
                // because only the part before it is the key: "moveset_action_attack_special{2}"
                // gives "moveset_action_attack_special".
                foreach (var move in stance.moveList.Where(m => m.name.Length > 0))
                    yield return move.name.Split('{')[0];
            }
        }
    }

    /// <summary>
    /// These keys are listed by hand, so a new key used by a helper is checked only once it is
    /// added here.
    /// </summary>
    private static readonly string[] helperKeys =
    [
        "txt_append_to_copied_name", "txt_default_action", "Action", "Directional_Action", "txt_none",
        "option_windowmode_exclusivefullscreen", "option_windowmode_fullscreenwindow", "option_windowmode_maximizedwindow", "option_windowmode_windowed",
        "option_antialiasing_fast_approximate_antialiasing", "option_antialiasing_subpixel_morphological_antialiasing",
        "alert_text_moveset_large_multiplayer", "alert_text_moveset_large_save", "alert_title_moveset_is_too_large",
        "alert_custom_player_texture_failed_load", "alert_texture_changes_during_multiplayer", "txt_error_backup_filename",
    ];

    [Fact]
    public void EveryKeyHasATextInAllElevenLanguages()
    {
        LocalizationTables.Load(GameStart.LocalizationFolder);
        var table = LocalizationTables.Get(GameSettings.localizationTableName)!;
        var keys = EnumKeys().Concat(BuiltInKeys()).Concat(helperKeys).Distinct().ToList();
        // Guards the loop below: if the gathering found almost nothing, there would be no missing
        // text to report and the test would pass for no reason.
        Assert.True(keys.Count > 70);
        foreach (var locale in Locales.Available)
        {
            // A blank text counts as missing. The keys are collected first so that one failure
            // names all the gaps of a locale.
            var missing = keys.Where(k => string.IsNullOrWhiteSpace(table.GetEntry(k, locale))).ToList();
            Assert.True(missing.Count == 0, locale.Code + " lacks " + string.Join(", ", missing));
        }
        Assert.Equal("Special attack 2", table.GetLocalizedString("moveset_action_attack_special", Locales.Default, "2"));
    }
}
