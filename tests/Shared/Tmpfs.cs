using System.Diagnostics;

namespace Cutwater.Testing;

/// <summary>
/// A small tmpfs of a test's own (root only), for a disk that fills up for real: filled to the last byte with a
/// filler file, grown or freed again while the game runs.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    Tmpfs(string path) => Path = path;

    public string Path { get; }

    public static bool IsRoot => geteuid() == 0;

    /// <summary>Mounts one at a new folder under <paramref name="parent"/>; null (and why) when this run cannot.</summary>
    public static Tmpfs? Mount(string parent, int kib, out string? why)
    {
        why = null;
        if (!IsRoot) { why = "mounting a tmpfs needs root"; return null; }
        var dir = System.IO.Path.Combine(parent, "tmpfs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", dir)) { why = "mount -t tmpfs failed here"; return null; }
        return new Tmpfs(dir);
    }

    /// <summary>Grows (or shrinks) it in place, with everything on it kept and open files still open.</summary>
    public void Resize(int kib)
    {
        if (!Run("mount", "-o", $"remount,size={kib}k", Path)) throw new InvalidOperationException("remount failed");
    }

    /// <summary>Writes a filler file until the disk is full; returns its path.</summary>
    public string Fill(string name = "filler")
    {
        var file = System.IO.Path.Combine(Path, name);
        using var fs = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        // What is left under a block, byte by byte, so nothing at all fits.
        try { while (true) fs.Write(block, 0, 1); }
        catch (IOException) { }
        return file;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint geteuid();
}
