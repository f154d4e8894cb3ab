/*
 * Runs the two content commands and turns their results into process exit codes. TryRun picks the
 * handler from the first argument, and the handler parses the rest, writes to the two writers it
 * is given and returns the code: 0 for success, 1 for a failed write or problems found, 2 for bad
 * usage or no content folder. SchemaText is shared with ContentValidator, which compares the
 * schema file on disk with it character for character.
 */
using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>The commands that work on a content folder without a window: <c>schema</c> and <c>validate</c>.</summary>
public static class ContentCommands
{
    /// <summary>
    /// TryRun matches names in its own switch and does not read this table, so a new command needs
    /// an entry here and a case there.
    /// </summary>
    public static readonly (string Command, string About)[] Commands =
    [
        ("schema [FILE]", $"write the JSON Schema of every component's content keys to FILE (default: standard output); content/{ContentSchema.FileName} is kept so"),
        ("validate [DIR]", "check a content folder (default: the game's): every file reads and names the schema, references and events resolve, pictures, sounds and fonts pass their checks, every level has a start point, a goal and a holder, and its replay clears and its wrong move fails (--no-replays skips playing them); prints file:line: problem, exit 1 on any"),
    ];

    /// <summary>True when <paramref name="args"/> starts with one of these commands; <paramref name="exit"/> is its exit code.</summary>
    public static bool TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, out int exit)
    {
        exit = 0;
        if (args.Count == 0) return false;
        switch (args[0])
        {
            case "schema":
                exit = Schema(args, stdout, stderr);
                return true;
            case "validate":
                exit = Validate(args, stdout, stderr);
                return true;
            default: return false;
        }
    }

    /// <summary>The schema as the code describes it (the same text every run).</summary>
    public static string SchemaText()
    {
        // The host needs a content root, but the schema comes from registered types, so an empty
        // folder serves and is deleted on return.
        using var scratch = new TempContent();
        var host = new Host(new HostOptions { ContentRoot = scratch.Path, Log = new MemoryLog() });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        return ContentSchema.Write(host.Templates.Registry, host.Resources);
    }

    static int Schema(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // args[0] is the command itself, so two arguments mean one operand: "schema out.json"
        // passes, while "schema -x" and "schema a b" return 2.
        if (args.Count > 2 || args.Count == 2 && args[1].StartsWith('-'))
        {
            stderr.WriteLine("cutwater: usage: cutwater schema [FILE]");
            return 2;
        }
        var text = SchemaText();
        // Write adds no newline, so redirected output holds the same text that FILE would get.
        if (args.Count == 1) { stdout.Write(text); return 0; }
        try { File.WriteAllText(args[1], text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cutwater: cannot write {args[1]}: {e.Message}");
            return 1;
        }
        return 0;
    }

    static int Validate(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? dir = null;
        bool replays = true;
        // The flag may come before or after the folder; a second folder or any other dash argument
        // ends in the usage line.
        foreach (var a in args.Skip(1))
        {
            if (a == "--no-replays") replays = false;
            else if (!a.StartsWith('-') && dir == null) dir = a;
            else
            {
                stderr.WriteLine("cutwater: usage: cutwater validate [DIR] [--no-replays]");
                return 2;
            }
        }
        dir ??= ContentLocator.Find();
        if (dir == null || !Directory.Exists(dir))
        {
            stderr.WriteLine($"cutwater: no content folder {(dir == null ? "found" : $"'{dir}'")}");
            return 2;
        }
        var report = ContentValidator.Run(Path.GetFullPath(dir), replays);
        foreach (var p in report.Problems) stdout.WriteLine(p);
        // The summary goes to stderr, leaving only problem lines on stdout for a pipe.
        stderr.WriteLine(report.Problems.Count == 0
            ? $"validate: {report.Summary}: no problems"
            : $"validate: {report.Summary}: {report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")}");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>An empty content folder for a host that only answers what the code knows.</summary>
    sealed class TempContent : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("cutwater-schema").FullName;
        public void Dispose()
        {
            // A folder that cannot be deleted is left behind rather than failing a schema already
            // built.
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }
}
