using System.Globalization;
using System.Text.Json;
using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>
/// Checks a content folder as the game would use it, without a window: each finding is one "file:line: problem"
/// line, the file relative to the folder (a whole-file problem is on line 1).
/// </summary>
public static class ContentValidator
{
    public sealed record Report(IReadOnlyList<string> Problems, string Summary);

    const string LevelFolder = "Prefab/Level";
    const string StartPoint = "StartPos";

    public static Report Run(string root, bool playReplays)
    {
        var problems = new List<(string File, int Line, string Text)>();
        void Add(string file, int line, string text) => problems.Add((file.Replace('\\', '/'), line, text));

        var (store, log) = GameStore(root);

        // The schema beside the content, as the code writes it.
        var schemaFile = Path.Combine(root, ContentSchema.FileName);
        if (!File.Exists(schemaFile)) Add(ContentSchema.FileName, 1, $"missing: write it with 'cutwater schema {schemaFile}'");
        else if (File.ReadAllText(schemaFile) != ContentCommands.SchemaText())
            Add(ContentSchema.FileName, 1, $"out of date with the code's content keys: write it again with 'cutwater schema {schemaFile}'");

        // Every template, scene and group: it reads (keys, values, references, events, the parts it places) and names the schema.
        int templates = 0;
        var levels = new SortedDictionary<int, Template?>();
        foreach (var full in store.Files("", "*.json", recursive: true).Order(StringComparer.Ordinal))
        {
            var rel = store.Relative(full).Replace('\\', '/');
            if (rel.StartsWith("Replays/", StringComparison.Ordinal) || rel.EndsWith(".schema.json", StringComparison.Ordinal)) continue;
            templates++;
            int stage = StageOf(rel);
            string? text = null;
            try { text = store.ReadText(full); }
            catch (ContentException e) { Add(rel, 1, e.Problem); continue; }
            if (!NamesSchema(text, rel, out var schemaProblem) && schemaProblem != null) Add(rel, 1, schemaProblem);
            int before = log.Errors.Count;
            Template? t = null;
            try { t = store.LoadOrThrow<Template>(rel[..^".json".Length]); }
            catch (ContentException e) { problems.Add(Split(ContentWatcher.Describe(e, store))); }
            // What only the picture reads is logged, not thrown: the game plays on with a placeholder.
            foreach (var error in log.Errors.Skip(before)) problems.Add(Split(error));
            if (stage > 0) levels[stage] = t;
        }

        // The tuning file: each value in its key's range, and no more levels than there are templates of.
        var tuningFile = Vantrel.GameTuning.FILE + ".json";
        if (!File.Exists(Path.Combine(root, tuningFile))) Add(tuningFile, 1, "missing: the game would play with its built-in tuning");
        else if (store.Load<Template>(Vantrel.GameTuning.FILE) is { } tuningTemplate)
        {
            var tuning = Vantrel.GameTuning.Check(tuningTemplate, p => problems.Add(Split(p)));
            for (int n = 1; n <= tuning.GameMaxLevel; n++)
                if (!levels.ContainsKey(n))
                {
                    Add(tuningFile, 1, $"GameMaxLevel is {tuning.GameMaxLevel}, but there is no level {n} ({LevelFolder}/Stage{n}.json)");
                    break;
                }
        }

        // Pictures, sounds and fonts: what the window's library would be handed.
        int media = 0;
        foreach (var (pattern, check) in new (string, Func<byte[], string?>)[]
        {
            ("*.png", b => MediaChecks.Png(b)), ("*.wav", b => MediaChecks.Wav(b)), ("*.ogg", b => MediaChecks.Ogg(b)),
            ("*.ttf", b => MediaChecks.TrueType(b)), ("*.otf", b => MediaChecks.TrueType(b)),
        })
            foreach (var full in store.Files("", pattern, recursive: true).Order(StringComparer.Ordinal))
            {
                media++;
                var rel = store.Relative(full);
                try
                {
                    if (check(store.ReadBytes(full)) is { } why) Add(rel, 1, why);
                }
                catch (ContentException e) { Add(rel, 1, e.Problem); }
            }

        // Each level: its start point, goal and holder, then its replay and its wrong move played headless.
        var play = new List<(int Stage, string File, bool MustClear, double Seconds)>();
        foreach (var (stage, t) in levels) CheckLevel(root, store, stage, t, Add, problems, play);
        int played = playReplays ? PlayAll(root, play, Add) : 0;

        var sorted = Sorted(problems);
        return new Report(sorted, $"{templates} templates and scenes, {media} pictures, sounds and fonts, {levels.Count} levels, {played} replays played");
    }

