/*
 * Pins down how blocked words are masked: whole words only, in any case, unless an allowed word
 * covers them. The first tests build WordFilter from tiny lists, and the later ones go through
 * GeneralManager, which builds its filter from text assets. Its background filtering hands results
 * back through a callback while the host steps frames.
 */
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public class WordFilterTests
{
    /// <summary>
    /// The mask is four characters whatever the word's length, so "ass" grows by one. File names
    /// get dashes, because an asterisk is not allowed in them on Windows.
    /// </summary>
    [Theory]
    [InlineData("ASS assassin ass. bass", false, "**** assassin ****. bass")]
    [InlineData("ASS assassin ass. bass", true, "---- assassin ----. bass")]
    [InlineData("class passes Ass", false, "class passes ****")]
    [InlineData("", false, "")]
    public void BlockedWholeWordsAreMaskedInAnyCase(string text, bool fileNameSafe, string expected)
    {
        var filter = new WordFilter(new[] { "ass" }, new[] { "assassin" });
        Assert.Equal(expected, filter.FilterText(text, fileNameSafe));
        // The check and the filter must agree: a text has a bad word exactly when filtering
        // changes it.
        Assert.Equal(expected != text, filter.ContainsBadWord(text));
    }

    [Fact]
    public void AnAllowedWholeWordStartingAtTheSamePlaceKeepsTheText()
    {
        // "bad guy" is blocked as a phrase, "bad guys" is allowed: the allowed word wins at its place.
        var filter = new WordFilter(new[] { "bad guy", "bad" }, new[] { "bad guys" });
        // The second phrase becomes a single mask and not "**** guy", so the longer blocked entry
        // wins over "bad".
        Assert.Equal("bad guys and ****", filter.FilterText("bad guys and bad guy", false));
    }

    [Fact]
    public void ListsAreTrimmedBlankLinesSkippedAndWordsTakenLiterally()
    {
        var filter = WordFilter.FromText("  dang \r\n\r\n\n a.c\r\nx*y\n", "\n  \n");
        Assert.Equal(new[] { "dang", "a.c", "x*y" }, filter.BlockedWords);
        Assert.Empty(filter.AllowedWords);
        // Read as regular expressions, "a.c" would match "abc" and "x*y" would match "xxy". Both
        // stay, so the entries are escaped.
        Assert.Equal("**** abc **** xxy ****", filter.FilterText("dang abc a.c xxy x*y", false));
    }

    [Fact]
    public void EmptyListsFilterNeitherEverythingNorNothingByAccident()
    {
        var noAllowed = new WordFilter(new[] { "dang" }, Array.Empty<string>());
        Assert.Equal("****, fine", noAllowed.FilterText("dang, fine", false));

        var noBlocked = new WordFilter(Array.Empty<string>(), new[] { "fine" });
        // An empty regular expression matches at each position, so an empty pattern has to mean
        // that nothing is filtered.
        Assert.Equal("", noBlocked.Pattern);
        Assert.False(noBlocked.ContainsBadWord("anything at all"));
        Assert.Equal("anything at all", noBlocked.FilterText("anything at all", false));
    }

    [Fact]
    public void TheManagerBuildsItsFilterFromTheShippedLists()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        Assert.Contains("ass", manager.BlockedWords);
        Assert.Contains("assassin", manager.AllowedWords);
        Assert.Equal("**** assassin ****. bass", manager.FilterText("ASS assassin ass. bass", false));
        Assert.True(manager.ContainsBadWord("what the SHIT"));
        // Harmless words that contain blocked ones must pass, which is what matching whole words
        // is for.
        Assert.False(manager.ContainsBadWord("a cocktail, Dickens and a shiitake"));
        Assert.Equal(manager.wordFilterPattern, new WordFilter(manager.BlockedWords, manager.AllowedWords).Pattern);
    }

    [Fact]
    public void TheBackgroundJobFiltersOneTextAtATimeInOrder()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        manager.blockedWordsAsset = "dang\n";
        manager.allowedWordsAsset = "";
        // Changing the assets alone is not enough: the filter is made from them by this call.
        manager.BuildWordFilter();
        var results = new List<string>();
        // 40 characters over the limit. The result is expected to be cut to the limit, not
        // refused.
        var longText = new string('x', WordFilterJob.MaxTextLength + 40);

        // All three are handed over without waiting, so the order of the results shows that they
        // are worked off in turn.
        manager.FilterTextInBackground("dang it", false, results.Add);
        manager.FilterTextInBackground("well DANG", true, results.Add);
        manager.FilterTextInBackground(longText, false, results.Add);

        // The job runs on a worker thread: give it real time between frames, generously on a busy machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (results.Count < 3 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.StepFrames(1);
            Thread.Sleep(1);
        }
        Assert.Equal(3, results.Count);
        Assert.Equal("**** it", results[0]);
        Assert.Equal("well ----", results[1]);
        Assert.Equal(WordFilterJob.MaxTextLength, results[2].Length);
    }
}
