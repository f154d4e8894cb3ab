namespace Cutwater.Engine;

/// <summary>The user data folder and the files the game keeps in it.</summary>
public sealed class DataPaths
{
    public const string StoreFileName = "save.db";
    public const string LogFileName = "cutwater.log";
    public const string AnalyticsFileName = "analytics.jsonl";

    public DataPaths(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }
    public string StoreFile => Path.Combine(Folder, StoreFileName);
    public string LogFile => Path.Combine(Folder, LogFileName);
    public string AnalyticsFile => Path.Combine(Folder, AnalyticsFileName);

    /// <summary>From the explicit --data-dir value, else the environment.</summary>
    public static DataPaths Resolve(string? dataDir) =>
        new(ResolveFolder(dataDir, Environment.GetEnvironmentVariable, HomeFolder()));

    /// <summary>
    /// --data-dir wins; else $XDG_DATA_HOME/cutwater; else ~/.local/share/cutwater.
    /// A relative XDG_DATA_HOME is invalid by the XDG rules and ignored.
    /// </summary>
    public static string ResolveFolder(string? dataDir, Func<string, string?> getenv, string? home)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.GetFullPath(dataDir);
        var xdg = getenv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cutwater");
        // Without a home there is nowhere sensible that survives; the temp folder at least lets the session run.
        var root = string.IsNullOrWhiteSpace(home) ? Path.GetTempPath() : home;
        return Path.Combine(root, ".local", "share", "cutwater");
    }

    /// <summary>The value of a "--data-dir DIR" or "--data-dir=DIR" argument, or null.</summary>
    public static string? DataDirArgument(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir") return i + 1 < args.Count ? args[i + 1] : null;
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) return args[i]["--data-dir=".Length..];
        }
        return null;
    }

    /// <summary>Creates the folder if it is missing. False (and a log entry) when it cannot be made.</summary>
    public bool EnsureFolder(ILog? log = null)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return true;
        }
        catch (Exception e)
        {
            log?.Error($"cannot create data folder '{Folder}': {e.Message}");
            return false;
        }
    }

    static string? HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrWhiteSpace(home)) return home;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrWhiteSpace(profile) ? null : profile;
    }
}
