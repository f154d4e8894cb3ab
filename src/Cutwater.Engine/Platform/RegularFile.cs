using System.Runtime.InteropServices;

namespace Cutwater.Engine;

/// <summary>
/// Whether a path (after its links) is a plain file: not a device, a FIFO, a socket or a folder, which would
/// hang a reader or never end. .NET reports all of them as "Normal" files, so ask the system.
/// </summary>
public static class RegularFile
{
    const uint S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    public static bool Is(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var fi = new FileInfo(path);
            return fi.Exists && (fi.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        }
        // Where st_mode lies in struct stat: after st_dev, st_ino and st_nlink on x86-64; after st_dev and st_ino elsewhere.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
            _ => -1,
        };
        if (offset < 0 || !OperatingSystem.IsLinux()) return File.Exists(path);
        var buffer = new byte[256];
        try
        {
            if (Stat(path, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return File.Exists(path); }
        return (BitConverter.ToUInt32(buffer, offset) & S_IFMT) == S_IFREG;
    }

    /// <summary>
    /// The whole file, if it is a plain file of at most <paramref name="maxBytes"/>; otherwise null and why.
    /// </summary>
    public static byte[]? ReadBounded(string path, long maxBytes, out string? error)
    {
        error = null;
        if (!File.Exists(path) && !Directory.Exists(path)) { error = "does not exist"; return null; }
        if (!Is(path)) { error = "is not a regular file"; return null; }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Refused by its size before a byte is read; the read itself still stops at the bound, in case it grows.
            if (fs.Length > maxBytes) { error = $"is larger than {maxBytes} bytes"; return null; }
            var buffer = new byte[64 * 1024];
            long total = 0;
            var ms = new MemoryStream((int)Math.Min(fs.Length, maxBytes));
            while (true)
            {
                int n = fs.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                total += n;
                if (total > maxBytes) { error = $"is larger than {maxBytes} bytes"; return null; }
                ms.Write(buffer, 0, n);
            }
            return ms.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "could not be read: " + e.Message;
            return null;
        }
    }
}
