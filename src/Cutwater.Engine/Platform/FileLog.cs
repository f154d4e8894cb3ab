using System.Globalization;
using System.Text;

namespace Cutwater.Engine;

/// <summary>
/// Writes "time [info] message" / "time [error] message" lines to stderr and appends them to a log file,
/// one entry a line (line breaks inside a message become " | "), each line one append, so several writers never
/// overwrite or split each other's lines. If the file cannot be opened, it carries on with stderr alone; if a write
/// fails (a full disk), the lines wait in memory (a bounded number) and go to the file with the first write that
/// succeeds again, so an error logged while the disk was full is in the file once there is room. Thread-safe.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    // A log older than this is renamed at start so the file cannot grow without end.
    const long RotateBytes = 1 << 20;
    // Lines kept while the file cannot be written; beyond this the oldest go (they reached stderr).
    const int HeldLines = 256;

    readonly object _gate = new();
    readonly TextWriter _console;
    readonly Func<DateTime> _clock;
    FileStream? _file;
    readonly Queue<string> _held = new();
    int _dropped;

    public FileLog(string path, TextWriter? console = null, Func<DateTime>? clock = null)
    {
        FilePath = Path.GetFullPath(path);
        _console = console ?? Console.Error;
        _clock = clock ?? (() => DateTime.Now);
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RotateBytes) File.Move(FilePath, FilePath + ".old", overwrite: true);
            _file = AppendFile.Open(FilePath);
        }
        catch (Exception e)
        {
            WriteConsole(Line("error", $"cannot open log file '{FilePath}': {e.Message}; logging to stderr only"));
        }
    }

    public static FileLog InDataFolder(DataPaths paths, TextWriter? console = null) => new(paths.LogFile, console);

    public string FilePath { get; }
    /// <summary>False once the file is out of use (never opened, or a write failed).</summary>
    public bool WritesFile => _file != null;

    public void Info(string message) => Write("info", message);
    public void Error(string message) => Write("error", message);

    /// <summary>A line for the file alone (detail nobody at the terminal needs); stderr when there is no file.</summary>
    public void FileOnly(string level, string message)
    {
        var line = Line(level, message);
        lock (_gate)
        {
            if (_file == null) { WriteConsole(line); return; }
            if (!Append(line)) WriteConsole(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch { }
            _file = null;
        }
    }

    void Write(string level, string message)
    {
        var line = Line(level, message);
        lock (_gate)
        {
            WriteConsole(line);
            if (_file != null) Append(line);
        }
    }

    // Under the gate: what waits first, then the line. False (the line kept for later) when the file refuses it.
    bool Append(string line)
    {
        try
        {
            while (_held.Count > 0)
            {
                WriteLine(_held.Peek());
                _held.Dequeue();
            }
            if (_dropped > 0)
            {
                WriteLine(Line("error", $"{_dropped} earlier line(s) could not be kept for this file; they went to stderr"));
                _dropped = 0;
            }
            WriteLine(line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (_held.Count == 0 && _dropped == 0)
                WriteConsole(Line("error", $"cannot write log file '{FilePath}': {e.Message}; its lines are kept and written once it can be written again"));
            if (_held.Count == HeldLines) { _held.Dequeue(); _dropped++; }
            _held.Enqueue(line);
            return false;
        }
    }

    void WriteLine(string line)
    {
        var file = _file!;
        long before = file.Length;
        try { file.Write(Encoding.UTF8.GetBytes(line + "\n")); }
        catch
        {
            // A write the disk took half of leaves half a line: cut back, so the line written again later stands whole.
            try { if (file.Length > before) file.SetLength(before); } catch (Exception) { }
            throw;
        }
    }

    void WriteConsole(string line)
    {
        try { _console.WriteLine(line); } catch { }
    }

    string Line(string level, string message) =>
        _clock().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + level + "] " + OneLine(Cut(message));

    /// <summary>Characters of one entry that reach the log; a message that repeats a huge value is cut after them.</summary>
    public const int MaxEntryChars = 2000;

    /// <summary>The message cut to <see cref="MaxEntryChars"/>, saying how much went.</summary>
    public static string Cut(string? message)
    {
        if (message == null || message.Length <= MaxEntryChars) return message ?? "";
        return string.Concat(message.AsSpan(0, MaxEntryChars), $" ... ({message.Length - MaxEntryChars} more characters cut)");
    }

    /// <summary>The message as one line: every line break (CR, LF, CRLF and the other Unicode ones) becomes " | ".</summary>
    public static string OneLine(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        if (message.AsSpan().IndexOfAny(LineBreaks) < 0) return message;
        var sb = new StringBuilder(message.Length + 16);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (LineBreaks.Contains(c))
            {
                if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') i++;
                // Trailing breaks add nothing.
                if (i + 1 < message.Length) sb.Append(" | ");
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    static readonly System.Buffers.SearchValues<char> LineBreaks = System.Buffers.SearchValues.Create("\r\n\u0085\u2028\u2029\v\f");
}
