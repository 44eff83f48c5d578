/*
 * Guards the order of the game's subsystem folders by compiling their sources and looking at what
 * each name binds to. Two tests read the real sources from disk: one turns them into edges and
 * asks for violations, the other compares namespace lines with folder names as plain text. The
 * remaining tests send small in-memory sources or hand-made edges through the same Edges and
 * Violations calls, so a detector that stopped noticing references would fail here too.
 */
using Microsoft.CodeAnalysis;
using Xunit;

namespace Marrowsteel.Game.Tests.Structure;

public class SubsystemBoundaryTests
{
    /// <summary>
    /// Built on first use and then shared, since loading the assemblies is the same work for each
    /// test. The compiled game is left out, so the game's names bind to the parsed sources, whose
    /// paths give the folder.
    /// </summary>
    private static readonly Lazy<List<MetadataReference>> References = new(SubsystemGraph.ReferencesWithoutGame);

    [Fact]
    public void NoSubsystemUsesALaterOne()
    {
        var sources = SubsystemGraph.ReadSources(SubsystemGraph.GameSourceFolder());
        var edges = SubsystemGraph.Edges(sources, References.Value);
        // An empty edge list would have no violations and pass, so one edge known to exist proves
        // that names were bound.
        Assert.Contains(edges, e => e.From == "fighter" && e.To == "core");
        var violations = SubsystemGraph.Violations(edges);
        Assert.True(violations.Count == 0, "Edges against the subsystem order (from -> to: file:line reference):\n" + string.Join("\n", violations));
    }

    // A file's namespace names its folder, so a using directive tells a reader which subsystem it opens.
    [Fact]
    public void EachFolderDeclaresItsOwnNamespace()
    {
        var wrong = new List<string>();
        foreach (var (path, text) in SubsystemGraph.ReadSources(SubsystemGraph.GameSourceFolder()))
        {
            var folder = SubsystemGraph.FolderOf(path);
            // Only the first path segment counts: "core/ui/X.cs" gives the folder "core" and
            // expects "Marrowsteel.Game.Core".
            var expected = folder == "" ? "Marrowsteel.Game" : "Marrowsteel.Game." + char.ToUpperInvariant(folder[0]) + folder[1..];
            foreach (var line in text.Split('\n').Where(l => l.StartsWith("namespace ", StringComparison.Ordinal)))
            {
                var ns = line["namespace ".Length..].TrimEnd(';', '\r', ' ', '{');
                // Deeper namespaces are accepted, but only after a dot, so
                // "Marrowsteel.Game.Matchmaking" does not pass for the folder "match".
                if (ns != expected && !ns.StartsWith(expected + ".", StringComparison.Ordinal))
                    wrong.Add(path + ": " + ns);
            }
        }
        Assert.True(wrong.Count == 0, "Namespaces outside their folder's: " + string.Join(", ", wrong));
    }

    private const string MatchRules = """
        namespace Marrowsteel.Game.Match;
        public sealed class MatchRules { public static MatchRules? Current; public int Rounds; }
        public static class MatchExtensions { public static int Twice(this int x) => 2 * x; }
        """;

    // Each way a lower folder can name a type of a higher one, including those with no using at all.
    [Theory]
    [InlineData("using Marrowsteel.Game.Match;\nnamespace Marrowsteel.Game.Fighter;\nclass A { }", "using Marrowsteel.Game.Match")]
    [InlineData("namespace Marrowsteel.Game.Fighter;\nclass A { object? r = Match.MatchRules.Current; }", "Marrowsteel.Game.Match.MatchRules")]
    [InlineData("namespace Marrowsteel.Game.Fighter;\nclass A { object? r = global::Marrowsteel.Game.Match.MatchRules.Current; }", "Marrowsteel.Game.Match.MatchRules")]
    [InlineData("using R = Marrowsteel.Game.Match.MatchRules;\nnamespace Marrowsteel.Game.Fighter;\nclass A { R? r; }", "Marrowsteel.Game.Match.MatchRules")]
    [InlineData("using static Marrowsteel.Game.Match.MatchRules;\nnamespace Marrowsteel.Game.Fighter;\nclass A { object? r = Current; }", "Marrowsteel.Game.Match.MatchRules")]
    [InlineData("using Marrowsteel.Game.Match;\nnamespace Marrowsteel.Game.Fighter;\nclass A { int n = 3.Twice(); }", "Marrowsteel.Game.Match.MatchExtensions")]
    [InlineData("namespace Marrowsteel.Game.Fighter;\nclass A { List<Match.MatchRules> all = new(); }", "Marrowsteel.Game.Match.MatchRules")]
    public void EveryFormOfReferenceIsAnEdge(string fighterFile, string reference)
    {
        var sources = new List<(string, string)> { ("fighter/A.cs", fighterFile), ("match/MatchRules.cs", MatchRules) };
        var violations = SubsystemGraph.Violations(SubsystemGraph.Edges(sources, References.Value));
        // In Order "fighter" has index 2 and "match" index 4, so the edge points upward and is
        // reported. The line number between the two checked ends is left open.
        Assert.Contains(violations, v => v.StartsWith("fighter -> match: fighter/A.cs:", StringComparison.Ordinal) && v.EndsWith(reference, StringComparison.Ordinal));
    }

    [Fact]
    public void TheOrderItselfAllowsDownwardEdgesTheTopAndNoStrangers()
    {
        SubsystemEdge Edge(string from, string to) => new(from, to, from + "/X.cs", 1, "T");
        Assert.Empty(SubsystemGraph.Violations([Edge("match", "fighter"), Edge("scenes", "menus"), Edge("", "ads"), Edge("menus", "core")]));
        // One edge for each kind of problem: a later subsystem, a top folder used from below, and
        // a folder the order does not know.
        Assert.Equal(3, SubsystemGraph.Violations([Edge("core", "movesets"), Edge("match", "scenes"), Edge("widgets", "core")]).Count);
    }

    [Fact]
    public void SourcesThatDoNotBindFailInsteadOfHidingTheirEdges()
    {
        var sources = new List<(string, string)> { ("fighter/A.cs", "namespace Marrowsteel.Game.Fighter;\nclass A { Missing? m; }") };
        // The unknown type is a compile error, and Edges throws on it before it walks any names.
        var error = Assert.Throws<InvalidOperationException>(() => SubsystemGraph.Edges(sources, References.Value));
        Assert.Contains("Missing", error.Message);
    }
}