    /// <summary>
    /// The checks validate runs on one level, on its file as it stands: it reads (the loader's check, and what only
    /// the picture reads), names the schema, has its start point, goal and holder, and has a replay that clears it
    /// and a wrong move that fails it, played headless when <paramref name="playReplays"/>. One "file:line: problem"
    /// line each; none when validate would find nothing wrong with this level.
    /// </summary>
    public static IReadOnlyList<string> CheckLevel(string root, int stage, bool playReplays)
    {
        var problems = new List<(string File, int Line, string Text)>();
        void Add(string file, int line, string text) => problems.Add((file.Replace('\\', '/'), line, text));
        var (store, log) = GameStore(root);
        var rel = $"{LevelFolder}/Stage{stage}.json";
        Template? t = null;
        try
        {
            var text = store.ReadText(Path.Combine(root, rel));
            if (!NamesSchema(text, rel, out var schemaProblem) && schemaProblem != null) Add(rel, 1, schemaProblem);
            t = store.LoadOrThrow<Template>(rel[..^".json".Length]);
        }
        catch (ContentException e) { problems.Add(Split(ContentWatcher.Describe(e, store))); }
        foreach (var error in log.Errors) problems.Add(Split(error));
        var play = new List<(int Stage, string File, bool MustClear, double Seconds)>();
        CheckLevel(root, store, stage, t, Add, problems, play);
        if (playReplays) PlayAll(root, play, Add);
        return Sorted(problems);
    }

    // The content read as the game reads it: its types registered, its errors kept.
    static (ResourceStore Store, MemoryLog Log) GameStore(string root)
    {
        var log = new MemoryLog();
        var host = new Host(new HostOptions { ContentRoot = root, Log = log });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        return (host.Resources, log);
    }

    static List<string> Sorted(List<(string File, int Line, string Text)> problems) => problems.Distinct()
        .OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ThenBy(p => p.Text, StringComparer.Ordinal)
        .Select(p => $"{p.File}:{p.Line}: {p.Text}").ToList();

    static void CheckLevel(string root, ResourceStore store, int stage, Template? t, Action<string, int, string> Add,
        List<(string File, int Line, string Text)> problems, List<(int Stage, string File, bool MustClear, double Seconds)> play)
    {
        var file = $"{LevelFolder}/Stage{stage}.json";
        if (t != null)
        {
            if (!t.HasChild(StartPoint)) Add(file, 1, $"level {stage} has no start point (a direct child named '{StartPoint}')");
            if (!t.Has(typeof(GoalDoorScript)) && !t.Has(typeof(GoalCharaScript)) && !t.Has(typeof(ClearScript)))
                Add(file, 1, $"level {stage} has no goal (a {nameof(GoalDoorScript)}, {nameof(GoalCharaScript)} or {nameof(ClearScript)})");
            if (!t.Has(typeof(GameMainScript))) Add(file, 1, $"level {stage} has no holder (a {nameof(GameMainScript)})");
        }
        foreach (var (replay, mustClear) in new[] { ($"Replays/Stage{stage}.json", true), ($"Replays/Mistakes/Stage{stage}.json", false) })
        {
            if (!File.Exists(Path.Combine(root, replay)))
            {
                Add(replay, 1, $"missing: every level needs {(mustClear ? "a replay that clears it" : "a wrong move that fails it")}");
                continue;
            }
            try
            {
                var parsed = ScriptedPointer.ParseReplayFile(store.ReadText(Path.Combine(root, replay)), replay);
                if (parsed.Level is int named && named != stage) Add(replay, 1, $"names level {named}, not {stage}");
                else if (t != null) play.Add((stage, replay, mustClear, parsed.Duration()));
            }
            catch (ContentException e) { problems.Add(Split(ContentWatcher.Describe(e, store))); }
        }
    }

