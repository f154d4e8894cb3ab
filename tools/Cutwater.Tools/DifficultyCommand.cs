using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Tools;

/// <summary>What one level measured: its replays, its random play and its single actions.</summary>
public sealed record LevelDifficulty(int Level, bool ReplayClears, bool? MistakeFails, int RandomPlays, int RandomClears,
    double? MedianActions, int StrokePlays, int StrokeClears, int OneActionPlays, int OneStrokeClears, int OneTapClears,
    double MeanSecondsPerPlay)
{
    /// <summary>Share of random plays (several actions, mixed kinds) that clear the level.</summary>
    public double ClearShare => RandomPlays == 0 ? 0 : (double)RandomClears / RandomPlays;
    /// <summary>Share of plays of one random stroke anywhere on the canvas that clear it.</summary>
    public double StrokeShare => StrokePlays == 0 ? 0 : (double)StrokeClears / StrokePlays;
}

/// <summary>
/// `difficulty [CONTENT] [--plays N] [--strokes N] [--singles N] [--seed S] [--jobs N] [--levels A-B] [--out DIR] [--check]`:
/// plays every level many times headless, each play on a host of its own, in parallel, and reports per level the
/// share of random plays that clear it, the median number of actions in a clearing play, and whether a single
/// action clears it. Random plays mix actions aimed at what the level holds (strokes across each cuttable block at
/// random heights and angles, lever swipes either way, taps on keys and faucets, drags of moving floors, all at
/// random times) with strokes and taps anywhere. The same seed gives the same table.
/// With --check it fails (exit 1) when a level past the second is cleared by one random stroke in more than
/// <see cref="TrivialShare"/> of plays, or when a level's replay no longer clears it.
/// </summary>
public static class DifficultyCommand
{
    public const string Usage = "difficulty [CONTENT] [--plays N] [--strokes N] [--singles N] [--seed S] [--jobs N] [--levels A-B] [--out DIR] [--check]";

    /// <summary>Most of the plays of one random stroke that may clear a level past the second.</summary>
    public const double TrivialShare = 0.03;
    /// <summary>Levels up to this one are cleared by one stroke by design: the first cut, the first pickup.</summary>
    public const int LastOneStrokeLevel = 2;
    /// <summary>Seconds a play may run; one undecided by then counts as not cleared.</summary>
    public const float PlayLimit = 32f;
    /// <summary>Seconds a play may stay with its input over and the walker standing before it counts as not cleared.</summary>
    public const float QuietLimit = 8f;
    const float Dt = 1f / 60;

