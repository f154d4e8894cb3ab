using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cutwater.Engine;

/// <summary>
/// Opens a file so that every write lands at its end, whoever else writes it. A FileStream opened with
/// FileMode.Append only seeks to the end once and then writes at its own offset, so two writers overwrite each
/// other's lines; on Linux the descriptor is opened with O_APPEND instead, which the kernel keeps at the end.
/// </summary>
public static partial class AppendFile
{
    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, ENXIO = 6;

    public static FileStream Open(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // A FIFO would hold the open until something reads it; say what it is instead.
            if (FileKind.Of(path) is FileKind.Kind.Fifo or FileKind.Kind.Socket) throw new IOException($"'{path}' is {FileKind.NotARegularFile(path)}, not a regular file");
            // Non-blocking too, for a FIFO put there after the look: the open then fails instead of waiting.
            int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC, 0x1A4 /* 0644 */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ENXIO) throw new IOException($"'{path}' is a FIFO, not a regular file");
                throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                // No buffer: each Write is one write(2), so a line is never split between two appends.
                return new FileStream(handle, FileAccess.Write, bufferSize: 0);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
