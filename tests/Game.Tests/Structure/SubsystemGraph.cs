using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Marrowsteel.Game.Tests.Structure;

/// <summary>One reference from a file in one subsystem folder to a declaration in another.</summary>
public sealed record SubsystemEdge(string From, string To, string File, int Line, string Reference)
{
    public override string ToString() => $"{From} -> {To}: {File}:{Line} {Reference}";
}

/// <summary>
/// Finds which subsystem folder of the game uses which, from the source itself: every name in a file
/// (using directives, aliases, qualified and unqualified names, members, attributes) is bound by the
/// compiler and the folder of the declaration it binds to is the edge's end. Binding rather than
/// reading text catches what a text search misses: a namespace's parent namespace is in scope without a
/// using, so a file under Marrowsteel.Game.Fighter can name Match.MatchRules or a type of
/// Marrowsteel.Game itself with no using at all.
/// </summary>
public static class SubsystemGraph
{
    /// <summary>The order of the subsystem folders: each may use only those before it.</summary>
    public static readonly string[] Order = ["core", "movesets", "fighter", "control", "match", "editor", "multiplayer", "menus", "ads"];

    /// <summary>Folders that put the game together and may use every subsystem ("" is the game's own root folder).</summary>
    public static readonly string[] Top = ["scenes", "assets", ""];

    /// <summary>The usings the SDK adds to every file of the game project.</summary>
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    public static string GameSourceFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marrowsteel.slnx")))
            dir = dir.Parent;
        if (dir == null)
            throw new InvalidOperationException("The repository root (Marrowsteel.slnx) is not above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "src", "Game");
    }

    /// <summary>Every .cs file under the folder, by path relative to it (build output left out).</summary>
    public static List<(string Path, string Text)> ReadSources(string root)
    {
        var files = new List<(string, string)>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
                continue;
            files.Add((relative, File.ReadAllText(path)));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files;
    }

    /// <summary>The subsystem folder of a path relative to the game folder: its first segment, or "" for a file at the root.</summary>
    public static string FolderOf(string relativePath)
    {
        var slash = relativePath.IndexOf('/');
        return slash < 0 ? "" : relativePath[..slash];
    }

    /// <summary>
    /// Binds the sources against the given assemblies and returns every reference from one folder to
    /// another, in file order. Throws when the sources do not compile, since names that do not bind
    /// would hide their edges.
    /// </summary>
    public static List<SubsystemEdge> Edges(IReadOnlyList<(string Path, string Text)> sources, IEnumerable<MetadataReference> references)
    {
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, options, "ImplicitUsings.g.cs"));
        var compilation = CSharpCompilation.Create("SubsystemGraph", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(10).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("The sources do not compile on their own:\n" + string.Join("\n", errors));

        var namespaceFolders = NamespaceFolders(compilation);
        var edges = new List<SubsystemEdge>();
        foreach (var tree in trees.Take(sources.Count))
        {
            var from = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<(string, string)>();
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                foreach (var (to, reference) in Targets(node, model, namespaceFolders))
                {
                    if (to == null || to == from || !seen.Add((to, reference)))
                        continue;
                    var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    edges.Add(new SubsystemEdge(from, to, tree.FilePath, line, reference));
                }
            }
        }
        return edges;
    }

    /// <summary>The edges that break the order: to a later subsystem, or from or to a folder the order does not know.</summary>
    public static List<string> Violations(IEnumerable<SubsystemEdge> edges)
    {
        var problems = new List<string>();
        foreach (var edge in edges)
        {
            if (Top.Contains(edge.From))
                continue;
            var from = Array.IndexOf(Order, edge.From);
            var to = Array.IndexOf(Order, edge.To);
            if (from < 0)
                problems.Add($"'{edge.From}' is not a known subsystem folder: {edge}");
            else if (Top.Contains(edge.To))
                problems.Add($"a subsystem uses the top folder '{edge.To}': {edge}");
            else if (to < 0)
                problems.Add($"'{edge.To}' is not a known subsystem folder: {edge}");
            else if (to > from)
                problems.Add(edge.ToString());
        }
        return problems;
    }

    /// <summary>The compiled game and engine assemblies' own references: the runtime and the packages, without the game itself.</summary>
    public static List<MetadataReference> ReferencesWithoutGame()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        foreach (var dll in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            var name = Path.GetFileName(dll);
            if (name.StartsWith("Marrowsteel.", StringComparison.Ordinal) && name != "Marrowsteel.Engine.dll")
                continue;
            paths.Add(dll);
        }
        return paths.Distinct(StringComparer.Ordinal)
            .Where(p => !Path.GetFileName(p).StartsWith("Marrowsteel.Game", StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    /// <summary>For each namespace, the folders that declare types directly in it.</summary>
    private static Dictionary<string, SortedSet<string>> NamespaceFolders(Compilation compilation)
    {
        var map = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var declaration in tree.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
            {
                if (model.GetDeclaredSymbol(declaration) is not { } type || type.ContainingType != null)
                    continue;
                var name = type.ContainingNamespace.ToDisplayString();
                if (!map.TryGetValue(name, out var folders))
                    map[name] = folders = new SortedSet<string>(StringComparer.Ordinal);
                folders.Add(FolderOf(tree.FilePath));
            }
        }
        return map;
    }

    private static IEnumerable<(string? To, string Reference)> Targets(SyntaxNode node, SemanticModel model, Dictionary<string, SortedSet<string>> namespaceFolders)
    {
        if (node is UsingDirectiveSyntax { Name: { } usingName, Alias: null, StaticKeyword.RawKind: 0 })
        {
            // A plain using opens a namespace: it depends on every folder that declares types there.
            var ns = model.GetSymbolInfo(usingName).Symbol as INamespaceSymbol;
            if (ns != null && namespaceFolders.TryGetValue(ns.ToDisplayString(), out var folders))
                foreach (var folder in folders)
                    yield return (folder, "using " + ns.ToDisplayString());
            yield break;
        }
        if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax or ConstructorInitializerSyntax))
            yield break;
        var info = model.GetSymbolInfo(node);
        var symbols = info.Symbol != null ? [info.Symbol] : info.CandidateSymbols.ToArray();
        foreach (var symbol in symbols)
        {
            var declaring = DeclaringType(symbol);
            if (declaring == null)
                continue;
            foreach (var reference in declaring.DeclaringSyntaxReferences)
                yield return (FolderOf(reference.SyntaxTree.FilePath), declaring.ToDisplayString());
        }
    }

    /// <summary>The source type a bound name belongs to: the type itself or the type that declares the member.</summary>
    private static INamedTypeSymbol? DeclaringType(ISymbol symbol)
    {
        symbol = symbol switch
        {
            IMethodSymbol { ReducedFrom: { } extension } => extension,
            IAliasSymbol alias => alias.Target,
            _ => symbol,
        };
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (type == null || symbol is ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or ITypeParameterSymbol)
            return null;
        type = type.OriginalDefinition;
        while (type.ContainingType != null)
            type = type.ContainingType;
        return type.DeclaringSyntaxReferences.Length > 0 ? type : null;
    }
}
