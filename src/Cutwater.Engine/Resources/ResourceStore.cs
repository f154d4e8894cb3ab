namespace Cutwater.Engine;

/// <summary>A text file from content (CSV tables, notes).</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}

/// <summary>A picture in content; the window loads its pixels.</summary>
public sealed class Texture(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    /// <summary>Slot for the renderer's GPU handle.</summary>
    public object? GpuHandle { get; set; }
}

/// <summary>A sound in content (WAV or OGG); the audio backend decodes it.</summary>
public sealed class AudioClip(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public object? BackendHandle { get; set; }
}

/// <summary>A font file in content.</summary>
public sealed class FontAsset(string path, string file)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public object? GpuHandle { get; set; }
}

/// <summary>
/// Loads content by resource path without extension ("Prefab/Level/Stage3") from one content root, cached.
/// An absent resource is null. A path that is absolute or leaves the root (.., symlinks out), a file that is not
/// a regular file (FIFO, device, folder) or one larger than <see cref="MaxFileBytes"/> is refused and logged;
/// malformed content is logged and null (use <see cref="LoadOrThrow"/> to get the error). Every read of content
/// goes through here (<see cref="ReadBytes"/>, <see cref="ReadText"/>, <see cref="Files"/>), so the same rules hold
/// for all of it.
/// </summary>
public sealed class ResourceStore
{
    sealed record Loader(string[] Extensions, Func<string, string, object?> Load);

    readonly Dictionary<Type, Loader> _loaders = new();
    readonly Dictionary<(Type, string), object?> _cache = new();
    readonly HashSet<(Type, string)> _loading = new();
    readonly Dictionary<(Type, string), ContentException> _broken = new();
    readonly HashSet<(Type, string)> _reported = new();
    readonly ILog _log;
    readonly string _realRoot;

    public ResourceStore(string root, ILog log)
    {
        _log = log;
        Root = Path.GetFullPath(root);
        _realRoot = RealPath(Root);
    }

    ResourceStore(ResourceStore from)
    {
        _log = from._log;
        Root = from.Root;
        _realRoot = from._realRoot;
        MaxFileBytes = from.MaxFileBytes;
        foreach (var (type, loader) in from._loaders) _loaders[type] = loader;
        foreach (var (key, value) in from._cache) _cache[key] = value;
        foreach (var (key, value) in from._broken) _broken[key] = value;
    }

    /// <summary>
    /// A store to load into on another thread: the same root, rules and loaders, starting from everything this one
    /// holds (the same objects, only read). What it loads is taken over with <see cref="Adopt"/> on this store's
    /// thread; the fork itself never raises <see cref="ResourceLoaded"/>.
    /// </summary>
    public ResourceStore Fork() => new(this);

    /// <summary>
    /// Takes over what <paramref name="fork"/> loaded that this store does not hold, as if it had been loaded here
    /// (<see cref="ResourceLoaded"/> raised for each). False, with nothing taken, when this store has meanwhile
    /// loaded one of the same resources itself: the fork's objects would then be second copies of it.
    /// </summary>
    public bool Adopt(ResourceStore fork)
    {
        var added = new List<KeyValuePair<(Type, string), object?>>();
        foreach (var (key, value) in fork._cache)
        {
            if (_cache.TryGetValue(key, out var mine))
            {
                if (!ReferenceEquals(mine, value)) return false;
                continue;
            }
            if (_broken.ContainsKey(key)) return false;
            added.Add(new(key, value));
        }
        foreach (var (key, value) in added) _cache[key] = value;
        foreach (var (_, value) in added)
            if (value != null) ResourceLoaded?.Invoke(value);
        return true;
    }

    public string Root { get; }

    readonly Dictionary<Type, Func<object, string, string?>> _inPlace = new();

