namespace Cutwater.Engine;

/// <summary>Platform services backed by the operating system.</summary>
public sealed class SystemPlatform : IPlatform
{
    readonly ILog _log;

    public SystemPlatform(ILog log, string? language = null, string? packageIdentifier = null)
    {
        _log = log;
        Language = NormalizeLanguage(language) ?? LanguageFromEnvironment() ?? "en";
        PackageIdentifier = string.IsNullOrWhiteSpace(packageIdentifier) ? "io.cutwater.game" : packageIdentifier;
    }

    public string Language { get; }
    public bool IsJapanese => Language == "ja";
    public string PackageIdentifier { get; }
    public DateTime LocalNow => DateTime.Now;

    /// <summary>Reads LC_ALL, then LC_MESSAGES, then LANG ("ja_JP.UTF-8" → "ja").</summary>
    public static string? LanguageFromEnvironment()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = NormalizeLanguage(Environment.GetEnvironmentVariable(name));
            if (v != null) return v;
        }
        return null;
    }

    public static string? NormalizeLanguage(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        int cut = v.IndexOfAny(['_', '.', '@', '-']);
        if (cut >= 0) v = v[..cut];
        v = v.ToLowerInvariant();
        if (v is "c" or "posix" or "") return null;
        return v;
    }

    public bool OpenUrl(string url)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) { _log.Error($"could not open '{url}': no process started"); return false; }
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"could not open '{url}': {e.Message}");
            return false;
        }
    }
}
