/*
 * Scans the game's C# sources as text and fails when folders depend on each other in a circle.
 * FolderEdges strips comments and literals, notes which folder declares each type name, then draws
 * an edge wherever another folder's code mentions that name. Reaches walks those edges to tell
 * whether a dependency leads back to where it began. A second test runs the same scan on a small
 * temporary tree, so that a scan that finds nothing cannot pass for a clean result.
 */
using System.Text.RegularExpressions;

namespace Cutwater.Game.Tests;

/// <summary>
/// The game's folders are its subsystems; a cycle between two of them means neither can be read, changed or tested
/// without the other. No edge may close a cycle.
/// </summary>
public sealed partial class FolderCycleTests
{
    [Fact]
    public void NoCycleJoinsTheGamesFolders()
    {
        var edges = FolderEdges(Path.Combine(ChildProcess.RepoRoot(), "src", "Cutwater.Game"));
        var onCycle = new List<string>();
        foreach (var (from, tos) in edges)
            foreach (var to in tos)
                if (Reaches(edges, to, from)) onCycle.Add($"{from} -> {to}");
        // An edge "a -> b": a file in a names a type declared in b.
        Assert.True(onCycle.Count == 0, "these dependencies close a cycle between folders:\n" + string.Join("\n", onCycle.Order()));
    }

    [Fact]
    public void TheScanSeesADependencyThroughAnyUseOfATypeName()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-folders-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "a"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "b"));
            // Gamma is declared in b but named here only in a comment and a string, so Beta alone
            // must give the edge.
            File.WriteAllText(Path.Combine(dir.FullName, "a", "A.cs"), "class Alpha { Beta? b; /* Gamma */ string s = \"Gamma\"; }");
            File.WriteAllText(Path.Combine(dir.FullName, "b", "B.cs"), "public sealed class Beta { }\nenum Gamma { X }");
            var edges = FolderEdges(dir.FullName);
            Assert.Equal(["b"], edges["a"]);
            Assert.Empty(edges["b"]);
        }
        finally { dir.Delete(true); }
    }

    static Dictionary<string, SortedSet<string>> FolderEdges(string root)
    {
        // The key is the whole relative path with forward slashes, so nested folders count
        // separately from their parent, and files directly under the root get ".".
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(f => (folder: Path.GetRelativePath(root, Path.GetDirectoryName(f)!).Replace('\\', '/'), code: Code(File.ReadAllText(f))))
            .ToList();
        var declaredIn = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, code) in files)
            foreach (Match m in Declaration().Matches(code))
                declaredIn.TryAdd(m.Groups[1].Value, folder);
        // A folder without dependencies still gets an empty set, so callers can index any scanned
        // folder.
        var edges = files.Select(f => f.folder).Distinct().ToDictionary(f => f, _ => new SortedSet<string>(StringComparer.Ordinal));
        foreach (var (folder, code) in files)
            foreach (Match m in Identifier().Matches(code))
                if (declaredIn.TryGetValue(m.Value, out var other) && other != folder && other != ".") edges[folder].Add(other);
        return edges;
    }

    static bool Reaches(Dictionary<string, SortedSet<string>> edges, string from, string to)
    {
        // A folder is marked when pushed, so each is visited once and the walk ends even on a
        // cyclic graph.
        var seen = new HashSet<string> { from };
        var todo = new Stack<string>([from]);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (n == to) return true;
            foreach (var next in edges.GetValueOrDefault(n) ?? [])
                if (seen.Add(next)) todo.Push(next);
        }
        return false;
    }

    // Comments and string literals name types without depending on them.
    static string Code(string source) => Comments().Replace(source, " ");

    /// <summary>
    /// The leftmost match wins, so "//" inside a string is consumed with the string and does not
    /// start a comment. Singleline lets a block comment span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\b(?:class|struct|enum|interface|record)\s+([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Za-z_][A-Za-z0-9_]*\b")]
    private static partial Regex Identifier();
}
