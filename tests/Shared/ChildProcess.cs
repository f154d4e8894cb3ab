using System.Diagnostics;

namespace Cutwater.Testing;

/// <summary>A child process for tests that kill or race real processes: the dotnet host, the probe, output lines.</summary>
public sealed class ChildProcess : IDisposable
{
    readonly Process _p;
    readonly Task<string> _stderr;

    public ChildProcess(string program, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        _p = Process.Start(psi)!;
        _stderr = _p.StandardError.ReadToEndAsync();
    }

    public Process Process => _p;

    /// <summary>The next stdout line, or null at end of output or after the wait.</summary>
    public async Task<string?> ReadLineAsync(TimeSpan wait)
    {
        try { return await _p.StandardOutput.ReadLineAsync().WaitAsync(wait); }
        catch (TimeoutException) { return null; }
    }

    /// <summary>The first stdout line that starts with one of <paramref name="prefixes"/>, or null.</summary>
    public async Task<string?> WaitForLineAsync(TimeSpan wait, params string[] prefixes)
    {
        var end = DateTime.UtcNow + wait;
        while (true)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            var line = await ReadLineAsync(left);
            if (line == null) return null;
            foreach (var p in prefixes) if (line.StartsWith(p, StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>SIGKILL on Unix: no handlers, no finalizers, no close. Returns the exit code.</summary>
    public async Task<int> KillAsync()
    {
        try { _p.Kill(); } catch (InvalidOperationException) { }
        await _p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        return _p.ExitCode;
    }

    public async Task<int> ExitAsync(TimeSpan wait)
    {
        try { await _p.WaitForExitAsync().WaitAsync(wait); }
        catch (TimeoutException) { await KillAsync(); throw new TimeoutException($"child did not exit within {wait}"); }
        return _p.ExitCode;
    }

    public Task<string> StderrAsync() => _stderr.WaitAsync(TimeSpan.FromMinutes(1));

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch { }
        _p.Dispose();
    }

    /// <summary>The dotnet host that runs the tests.</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The repository root (the folder with Cutwater.slnx), from the test binaries.</summary>
    public static string RepoRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Cutwater.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new InvalidOperationException("no Cutwater.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The built dll of a project under tests/ or src/, in the configuration and framework of the running tests;
    /// built on first use when a test run of one project alone has not built it.
    /// </summary>
    public static string ProjectDll(string relativeProjectFolder, string assemblyName)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = baseDir.Name;
        var configuration = baseDir.Parent!.Name;
        var project = Path.Combine(RepoRoot(), relativeProjectFolder);
        var dll = Path.Combine(project, "bin", configuration, framework, assemblyName + ".dll");
        lock (BuildLock)
        {
            if (File.Exists(dll)) return dll;
            var build = new ProcessStartInfo(DotnetHost(), ["build", Path.Combine(project, assemblyName + ".csproj"), "-c", configuration, "-nologo", "-v", "q"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var b = Process.Start(build)!;
            var output = b.StandardOutput.ReadToEnd();
            b.WaitForExit();
            if (b.ExitCode != 0 || !File.Exists(dll)) throw new InvalidOperationException($"building {assemblyName} failed:\n{output}");
            return dll;
        }
    }

    static readonly object BuildLock = new();
}
