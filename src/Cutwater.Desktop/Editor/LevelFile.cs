namespace Cutwater.Desktop.Editor;

/// <summary>Where a level being edited lives, and how it is written there.</summary>
public sealed record LevelFile(string ContentRoot, int Stage)
{
    public string ResourcePath => "Prefab/Level/Stage" + Stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Path => System.IO.Path.Combine(ContentRoot, "Prefab", "Level", $"Stage{Stage}.json");

    /// <summary>The first stage number with no level file.</summary>
    public static int FirstFree(string contentRoot)
    {
        int n = 1;
        while (File.Exists(new LevelFile(contentRoot, n).Path)) n++;
        return n;
    }
}
