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
/// An absent resource is null. A path that is absolute or leaves the root (.., symlinks out) is refused
/// and logged; malformed content is logged and null (use <see cref="LoadOrThrow"/> to get the error).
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

    public string Root { get; }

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
            return full;
        }
        return null;
    }

    public string Relative(string file) => Path.GetRelativePath(Root, file);

    static void CheckPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException("(resource path)", "", "", "empty resource path");
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':'))
            throw new ContentException(path, "", "", "absolute resource paths are refused");
        if (path.IndexOf('\0') >= 0 || path.Contains('\\'))
            throw new ContentException(path, "", "", "resource paths use '/' and no control characters");
        foreach (var part in path.Split('/'))
            if (part is ".." or "." or "")
                throw new ContentException(path, "", "", "resource paths may not contain '..', '.' or empty parts");
    }

    static bool IsUnder(string path, string root) =>
        path.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal);

    /// <summary>Resolves every symlink along the path.</summary>
    static string RealPath(string full)
    {
        var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var cur = "/";
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(cur, parts[i]);
            for (int hops = 0; hops < 32; hops++)
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget == null) break;
                next = Path.GetFullPath(info.LinkTarget, cur);
                next = RealPath(next);
            }
            cur = next;
        }
        return cur;
    }
}