    /// <summary>
    /// Resources of type <typeparamref name="T"/> are handles to a file others decode (pictures, sounds, fonts): a
    /// changed file keeps its object, and <see cref="Reload"/> only checks the new bytes with
    /// <paramref name="check"/> (null: fine, else why not) and says it changed, for the decoder to read it again.
    /// </summary>
    public void RefreshInPlace<T>(Func<T, string, string?> check) where T : class =>
        _inPlace[typeof(T)] = (o, file) => check((T)o, file);

    /// <summary>What a changed file did to one resource held from it: its new (or refreshed) object, or why the last good one stays.</summary>
    public readonly record struct Reloaded(Type Type, string Path, object? Value, ContentException? Error);

    /// <summary>
    /// Reads again every resource held from <paramref name="file"/> (changed on disk), and every template placing
    /// one of them as a part, parts before the templates placing them. A resource that no longer reads keeps its last
    /// good object (the error comes back instead); one never held is left to its first load. A file that is gone
    /// changes nothing: what was read from it stays until it is back.
    /// </summary>
    public List<Reloaded> Reload(string file)
    {
        var done = new List<Reloaded>();
        var full = Path.GetFullPath(file);
        if (!IsUnder(full, Root)) return done;
        var rel = Relative(full).Replace('\\', '/');
        var ext = Path.GetExtension(rel);
        var path = rel[..^ext.Length];
        var keys = new List<(Type, string)>();
        foreach (var (type, loader) in _loaders)
        {
            if (Array.IndexOf(loader.Extensions, ext) < 0) continue;
            var key = (type, path);
            if (!_cache.ContainsKey(key) && !_broken.ContainsKey(key)) continue;
            string? found;
            try { found = Locate(path, loader.Extensions); }
            catch (ContentException e) { done.Add(new(type, path, null, e)); continue; }
            // Gone, or another file of the resource's name is the one it reads.
            if (found == null || found != full) continue;
            keys.Add(key);
        }
        foreach (var key in keys) done.Add(ReloadOne(key, full));
        // Templates placing a changed template as a part: parsed again against it, those with fewer parts first (a
        // part's own parts are a strict share of its placer's).
        // Only when the template read: a broken one keeps its last version, and so do its placers.
        if (done.Exists(d => d.Type == typeof(Template) && d.Error == null))
        {
            var placers = new List<(Template T, (Type, string) Key)>();
            foreach (var (key, value) in _cache)
                if (value is Template t && t.Parts.Contains(path)) placers.Add((t, key));
            placers.Sort((a, b) => a.T.Parts.Count.CompareTo(b.T.Parts.Count));
            foreach (var (_, key) in placers)
            {
                var f = Locate(key.Item2, _loaders[key.Item1].Extensions);
                if (f != null) done.Add(ReloadOne(key, f));
            }
        }
        return done;
    }

    Reloaded ReloadOne((Type, string) key, string file)
    {
        var (type, path) = key;
        _cache.TryGetValue(key, out var old);
        if (old != null && _inPlace.TryGetValue(type, out var check))
        {
            string? problem;
            try { problem = check(old, file); }
            catch (ContentException e) { return new(type, path, null, e); }
            return problem == null ? new(type, path, old, null) : new(type, path, null, new ContentException(Relative(file), "", "", problem));
        }
        _cache.Remove(key);
        _broken.Remove(key);
        _reported.Remove(key);
        try { return new(type, path, LoadOrThrow(type, path), null); }
        catch (ContentException e)
        {
            if (old != null) { _cache[key] = old; _broken.Remove(key); }
            return new(type, path, null, e);
        }
    }

    /// <summary>
    /// Holds <paramref name="value"/> as the resource at <paramref name="path"/> until the file is read again: a level
    /// being edited is shown from the editor's text, not from its file. Raises <see cref="ResourceLoaded"/>.
    /// </summary>
    public void Put<T>(string path, T value) where T : class
    {
        _cache[(typeof(T), path)] = value;
        _broken.Remove((typeof(T), path));
        ResourceLoaded?.Invoke(value);
    }

