using System.Text;

namespace Cutwater.Engine.Editing;

/// <summary>Writes a file so that a kill at any moment leaves either the old file whole or the new one whole.</summary>
public static class AtomicFile
{
    /// <summary>
    /// The text goes to a file beside the target, is flushed to the disk, and is moved over the target in one
    /// rename; a failure leaves the target as it was and throws <see cref="IOException"/> saying why.
    /// </summary>
    public static void Write(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { }
            throw new IOException($"could not write '{full}': {e.Message}", e);
        }
    }
}
