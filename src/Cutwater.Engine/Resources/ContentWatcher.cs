using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Cutwater.Engine;

/// <summary>What one pass of <see cref="ContentWatcher.Apply"/> did: the resources read again, and the problems of the files that no longer read.</summary>
public sealed class ContentReload
{
    /// <summary>The content files seen changed (relative to the content root).</summary>
    public List<string> Files { get; } = new();
    /// <summary>Each resource read again (its new object, or for pictures and sounds the same one, to decode again).</summary>
    public List<ResourceStore.Reloaded> Changed { get; } = new();
    /// <summary>"file:line: problem" for each resource that kept its last good version.</summary>
    public List<string> Problems { get; } = new();

    public bool Has<T>(string path) => Changed.Exists(c => c.Type == typeof(T) && c.Path == path);
}

/// <summary>
/// Watches the content folder while the game runs (--watch): a worker looks at every file's size and time ten times a
/// second, and a file that changed and then held still for one look is read again by <see cref="Apply"/> on the
/// game's thread, so an editor's save shows within a fraction of a second. A file that does not read (half written,
/// broken) keeps its last good version and is listed in <see cref="Problems"/> until it reads again.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    readonly ResourceStore _store;
    readonly ILog _log;
    readonly Thread _thread;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<string> _changed = new();
    readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);
    readonly List<string> _problemList = new();
    readonly int _pollMs;

    public ContentWatcher(ResourceStore store, ILog log, int pollMs = 100)
    {
        _store = store;
        _log = log;
        _pollMs = pollMs;
        // The first look is taken now, so what changes from here on is what is reported.
        var first = Snapshot();
        _thread = new Thread(() => Poll(first)) { IsBackground = true, Name = "content watch" };
        _thread.Start();
    }

    /// <summary>"file:line: problem" for every file whose last saved version could not be read; empty when all read.</summary>
    public IReadOnlyList<string> Problems => _problemList;

    /// <summary>Grows whenever <see cref="Problems"/> changes.</summary>
    public int ProblemsVersion { get; private set; }

    /// <summary>Raised by <see cref="Apply"/> after a pass that read something again or found a problem.</summary>
    public event Action<ContentReload>? Reloaded;

    /// <summary>Once a frame, on the game's thread: reads again what changed since the last call; null (and no work) when nothing did.</summary>
    public ContentReload? Apply()
    {
        if (_changed.IsEmpty) return null;
        var reload = new ContentReload();
        var files = new List<string>();
        while (_changed.TryDequeue(out var f))
            if (!files.Contains(f)) files.Add(f);
        foreach (var file in files)
        {
            var rel = _store.Relative(file).Replace('\\', '/');
            reload.Files.Add(rel);
            if (!File.Exists(file))
            {
                _log.Info($"{rel} was removed; what was read from it stays until it is back");
                continue;
            }
            foreach (var r in _store.Reload(file))
            {
                if (r.Error is { } e)
                {
                    var text = Describe(e);
                    reload.Problems.Add(text);
                    if (!_problems.TryGetValue(e.File, out var known) || known != text) _log.Error(text);
                    _problems[e.File] = text;
                }
                else
                {
                    reload.Changed.Add(r);
                    var f = _store.Locate(r.Path, Path.GetExtension(file));
                    if (f != null) _problems.Remove(_store.Relative(f).Replace('\\', '/'));
                }
            }
            // A file that reads now (or is no longer held) has no problem left.
            if (!reload.Problems.Exists(p => p.StartsWith(rel + ":", StringComparison.Ordinal))) _problems.Remove(rel);
        }
        var before = string.Join("\n", _problemList);
        _problemList.Clear();
        foreach (var p in _problems.Values) _problemList.Add(p);
        _problemList.Sort(StringComparer.Ordinal);
        if (string.Join("\n", _problemList) != before) ProblemsVersion++;
        if (reload.Changed.Count > 0 || reload.Problems.Count > 0) Reloaded?.Invoke(reload);
        return reload;
    }

    /// <summary>"file:line: problem", the line found from the key or object the problem names when the error does not carry one.</summary>
    public string Describe(ContentException e) => Describe(e, _store);

    /// <summary>As <see cref="Describe(ContentException)"/>, for a file of <paramref name="store"/>.</summary>
    public static string Describe(ContentException e, ResourceStore store)
    {
        int line = e.Line > 0 ? e.Line : FindLine(e, store);
        // The message may carry the file and its line already.
        var withLine = $"{e.File}:{e.Line}";
        var rest = e.Line > 0 && e.Message.StartsWith(withLine + ":", StringComparison.Ordinal) ? e.Message[withLine.Length..]
            : e.Message.StartsWith(e.File, StringComparison.Ordinal) ? e.Message[e.File.Length..] : e.Message;
        rest = rest.TrimStart(':', ' ');
        // The JSON reader's own position is already in the line number.
        rest = Regex.Replace(rest, @" ?LineNumber: \d+ \| BytePositionInLine: \d+\.", "");
        if (line > 0) rest = rest.Replace($"malformed JSON at line {line}:", "malformed JSON:", StringComparison.Ordinal);
        return line > 0 ? $"{e.File}:{line}: {rest}" : $"{e.File}: {rest}";
    }

    static int FindLine(ContentException e, ResourceStore store)
    {
        string text;
        try
        {
            var full = Path.Combine(store.Root, e.File);
            if (!File.Exists(full)) return 0;
            text = store.ReadText(full);
        }
        catch (ContentException) { return 0; }
        var candidates = new List<string>();
        if (e.Field.Length > 0)
        {
            candidates.Add(e.Field);
            var dot = e.Field.LastIndexOf('.');
            if (dot >= 0) candidates.Add(e.Field[(dot + 1)..]);
            candidates.Add(Regex.Replace(candidates[^1], @"\[\d+\]$", ""));
        }
        foreach (var key in candidates)
        {
            int at = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            if (at >= 0) return LineOf(text, at);
        }
        if (e.ObjectPath.Length > 0)
        {
            var name = e.ObjectPath[(e.ObjectPath.LastIndexOf('/') + 1)..];
            var m = Regex.Match(text, "\"name\"\\s*:\\s*\"" + Regex.Escape(name) + "\"");
            if (m.Success) return LineOf(text, m.Index);
        }
        return 0;
    }

    static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++) if (text[i] == '\n') line++;
        return line;
    }

    Dictionary<string, (long Length, DateTime Time)> Snapshot()
    {
        var seen = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden };
        try
        {
            foreach (var f in Directory.EnumerateFiles(_store.Root, "*", options))
            {
                var name = Path.GetFileName(f);
                // Editors' swap and backup files, and files written beside and moved over, are not content.
                if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".swp", StringComparison.Ordinal)) continue;
                try
                {
                    var info = new FileInfo(f);
                    seen[f] = (info.Length, info.LastWriteTimeUtc);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return seen;
    }

    void Poll(Dictionary<string, (long Length, DateTime Time)> reported)
    {
        var last = new Dictionary<string, (long Length, DateTime Time)>(reported);
        while (!_stop.Token.WaitHandle.WaitOne(_pollMs))
        {
            var now = Snapshot();
            foreach (var (file, stamp) in now)
            {
                // Reported once it has held still for a look: not in the middle of a save.
                bool settled = last.TryGetValue(file, out var before) && before == stamp;
                bool fresh = !reported.TryGetValue(file, out var told) || told != stamp;
                if (settled && fresh)
                {
                    reported[file] = stamp;
                    _changed.Enqueue(file);
                }
            }
            foreach (var file in reported.Keys.ToList())
                if (!now.ContainsKey(file))
                {
                    reported.Remove(file);
                    _changed.Enqueue(file);
                }
            last = now;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _stop.Dispose();
    }
}