    /// <summary>The largest content file read; more is refused rather than read into memory.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;
    public const long DefaultMaxFileBytes = 64L << 20;

    public void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class =>
        _loaders[typeof(T)] = new Loader(extensions, (file, res) => load(file, res));

    public bool IsResourceType(Type t) => _loaders.ContainsKey(t);

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>Loads or returns null; problems are logged, never thrown.</summary>
    public object? Load(Type type, string path)
    {
        try { return LoadOrThrow(type, path); }
        catch (ContentException e)
        {
            // A broken file stays broken for the session: say so once, not at every attempt.
            if (_reported.Add((type, path))) _log.Error(e.Message);
            return null;
        }
    }

    public T? LoadOrThrow<T>(string path) where T : class => (T?)LoadOrThrow(typeof(T), path);

    /// <summary>Raised on the loading thread each time a resource is loaded for the first time (a scene being built loads its pictures).</summary>
    public event Action<object>? ResourceLoaded;

    /// <summary>Whether <paramref name="path"/> has been loaded as a <typeparamref name="T"/> (and was there).</summary>
    public bool Holds<T>(string path) where T : class => _cache.TryGetValue((typeof(T), path), out var value) && value != null;

    /// <summary>Every resource of type <typeparamref name="T"/> loaded so far, in no particular order (a copy).</summary>
    public List<T> Loaded<T>() where T : class
    {
        var found = new List<T>();
        foreach (var (key, value) in _cache)
            if (key.Item1 == typeof(T) && value is T t) found.Add(t);
        return found;
    }

    /// <summary>Loads; null when absent; <see cref="ContentException"/> for a refused path or malformed content.</summary>
    public object? LoadOrThrow(Type type, string path)
    {
        if (!_loaders.TryGetValue(type, out var loader)) throw new ArgumentException($"no loader for {type.Name}");
        var key = (type, path);
        if (_cache.TryGetValue(key, out var cached)) return cached;
        if (_broken.TryGetValue(key, out var known)) throw known;
        string? file = Locate(path, loader.Extensions);
        if (file == null) return null;
        if (!_loading.Add(key)) throw new ContentException(Relative(file), "", "", "refers to itself through its resources");
        try
        {
            var value = loader.Load(file, path);
            _cache[key] = value;
            if (value != null) ResourceLoaded?.Invoke(value);
            return value;
        }
        catch (ContentException e) { _broken[key] = e; throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            var ce = new ContentException(Relative(file), "", "", e.Message);
            _broken[key] = ce;
            throw ce;
        }
        finally { _loading.Remove(key); }
    }

