namespace Cutwater.Testing;

/// <summary>The repository's content folder, and the levels it holds.</summary>
static class TestContent
{
    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Cutwater.slnx")) && Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A throw-away copy of the real content, changed by <paramref name="edit"/> (its root is the argument).</summary>
    public static TempDir Copy(Action<string> edit)
    {
        var dir = new TempDir();
        CopyTree(Root, dir.Path);
        edit(dir.Path);
        return dir;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    /// <summary>Deletes every level template but those of <paramref name="stages"/>.</summary>
    public static void OnlyLevels(string root, params int[] stages)
    {
        foreach (var f in Directory.GetFiles(System.IO.Path.Combine(root, "Prefab", "Level"), "Stage*.json"))
        {
            var n = System.IO.Path.GetFileNameWithoutExtension(f)["Stage".Length..];
            if (!int.TryParse(n, out var stage) || Array.IndexOf(stages, stage) < 0) File.Delete(f);
        }
    }

    /// <summary>Stage numbers of every level template in Prefab/Level (StageN.json), in order.</summary>
    public static int[] Stages(string? root = null)
    {
        var list = new List<int>();
        foreach (var f in Directory.GetFiles(System.IO.Path.Combine(root ?? Root, "Prefab", "Level"), "Stage*.json"))
            if (int.TryParse(System.IO.Path.GetFileNameWithoutExtension(f)["Stage".Length..], out var n)) list.Add(n);
        list.Sort();
        return list.ToArray();
    }

    /// <summary>Every level of the content, as test cases.</summary>
    public static TheoryData<int> Levels => new(Stages());

    /// <summary>Every level of the content that has a replay (Replays/StageN.json), as test cases.</summary>
    public static TheoryData<int> LevelsWithReplays => new(StagesWithReplays());

    public static int[] StagesWithReplays() => Stages().Where(s => File.Exists(ReplayFile(s))).ToArray();

    public static string ReplayFile(int stage) => System.IO.Path.Combine(Root, "Replays", $"Stage{stage}.json");

    /// <summary>The level ends in a clear volume (a gate) rather than at a goal character.</summary>
    public static bool EndsInAGate(int stage) => Builds(stage, "ClearScript");

    /// <summary>Whether level <paramref name="stage"/> builds a <paramref name="component"/>, in its own objects or in the parts it places.</summary>
    public static bool Builds(int stage, string component) => LevelDescription(stage).Contains("+" + component + " ");

    /// <summary>The objects level <paramref name="stage"/> of the repository's content builds, as <see cref="Cutwater.Engine.Template.Describe"/> writes them.</summary>
    public static string LevelDescription(int stage)
    {
        lock (Descriptions)
        {
            if (Descriptions.TryGetValue(stage, out var d)) return d;
            var host = new Cutwater.Engine.Host(new Cutwater.Engine.HostOptions { ContentRoot = Root, Log = new Cutwater.Engine.MemoryLog() });
            Cutwater.Game.GameTypes.Register(host.Templates.Registry);
            d = host.Resources.LoadOrThrow<Cutwater.Engine.Template>($"Prefab/Level/Stage{stage}")!.Describe();
            Descriptions[stage] = d;
            return d;
        }
    }

    static readonly Dictionary<int, string> Descriptions = new();

    public static string LevelFile(string root, int stage) => System.IO.Path.Combine(root, "Prefab", "Level", $"Stage{stage}.json");

    /// <summary>Writes Stage<paramref name="stage"/> as a copy of Stage1 under its own name.</summary>
    public static void CopyLevel(string root, int stage) =>
        File.WriteAllText(LevelFile(root, stage), File.ReadAllText(LevelFile(root, 1)).Replace("\"Stage1\"", $"\"Stage{stage}\""));
}

sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cutwater-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

