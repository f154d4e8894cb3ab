namespace Cutwater.Desktop;

/// <summary>Finds the content folder: beside or above the program, else beside or above the current folder.</summary>
public static class ContentLocator
{
    public static string? Find(string? start1 = null, string? start2 = null)
    {
        foreach (var start in new[] { start1 ?? AppContext.BaseDirectory, start2 ?? Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
