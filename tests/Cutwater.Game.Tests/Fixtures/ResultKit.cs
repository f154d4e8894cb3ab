using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>
/// The game scene on the real SQLite store in a temp folder, with stored values set before the scene starts,
/// and taps at the centre of on-screen objects.
/// </summary>
sealed class FrameworkRun : IDisposable
{
    readonly TempDir _dir;
    readonly bool _ownDir;

    public FrameworkRun(Action? before = null, TempDir? dir = null, string scene = "GameMain", string? content = null)
    {
        _ownDir = dir == null;
        _dir = dir ?? new TempDir();
        Sqlite = new SqliteStore(StorePath(_dir), new MemoryLog());
        Run = new GameRun(contentRoot: content, store: Sqlite, loadScene: false);
        Run.Host.Audio.Backend = Audio;
        before?.Invoke();
        Assert.True(Run.Host.LoadSceneNow(scene));
        Run.Frame();
    }

    public static string StorePath(TempDir dir) => Path.Combine(dir.Path, "save.db");

    public GameRun Run { get; }
    public Host Host => Run.Host;
    public SqliteStore Sqlite { get; }
    public RecordingAudio Audio { get; } = new();
    public TempDir Dir => _dir;

    public SceneObject Canvas => Host.Scene.Roots.First(r => r.Name == "Canvas");
    public SceneObject Obj(string pathUnderCanvas) => Canvas.FindChild(pathUnderCanvas) ?? throw new InvalidOperationException("no " + pathUnderCanvas);
    public T Get<T>(string pathUnderCanvas) where T : class => Obj(pathUnderCanvas).GetComponent<T>()!;

    public void Frame() => Run.Frame();
    public void Frames(int n) => Run.Frames(n);

    /// <summary>Presses and releases the pointer at the object's centre; returns after the frame of the release.</summary>
    public void Tap(SceneObject target)
    {
        Assert.True(target.ActiveInHierarchy, target.Path + " is not on screen");
        var p = Host.Ui.GetRect(target).Center;
        var pointer = new ScriptedPointer(ScriptedPointer.Tap(0, p));
        Host.Input.Source = pointer;
        for (int i = 0; i < 60 && !pointer.Finished; i++) Frame();
        Assert.True(pointer.Finished);
    }

    public void Tap(string pathUnderCanvas) => Tap(Obj(pathUnderCanvas));

    /// <summary>Ends the level the way the level flow does and lets the panels follow.</summary>
    public void EndLevel(GlobalDataScript.E_GAME_MODE mode)
    {
        GlobalDataScript.GameMode = mode;
        // One frame for the panels to switch, one for the controls on them to start.
        Frames(2);
    }

    /// <summary>What a fresh process would read back from the save file.</summary>
    public int Saved(string key, int absent = int.MinValue)
    {
        using var again = new SqliteStore(StorePath(_dir), new MemoryLog());
        return again.GetInt(key, absent);
    }

    public void Dispose()
    {
        Run.Dispose();
        Sqlite.Dispose();
        if (_ownDir) _dir.Dispose();
    }
}

/// <summary>Counts what was played, by clip name.</summary>
sealed class RecordingAudio : IAudioBackend
{
    readonly HashSet<object> _playing = new(ReferenceEqualityComparer.Instance);
    public List<string> Played { get; } = new();
    public bool Available => true;
    public void Play(AudioClip clip, float volume, bool loop, object source) { Played.Add(Path.GetFileName(clip.File)); _playing.Add(source); }
    public void Stop(object source) => _playing.Remove(source);
    public bool IsPlaying(object source) => _playing.Contains(source);
}

/// <summary>Records the addresses it is asked to open.</summary>
sealed class RecordingPlatform(bool opens = true) : IPlatform
{
    public List<string> Opened { get; } = new();
    public string Language => "en";
    public string PackageIdentifier => "io.cutwater.test";
    public DateTime LocalNow => new(2024, 1, 1);
    public bool OpenUrl(string url) { Opened.Add(url); return opens; }
}

static class UiCheck
{
    /// <summary>The label's text at its current size fits inside its rect.</summary>
    public static bool Fits(Text t)
    {
        var r = t.Host.Ui.GetRect(t.Object, out var s);
        float w = t.Host.Ui.Measurer.Measure(t.text, 0, t.text.Length, t.font, t.fontSize) * MathF.Abs(s.X);
        return w <= r.width + 0.01f && t.LineHeight * MathF.Abs(s.Y) <= r.height * 1.5f;
    }

    public static Vector2 Centre(Host host, SceneObject o) => host.Ui.GetRect(o).Center;
}
