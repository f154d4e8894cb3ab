namespace Cutwater.Engine;

/// <summary>
/// Whether a path (after its links) is a plain file: not a device, a FIFO, a socket or a folder, which would
/// hang a reader or never end. .NET reports all of them as "Normal" files, so <see cref="FileKind"/> asks the system.
/// </summary>
public static class RegularFile
{
    public static bool Is(string path) => FileKind.Of(path) == FileKind.Kind.Regular;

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