    public sealed record Options(string Content, int Plays = 400, int Strokes = 300, int Singles = 120, int Seed = 1,
        int Jobs = 0, int FirstLevel = 1, int LastLevel = int.MaxValue, string? OutDir = null, bool Check = false);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = Parse(args, stderr);
        if (o == null) return 2;
        var stages = Stages(o.Content).Where(s => s >= o.FirstLevel && s <= o.LastLevel).ToArray();
        if (stages.Length == 0) return Fail(stderr, $"no level templates (Prefab/Level/StageN.json) under '{o.Content}' in the range asked for");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var results = Measure(o, stages);
        stdout.Write(Table(results, o));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"played in {clock.Elapsed.TotalSeconds:0.0} s on {JobsOf(o)} workers"));
        if (o.OutDir != null)
        {
            try
            {
                Directory.CreateDirectory(o.OutDir);
                File.WriteAllText(Path.Combine(o.OutDir, "difficulty.md"), Markdown(results, o));
                DrawChart(results, Path.Combine(o.OutDir, "difficulty.png"));
                stdout.WriteLine($"wrote {Path.Combine(o.OutDir, "difficulty.md")} and difficulty.png");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Fail(stderr, $"cannot write into '{o.OutDir}': {e.Message}");
            }
        }
        if (!o.Check) return 0;
        var problems = Problems(results);
        foreach (var p in problems) stderr.WriteLine("difficulty: " + p);
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>What --check fails on: a replay that no longer clears, a level one random stroke clears too often.</summary>
    public static List<string> Problems(IEnumerable<LevelDifficulty> results)
    {
        var list = new List<string>();
        foreach (var r in results)
        {
            if (!r.ReplayClears) list.Add($"level {r.Level}: its replay does not clear it");
            if (r.Level > LastOneStrokeLevel && r.StrokeShare > TrivialShare)
                list.Add(string.Create(CultureInfo.InvariantCulture, $"level {r.Level}: one random stroke clears it in {r.StrokeShare * 100:0.0}% of plays (at most {TrivialShare * 100:0}%)"));
        }
        return list;
    }

    static Options? Parse(string[] args, TextWriter stderr)
    {
        string? content = null;
        var o = new Options("");
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool Int(out int v)
            {
                v = 0;
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out v) || v < 0)
                {
                    Fail(stderr, $"{a} needs a whole number of 0 or more");
                    return false;
                }
                i++;
                return true;
            }
            int n;
            switch (a)
            {
                case "--plays": if (!Int(out n)) return null; o = o with { Plays = n }; break;
                case "--strokes": if (!Int(out n)) return null; o = o with { Strokes = n }; break;
                case "--singles": if (!Int(out n)) return null; o = o with { Singles = n }; break;
                case "--seed": if (!Int(out n)) return null; o = o with { Seed = n }; break;
                case "--jobs": if (!Int(out n)) return null; o = o with { Jobs = n }; break;
                case "--check": o = o with { Check = true }; break;
                case "--out":
                    if (i + 1 >= args.Length) { Fail(stderr, "--out needs a folder"); return null; }
                    o = o with { OutDir = args[++i] };
                    break;
                case "--levels":
                    if (i + 1 >= args.Length || !TryRange(args[i + 1], out var lo, out var hi)) { Fail(stderr, "--levels needs N or A-B"); return null; }
                    i++;
                    o = o with { FirstLevel = lo, LastLevel = hi };
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) || content != null) { Fail(stderr, $"unexpected argument '{a}'"); return null; }
                    content = a;
                    break;
            }
        }
        content ??= ContentFiles.FindContent(Directory.GetCurrentDirectory());
        if (content == null || !Directory.Exists(content)) { Fail(stderr, "no content folder found; pass it as the first argument"); return null; }
        return o with { Content = Path.GetFullPath(content) };
    }

    static bool TryRange(string s, out int lo, out int hi)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = s.Split('-');
        lo = hi = 0;
        if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.Integer, inv, out lo)) { hi = lo; return lo >= 1; }
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, inv, out lo) && int.TryParse(parts[1], NumberStyles.Integer, inv, out hi)
            && lo >= 1 && hi >= lo;
    }

    static int Fail(TextWriter stderr, string why)
    {
        stderr.WriteLine($"difficulty: {why}; usage: {Usage}");
        return 2;
    }

    static int JobsOf(Options o) => o.Jobs > 0 ? o.Jobs : Math.Max(1, Math.Min(8, Environment.ProcessorCount));

    public static int[] Stages(string content)
    {
        var dir = Path.Combine(content, "Prefab", "Level");
        if (!Directory.Exists(dir)) return [];
        var list = new List<int>();
        foreach (var f in Directory.GetFiles(dir, "Stage*.json"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(f)["Stage".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) list.Add(n);
        list.Sort();
        return list.ToArray();
    }

    // ---- measuring --------------------------------------------------------------------------

    enum Kind { Replay, Mistake, Random, Stroke, Single }

    readonly record struct Job(int Stage, Kind Kind, int Index);

    readonly record struct Outcome(bool Cleared, bool Decided, int Actions, bool FirstIsTap, double Seconds);

    public static List<LevelDifficulty> Measure(Options o, int[] stages)
    {
        var jobs = new List<Job>();
        foreach (var s in stages)
        {
            jobs.Add(new Job(s, Kind.Replay, 0));
            if (File.Exists(MistakeFile(o.Content, s))) jobs.Add(new Job(s, Kind.Mistake, 0));
            for (int i = 0; i < o.Plays; i++) jobs.Add(new Job(s, Kind.Random, i));
            for (int i = 0; i < o.Strokes; i++) jobs.Add(new Job(s, Kind.Stroke, i));
            for (int i = 0; i < o.Singles; i++) jobs.Add(new Job(s, Kind.Single, i));
        }
        // The code the first cut and contact compile is compiled once, before the workers start.
        PhysicsWorld.PrepareCode();
        var outcomes = new ConcurrentDictionary<Job, Outcome>();
        // Each play in a flow of its own: the game's session is per flow of control.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = JobsOf(o) }, job =>
            outcomes[job] = Task.Run(() => PlayJob(o, job)).GetAwaiter().GetResult());

        var results = new List<LevelDifficulty>();
        foreach (var s in stages)
        {
            Outcome Of(Kind k, int i) => outcomes[new Job(s, k, i)];
            var random = Enumerable.Range(0, o.Plays).Select(i => Of(Kind.Random, i)).ToList();
            var strokes = Enumerable.Range(0, o.Strokes).Select(i => Of(Kind.Stroke, i)).ToList();
            var singles = Enumerable.Range(0, o.Singles).Select(i => Of(Kind.Single, i)).ToList();
            bool? mistake = outcomes.TryGetValue(new Job(s, Kind.Mistake, 0), out var m) ? m.Decided && !m.Cleared : null;
            var clearing = random.Where(r => r.Cleared).Select(r => (double)r.Actions).ToList();
            var all = random.Concat(strokes).Concat(singles).ToList();
            results.Add(new LevelDifficulty(s, Of(Kind.Replay, 0).Cleared, mistake, random.Count, random.Count(r => r.Cleared), Median(clearing),
                strokes.Count, strokes.Count(r => r.Cleared), singles.Count, singles.Count(r => r.Cleared && !r.FirstIsTap),
                singles.Count(r => r.Cleared && r.FirstIsTap), all.Count == 0 ? 0 : all.Average(r => r.Seconds)));
        }
        return results;
    }

    static string ReplayFile(string content, int stage) => Path.Combine(content, "Replays", $"Stage{stage}.json");
    static string MistakeFile(string content, int stage) => Path.Combine(content, "Replays", "Mistakes", $"Stage{stage}.json");

    static Outcome PlayJob(Options o, Job job)
    {
        switch (job.Kind)
        {
            case Kind.Replay or Kind.Mistake:
                var file = job.Kind == Kind.Replay ? ReplayFile(o.Content, job.Stage) : MistakeFile(o.Content, job.Stage);
                if (!File.Exists(file)) return default;
                var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
                return Play(o.Content, job.Stage, replay.Seed ?? 1, _ => new Plan(replay.Events, [0]));
            default:
                // Each play has its own seed, from the run's seed, the level, the kind and the play's number.
                int seed = Mix(o.Seed, job.Stage, (int)job.Kind, job.Index);
                var rng = new Random(seed);
                return Play(o.Content, job.Stage, seed, survey => job.Kind switch
                {
                    Kind.Random => RandomPlan(rng, survey),
                    Kind.Stroke => OneAction(rng, survey, aimed: false),
                    _ => OneAction(rng, survey, aimed: true),
                });
        }
    }

    // The same in every process (HashCode is seeded per process).
    static int Mix(params int[] values)
    {
        uint h = 2166136261;
        foreach (var v in values) h = (h ^ (uint)v) * 16777619;
        return (int)(h & int.MaxValue);
    }

    /// <summary>The pointer events of a play and the time each of its actions starts.</summary>
    sealed record Plan(List<PointerEvent> Events, List<double> Starts, bool FirstIsTap = false);

    /// <summary>One play on a host of its own: built, planned from what the level holds, played until decided.</summary>
    static Outcome Play(string content, int stage, int seed, Func<Survey, Plan> plan)
    {
        var host = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog() });
        try
        {
            Cutwater.Game.GameTypes.Register(host.Templates.Registry);
            var session = new GameSession().Attach(host);
            session.Random = new Random(seed);
            GlobalDataScript.StageNum = stage;
            GlobalDataScript.NowLevel = stage;
            if (!host.LoadSceneNow("GameMain")) return default;
            host.StartScene();
            host.Frame(Dt);
            var p = plan(Survey.Of(host));
            var pointer = new ScriptedPointer(p.Events);
            host.Input.Source = pointer;
            var walker = host.Scene.FindComponent<PlayerScript>();
            int limit = (int)Math.Ceiling(PlayLimit / Dt);
            double quietSince = -1;
            for (int i = 0; i < limit; i++)
            {
                host.Frame(Dt);
                // With the input over and the walker standing, nothing is left to clear the level: a play that
                // stays so for a while is over (most plays of one stroke miss everything).
                bool quiet = pointer.Finished && walker is { isMove: false, isClimb: false };
                if (!quiet) quietSince = -1;
                else if (quietSince < 0) quietSince = host.Time.Now;
                else if (host.Time.Now - quietSince > QuietLimit) return new Outcome(false, false, p.Starts.Count, p.FirstIsTap, host.Time.Now);
                var status = GameMainScript.status;
                var mode = GlobalDataScript.GameMode;
                bool cleared = status == GameMainScript.GAME_STATUS.FINISH
                    || mode is GlobalDataScript.E_GAME_MODE.CLEAR or GlobalDataScript.E_GAME_MODE.BONUS_CLEAR or GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR;
                bool failed = status == GameMainScript.GAME_STATUS.FAILED || mode == GlobalDataScript.E_GAME_MODE.FAILED;
                if (cleared || failed)
                {
                    double now = host.Time.Now;
                    return new Outcome(cleared, true, p.Starts.Count(t => t <= now), p.FirstIsTap, now);
                }
            }
            return new Outcome(false, false, p.Starts.Count, p.FirstIsTap, host.Time.Now);
        }
        finally
        {
            // The physics engine's buffers are native: a world left to the collector keeps them.
            host.Physics.Dispose();
        }
    }

    /// <summary>What a play can aim at, in canvas pixels, read from the level as it starts.</summary>
    sealed class Survey
    {
        public required Camera Camera { get; init; }
        public List<Bounds> Blocks { get; } = new();
        public List<Bounds> Levers { get; } = new();
        public List<Bounds> Taps { get; } = new();
        public List<Bounds> Floors { get; } = new();
        public List<Bounds> Pickups { get; } = new();

        public int Aims => Blocks.Count + Levers.Count + Taps.Count + Floors.Count;

        public Vector2 Screen(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public static Survey Of(Host host)
        {
            var s = new Survey { Camera = host.MainCamera! };
            var level = host.Scene.FindComponent<StageLevelControllerScript>()?.CurrentLevel;
            if (level == null) return s;
            Each<MeshCutScript>(level, s.Blocks);
            Each<WaterEmitterScript>(level, s.Levers);
            Each<FaucetHandleScript>(level, s.Taps);
            Each<KeyButtonScript>(level, s.Taps);
            Each<MoveFloorScript>(level, s.Floors);
            Each<PickupScript>(level, s.Pickups);
            return s;
        }

        static void Each<T>(SceneObject level, List<Bounds> into) where T : Behaviour
        {
            var found = new List<T>();
            level.GetComponentsInChildren(found, false);
            foreach (var c in found) Add(into, c.Object);
        }

        static void Add(List<Bounds> list, SceneObject o)
        {
            var col = o.GetComponent<Collider>();
            if (col != null) { list.Add(col.WorldBounds); return; }
            var ren = o.GetComponent<MeshRenderer>();
            if (ren != null) list.Add(ren.WorldBounds);
        }
    }

    static float Between(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>A point inside the box's face towards the camera, away from its very edges.</summary>
    static Vector3 Inside(Random rng, Bounds b, float margin = 0.15f) => new(
        Between(rng, b.Min.X + Math.Min(margin, b.Size.X / 2), b.Max.X - Math.Min(margin, b.Size.X / 2)),
        Between(rng, b.Min.Y + Math.Min(margin, b.Size.Y / 2), b.Max.Y - Math.Min(margin, b.Size.Y / 2)),
        b.Min.Z);

    /// <summary>A stroke across the block through a random point of it, at a random angle, well past both sides.</summary>
    static IEnumerable<PointerEvent> Across(Random rng, Survey s, Bounds b, double at)
    {
        var mid = Inside(rng, b) with { Z = 0 };
        float angle = Between(rng, 0, MathF.PI);
        var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        float reach = b.Size.X + b.Size.Y + Between(rng, 0.3f, 1.2f);
        if (rng.Next(2) == 0) dir = -dir;
        return ScriptedPointer.Drag(at, s.Screen(mid - dir * reach / 2), s.Screen(mid + dir * reach / 2), Between(rng, 0.1f, 0.45f));
    }

    /// <summary>A swipe starting on the lever, down or up.</summary>
    static IEnumerable<PointerEvent> Swipe(Random rng, Survey s, Bounds b, double at)
    {
        var from = Inside(rng, b, 0.1f) with { Z = b.Center.Z };
        var to = from + new Vector3(Between(rng, -0.3f, 0.3f), (rng.Next(2) == 0 ? -1 : 1) * Between(rng, 0.8f, 1.6f), 0);
        return ScriptedPointer.Drag(at, s.Screen(from), s.Screen(to), Between(rng, 0.12f, 0.35f));
    }

    static IEnumerable<PointerEvent> TapOn(Random rng, Survey s, Bounds b, double at) =>
        ScriptedPointer.Tap(at, s.Screen(Inside(rng, b, 0.2f) with { Z = b.Min.Z }));

    /// <summary>A drag that starts on the floor and slides it some way left or right.</summary>
    static IEnumerable<PointerEvent> Slide(Random rng, Survey s, Bounds b, double at)
    {
        var from = Inside(rng, b, 0.1f) with { Z = b.Min.Z };
        var to = from + new Vector3((rng.Next(2) == 0 ? -1 : 1) * Between(rng, 0.5f, 4f), Between(rng, -0.3f, 0.3f), 0);
        return ScriptedPointer.Drag(at, s.Screen(from), s.Screen(to), Between(rng, 0.2f, 0.8f));
    }

    /// <summary>A stroke anywhere: straight or bending, of any length and speed, sometimes leaving the canvas.</summary>
    static IEnumerable<PointerEvent> AnyStroke(Random rng, double at)
    {
        double x = rng.NextDouble() * 1080, y = rng.NextDouble() * 1920;
        double angle = rng.NextDouble() * Math.PI * 2, turn = (rng.NextDouble() - 0.5) * 0.3, step = 5 + rng.NextDouble() * 60;
        int frames = 2 + rng.Next(40);
        double t = at;
        yield return new PointerEvent(t, PointerEventKind.Down, (float)x, (float)y);
        for (int i = 0; i < frames; i++)
        {
            t += Dt;
            angle += turn;
            x += Math.Cos(angle) * step;
            y += Math.Sin(angle) * step;
            yield return new PointerEvent(t, PointerEventKind.Move, (float)x, (float)y);
        }
        yield return new PointerEvent(t + Dt, PointerEventKind.Up, (float)x, (float)y);
    }

    static IEnumerable<PointerEvent> AnyTap(Random rng, double at) =>
        ScriptedPointer.Tap(at, new Vector2((float)rng.NextDouble() * 1080, (float)rng.NextDouble() * 1920));

    /// <summary>One action aimed at something the level holds (true when it is a tap).</summary>
    static (IEnumerable<PointerEvent> Events, bool Tap) Aimed(Random rng, Survey s, double at)
    {
        int i = rng.Next(s.Aims);
        if (i < s.Blocks.Count) return (Across(rng, s, s.Blocks[i], at), false);
        i -= s.Blocks.Count;
        if (i < s.Levers.Count) return (Swipe(rng, s, s.Levers[i], at), false);
        i -= s.Levers.Count;
        if (i < s.Taps.Count) return (TapOn(rng, s, s.Taps[i], at), true);
        i -= s.Taps.Count;
        return (Slide(rng, s, s.Floors[i], at), false);
    }

    /// <summary>
    /// One to six actions at random times: three in four aimed at what the level holds, the rest strokes and taps
    /// anywhere (a stroke through a pickup now and then).
    /// </summary>
    static Plan RandomPlan(Random rng, Survey s)
    {
        var events = new List<PointerEvent>();
        var starts = new List<double>();
        int n = 1;
        while (n < 6 && rng.NextDouble() < 0.6) n++;
        double t = Between(rng, 0.2f, 2.5f);
        for (int k = 0; k < n; k++)
        {
            IEnumerable<PointerEvent> action;
            double roll = rng.NextDouble();
            if (s.Aims > 0 && roll < 0.75) action = Aimed(rng, s, t).Events;
            else if (roll < 0.85 && s.Pickups.Count > 0) action = Across(rng, s, s.Pickups[rng.Next(s.Pickups.Count)], t);
            else if (roll < 0.95) action = AnyStroke(rng, t);
            else action = AnyTap(rng, t);
            starts.Add(t);
            events.AddRange(action);
            t = events[^1].Time + Between(rng, 0.1f, 3.5f);
        }
        return new Plan(events, starts);
    }

    /// <summary>One action at a random time: a stroke anywhere, or one aimed at what the level holds.</summary>
    static Plan OneAction(Random rng, Survey s, bool aimed)
    {
        double t = Between(rng, 0.2f, 4f);
        if (!aimed || s.Aims == 0) return new Plan(AnyStroke(rng, t).ToList(), [t]);
        var (events, tap) = Aimed(rng, s, t);
        return new Plan(events.ToList(), [t], tap);
    }

    static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        int m = values.Count / 2;
        return values.Count % 2 == 1 ? values[m] : (values[m - 1] + values[m]) / 2;
    }

    // ---- reporting --------------------------------------------------------------------------

    static string Pct(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    static string Yes(bool b) => b ? "yes" : "no";

    public static string Table(IReadOnlyList<LevelDifficulty> results, Options o)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  replay  mistake  random clear  median actions  one stroke anywhere  one aimed stroke  one aimed tap  s/play");
        foreach (var r in results)
        {
            sb.Append(r.Level.ToString(inv).PadLeft(5))
              .Append((r.ReplayClears ? "clears" : "FAILS").PadLeft(8))
              .Append((r.MistakeFails is bool m ? (m ? "fails" : "CLEARS") : "-").PadLeft(9))
              .Append(Pct(r.ClearShare).PadLeft(14))
              .Append((r.MedianActions is double a ? a.ToString("0.#", inv) : "-").PadLeft(16))
              .Append(Pct(r.StrokeShare).PadLeft(21))
              .Append(Yes(r.OneStrokeClears > 0).PadLeft(18))
              .Append(Yes(r.OneTapClears > 0).PadLeft(15))
              .Append(r.MeanSecondsPerPlay.ToString("0.0", inv).PadLeft(8))
              .AppendLine();
        }
        sb.Append(inv, $"plays a level: {o.Plays} random, {o.Strokes} of one stroke anywhere, {o.Singles} of one aimed action; seed {o.Seed}").AppendLine();
        return sb.ToString();
    }

    public static string Markdown(IReadOnlyList<LevelDifficulty> results, Options o)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# Difficulty");
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"Measured by `dotnet run --project tools/Cutwater.Tools -- difficulty --plays {o.Plays} --strokes {o.Strokes} --singles {o.Singles} --seed {o.Seed} --out docs`: every level played headless, each play on a host of its own."));
        sb.AppendLine();
        sb.AppendLine("- **random clear**: share of random plays that clear the level. A random play is one to six actions at random times, three in four aimed at what the level holds (a stroke across a cuttable block at a random height and angle, a lever swiped up or down, a tap on a key or a faucet, a moving floor dragged either way), the rest strokes and taps anywhere.");
        sb.AppendLine("- **median actions**: actions made before the level was decided, in the random plays that cleared it.");
        sb.AppendLine("- **one stroke anywhere**: share of plays of a single random stroke on the canvas, at a random time, that clear it (past level 2 at most 3 %).");
        sb.AppendLine("- **one aimed stroke / tap clears**: whether any play of one aimed action cleared it.");
        sb.AppendLine();
        sb.AppendLine("![Clear share of random play and of one random stroke, by level](difficulty.png)");
        sb.AppendLine();
        sb.AppendLine("| level | replay | mistake | random clear | median actions | one stroke anywhere | one aimed stroke clears | one aimed tap clears |");
        sb.AppendLine("|---:|:---:|:---:|---:|---:|---:|:---:|:---:|");
        foreach (var r in results)
        {
            sb.Append(inv, $"| {r.Level} | {(r.ReplayClears ? "clears" : "**fails**")} | {(r.MistakeFails is bool m ? (m ? "fails" : "**clears**") : "-")} | {Pct(r.ClearShare)} | ")
              .Append(r.MedianActions is double a ? a.ToString("0.#", inv) : "-")
              .Append(inv, $" | {Pct(r.StrokeShare)} | {Yes(r.OneStrokeClears > 0)} | {Yes(r.OneTapClears > 0)} |").AppendLine();
        }
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"Plays a level: {o.Plays} random, {o.Strokes} of one stroke anywhere, {o.Singles} of one aimed action."));
        var first = results.Where(r => r.Level <= 5).ToList();
        var last = results.Where(r => r.Level >= 16 && r.Level <= 20).ToList();
        var past = results.Where(r => r.Level > LastOneStrokeLevel).ToList();
        if (first.Count > 0 && last.Count > 0)
        {
            var easiest = last.MaxBy(r => r.ClearShare)!;
            var hardest = first.MinBy(r => r.ClearShare)!;
            sb.AppendLine();
            sb.AppendLine(string.Create(inv, $"The curve: the most random play clears of levels 16-20 is {Pct(easiest.ClearShare)} (level {easiest.Level}), the least of levels 1-5 {Pct(hardest.ClearShare)} (level {hardest.Level})."));
        }
        if (past.Count > 0)
        {
            var top = past.MaxBy(r => r.StrokeShare)!;
            sb.AppendLine(string.Create(inv, $"Past level {LastOneStrokeLevel}, one random stroke clears at most {Pct(top.StrokeShare)} of plays (level {top.Level}); {results.Count(r => r.ReplayClears)} of {results.Count} replays clear their level."));
        }
        return sb.ToString();
    }

    /// <summary>Bars of the random clear share per level, and the one-stroke share as a line over them.</summary>
    public static void DrawChart(IReadOnlyList<LevelDifficulty> results, string path)
    {
        var plot = new ScottPlot.Plot();
        var bars = results.Select(r => new ScottPlot.Bar
        {
            Position = r.Level,
            Value = r.ClearShare * 100,
            FillColor = r.ReplayClears ? ScottPlot.Color.FromHex("#4C72B0") : ScottPlot.Color.FromHex("#C44E52"),
            Size = 0.7,
        }).ToList();
        plot.Add.Bars(bars);
        var line = plot.Add.Scatter(results.Select(r => (double)r.Level).ToArray(), results.Select(r => r.StrokeShare * 100).ToArray());
        line.Color = ScottPlot.Color.FromHex("#DD8452");
        line.LineWidth = 2;
        line.MarkerSize = 7;
        var limit = plot.Add.HorizontalLine(TrivialShare * 100);
        limit.Color = ScottPlot.Color.FromHex("#DD8452");
        limit.LinePattern = ScottPlot.LinePattern.Dashed;
        limit.LineWidth = 1;
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "random play clears (%)", FillColor = ScottPlot.Color.FromHex("#4C72B0") });
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "one random stroke clears (%)", LineColor = line.Color, LineWidth = 2 });
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "most one random stroke may clear past level 2", LineColor = limit.Color, LinePattern = ScottPlot.LinePattern.Dashed, LineWidth = 1 });
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            results.Select(r => new ScottPlot.Tick(r.Level, r.Level.ToString(CultureInfo.InvariantCulture))).ToArray());
        plot.Axes.SetLimitsY(0, Math.Max(10, results.Count == 0 ? 10 : results.Max(r => r.ClearShare * 100) * 1.25));
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "plays that clear (%)";
        plot.Title("Difficulty: how often random play clears each level");
        plot.SavePng(path, 1200, 650);
    }
}