    /// <summary>Plays each replay and wrong move headless; how many were played.</summary>
    static int PlayAll(string root, List<(int Stage, string File, bool MustClear, double Seconds)> play, Action<string, int, string> Add)
    {
        var outcomes = new string[play.Count];
        // Each run's log goes to its own data folder and echoes to stderr: not what validate reports.
        var console = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Parallel.For(0, play.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
                i => outcomes[i] = PlayOut(root, play[i].Stage, play[i].File, play[i].MustClear ? null : play[i].Seconds + SettleSeconds));
        }
        finally { Console.SetError(console); }
        for (int i = 0; i < play.Count; i++)
        {
            var (stage, file, mustClear, _) = play[i];
            bool cleared = outcomes[i] is "CLEAR" or "BONUS_CLEAR" or "REVIEW_CLEAR";
            if (mustClear && !cleared) Add(file, 1, $"the replay of level {stage} no longer clears it (it ends {outcomes[i]})");
            if (!mustClear && cleared) Add(file, 1, $"the wrong move of level {stage} no longer fails it (it ends {outcomes[i]})");
            if (!mustClear && !cleared && outcomes[i] != "FAILED") Add(file, 1, $"the wrong move of level {stage} does not fail it (it ends {outcomes[i]})");
        }
        return play.Count;
    }

    /// <summary>False with a problem when a template or scene does not name the schema at the content folder's top.</summary>
    static bool NamesSchema(string text, string rel, out string? problem)
    {
        problem = null;
        var want = string.Concat(Enumerable.Repeat("../", rel.Count(c => c == '/'))) + ContentSchema.FileName;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("$schema", out var s)) { problem = $"names no schema: add \"$schema\": \"{want}\""; return false; }
            if (s.ValueKind != JsonValueKind.String || s.GetString() != want) { problem = $"\"$schema\" should be \"{want}\""; return false; }
            return true;
        }
        // A file that does not parse says so when it is loaded.
        catch (JsonException) { return false; }
    }

    static int StageOf(string rel) =>
        rel.StartsWith(LevelFolder + "/Stage", StringComparison.Ordinal) && rel.EndsWith(".json", StringComparison.Ordinal)
        && int.TryParse(rel.AsSpan(LevelFolder.Length + 6, rel.Length - LevelFolder.Length - 6 - 5), out var n) && n > 0 ? n : 0;

    /// <summary>"file:line: text" back into its parts (a line is 1 when the message carries none).</summary>
    static (string, int, string) Split(string message)
    {
        int colon = message.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0)
        {
            int next = message.IndexOf(':', colon + 1);
            if (next > colon && int.TryParse(message.AsSpan(colon + 1, next - colon - 1), out var line))
                return (message[..colon], line, message[(next + 1)..].TrimStart());
            return (message[..colon], 1, message[(colon + 1)..].TrimStart());
        }
        return ("(content)", 1, message);
    }

    /// <summary>
    /// How long after its last touch a wrong move may take to fail its level (lava rises, water fills): longer than a
    /// replay's tail, so a wrong move runs for a fixed time instead.
    /// </summary>
    const double SettleSeconds = 40;

    /// <summary>
    /// Plays a replay headless on a fresh save, as 'cutwater --headless --replay' does (for <paramref name="seconds"/>
    /// when given); the game mode it ends in.
    /// </summary>
    static string PlayOut(string root, int stage, string replay, double? seconds)
    {
        var data = Directory.CreateTempSubdirectory("cutwater-validate");
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var args = new List<string> { "--headless", "--replay", Path.Combine(root, replay), "--level", stage.ToString(CultureInfo.InvariantCulture),
                "--data-dir", data.FullName, "--content", root };
            if (seconds is double s) args.AddRange(["--frames", ((int)Math.Ceiling(s * 60)).ToString(CultureInfo.InvariantCulture)]);
            int code = Program.Run([.. args], output, errors, log: new MemoryLog(), game: new GameStartup());
            var result = output.ToString().Split('\n').LastOrDefault(l => l.StartsWith("result: ", StringComparison.Ordinal));
            return result != null ? result["result: ".Length..].Trim() : $"without a result (exit {code}: {errors.ToString().Trim().Split('\n').LastOrDefault()})";
        }
        finally
        {
            try { data.Delete(true); }
            catch (IOException) { }
        }
    }
}