    /// <summary>Full file path for a resource path, trying the extensions in order; null when absent.</summary>
    public string? Locate(string path, params string[] extensions)
    {
        CheckPath(path);
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(Root, path + ext));
            if (!File.Exists(full)) continue;
            var real = RealPath(full);
            if (!IsUnder(real, _realRoot)) throw new ContentException(path, "", "", "resource path leads outside the content root");
            CheckFile(Relative(full), real, full);
            return full;
        }
        return null;
    }

    // One wording for what is not a plain file, whichever way it was reached (a load by path, or a scan of a folder).
    void CheckFile(string name, string real, string path)
    {
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Regular && !RegularFile.Is(real)) kind = FileKind.Of(real);
        if (kind != FileKind.Kind.Regular)
            throw new ContentException(name, "", "", $"is {FileKind.Describe(kind) ?? "missing"}, not a regular file; refused");
        long length;
        try { length = new FileInfo(real).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(name, "", "", "cannot be read: " + e.Message); }
        if (length > MaxFileBytes) throw new ContentException(name, "", "", $"is {length} bytes, more than the {MaxFileBytes} a content file may have; refused");
    }

    /// <summary>
    /// The bytes of a content file found by <see cref="Locate"/> or <see cref="Files"/>, read under the same rules
    /// (a file that grew past the bound meanwhile is refused too). Throws <see cref="ContentException"/>.
    /// </summary>
    public byte[] ReadBytes(string file)
    {
        var full = Path.GetFullPath(file);
        var name = Relative(full);
        var real = RealPath(full);
        if (!IsUnder(real, _realRoot)) throw new ContentException(name, "", "", "leads outside the content root; refused");
        CheckFile(name, real, full);
        return RegularFile.ReadBounded(real, MaxFileBytes, out var why) ?? throw new ContentException(name, "", "", why ?? "cannot be read");
    }

    /// <summary>A content file as text (UTF-8, or the encoding its byte order mark names), under the store's rules.</summary>
    public string ReadText(string file)
    {
        var bytes = ReadBytes(file);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Content files under <paramref name="folder"/> (a resource folder, "" for the root) whose names match
    /// <paramref name="pattern"/>, as full paths, in a stable order. Entries the rules refuse (links out of the root
    /// or to nothing, FIFOs, devices, files over the bound) are left out, each logged once; links between folders
    /// are followed only inside the root, and only once.
    /// </summary>
    public List<string> Files(string folder, string pattern, bool recursive)
    {
        var found = new List<string>();
        var start = folder.Length == 0 ? Root : Path.GetFullPath(Path.Combine(Root, folder));
        if (folder.Length > 0) CheckPath(folder);
        if (!Directory.Exists(start)) return found;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0, MatchType = MatchType.Simple };
        var pending = new Stack<string>();
        pending.Push(start);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            var realDir = RealPath(dir);
            if (!(realDir == _realRoot || IsUnder(realDir, _realRoot))) { Refuse(dir, "leads outside the content root"); continue; }
            if (!seen.Add(realDir)) continue;
            string[] files, dirs;
            try
            {
                files = Directory.GetFiles(dir, pattern, options);
                dirs = recursive ? Directory.GetDirectories(dir, "*", options) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Refuse(dir, "cannot be listed: " + e.Message); continue; }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                try
                {
                    var real = RealPath(f);
                    if (!IsUnder(real, _realRoot)) { Refuse(f, "leads outside the content root"); continue; }
                    CheckFile(Relative(f), real, f);
                    found.Add(f);
                }
                catch (ContentException e) { Refuse(f, e.Message, full: true); }
            }
            Array.Sort(dirs, StringComparer.Ordinal);
            for (int i = dirs.Length - 1; i >= 0; i--) pending.Push(dirs[i]);
        }
        return found;
    }

    readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    void Refuse(string file, string why, bool full = false)
    {
        if (!_refused.Add(file)) return;
        _log.Error(full ? why : $"{Relative(file)}: {why}; refused");
    }

    public string Relative(string file) => Path.GetRelativePath(Root, file);

    static void CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException("(resource path)", "", "", "empty resource path");
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':'))
            throw new ContentException(path, "", "", "absolute resource paths are refused");
        if (path.Contains('\0') || path.Contains('\\'))
            throw new ContentException(path, "", "", "resource paths use '/' and no control characters");
        foreach (var part in path.Split('/'))
            if (part is ".." or "." or "")
                throw new ContentException(path, "", "", "resource paths may not contain '..', '.' or empty parts");
    }

    static bool IsUnder(string path, string root) =>
        path.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

    /// <summary>Resolves every symlink along the path; a loop of links is a <see cref="ContentException"/>.</summary>
    static string RealPath(string full)
    {
        int links = 0;
        return RealPath(full, ref links);
    }

    static string RealPath(string full, ref int links)
    {
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var cur = "/";
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(cur, parts[i]);
            while (true)
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget == null) break;
                // The system gives up at 40 links as well.
                if (++links > 40) throw new ContentException(full, "", "", "too many levels of symbolic links");
                next = RealPath(Path.GetFullPath(info.LinkTarget, cur), ref links);
            }
            cur = next;
        }
        return cur;
    }
}
