using System.Diagnostics;

namespace Cutwater.Engine;

/// <summary>Platform services backed by the operating system.</summary>
public sealed class SystemPlatform : IPlatform
{
    public const string DefaultPackageIdentifier = "io.cutwater.game";
    public const string DefaultUrlOpener = "xdg-open";

    static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    readonly ILog _log;
    readonly string _urlOpener;

    /// <param name="language">An explicit choice (--lang); else the environment's locale decides.</param>
    /// <param name="urlOpener">The program that opens addresses, given the address as its single argument.</param>
    public SystemPlatform(ILog log, string? language = null, string? packageIdentifier = null, string? urlOpener = null)
    {
        _log = log;
        Language = ResolveLanguage(language, Environment.GetEnvironmentVariable);
        LanguageGiven = NormalizeLanguage(language) != null;
        PackageIdentifier = string.IsNullOrWhiteSpace(packageIdentifier) ? DefaultPackageIdentifier : packageIdentifier;
        _urlOpener = string.IsNullOrWhiteSpace(urlOpener) ? DefaultUrlOpener : urlOpener;
    }

    bool _openerMissing;

    public string Language { get; }
    public bool LanguageGiven { get; }
    public string PackageIdentifier { get; }
    public DateTime LocalNow => DateTime.Now;

    /// <summary>The explicit choice if it names a language, else the locale's, else "en".</summary>
    public static string ResolveLanguage(string? explicitLanguage, Func<string, string?> getenv) =>
        NormalizeLanguage(explicitLanguage) ?? LanguageFromEnvironment(getenv) ?? "en";

    public static string? LanguageFromEnvironment() => LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The first of LC_ALL, LC_MESSAGES, LANG that is set decides, as the C library does: LC_ALL=C
    /// means the plain locale even when LANG names a language. "ja_JP.UTF-8" gives "ja"; C/POSIX give null.
    /// </summary>
    public static string? LanguageFromEnvironment(Func<string, string?> getenv)
    {
        foreach (var name in LocaleVariables)
        {
            var value = getenv(name);
            if (!string.IsNullOrWhiteSpace(value)) return NormalizeLanguage(value);
        }
        return null;
    }

    public static string? NormalizeLanguage(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        int cut = v.IndexOfAny(['_', '.', '@', '-', ':']);
        if (cut >= 0) v = v[..cut];
        v = v.ToLowerInvariant();
        if (v is "c" or "posix" or "") return null;
        return v;
    }

    /// <summary>Starts the opener with the address as one argument (no shell) and does not wait for it.</summary>
    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { _log.Error("could not open an empty address"); return false; }
        // Said once: every press of a link button would repeat it.
        if (_openerMissing) return false;
        try
        {
            var psi = new ProcessStartInfo(_urlOpener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p == null) { _log.Error($"could not open '{url}': {_urlOpener} did not start"); return false; }
            // The opener reports "no handler" only through its exit code, later; log it then.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                try
                {
                    if (p.ExitCode != 0) _log.Error($"could not open '{url}': {_urlOpener} exited with code {p.ExitCode}");
                }
                catch { }
                finally { p.Dispose(); }
            };
            return true;
        }
        catch (System.ComponentModel.Win32Exception e) when (e.NativeErrorCode is 2 or 13)
        {
            _openerMissing = true;
            _log.Error($"could not open '{url}': {_urlOpener} is not installed here (or cannot be run); addresses are not opened this session");
            return false;
        }
        catch (Exception e)
        {
            _log.Error($"could not open '{url}' with {_urlOpener}: {FileLog.OneLine(e.Message)}");
            return false;
        }
    }
}
