namespace Cutwater.Engine;

// Scene loads and the app's pause.
public sealed partial class Host
{
    // ---- scenes -----------------------------------------------------------------------

    /// <summary>Replaces the scene at the end of this frame with "Scenes/<paramref name="name"/>".</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>
    /// Loads a resource (with everything it names) on a worker, into a fork of <see cref="Resources"/>, so that a
    /// frame never waits for its parse; take the result over with <c>Resources.Adopt</c> on the frame's thread once
    /// the task has completed. A resource that cannot be loaded faults the task, and nothing is reported: the
    /// ordinary load reports it when it comes.
    /// </summary>
    public Task<ResourceStore> LoadAside<T>(string path) where T : class => LoadAside(typeof(T), [path], skipBroken: false);

    /// <summary>
    /// As <see cref="LoadAside{T}(string)"/> for several resources, read one after another on the one worker. One
    /// that cannot be loaded is skipped, the rest still read, and nothing is reported: the ordinary load reports it.
    /// </summary>
    public Task<ResourceStore> LoadAside<T>(IReadOnlyList<string> paths) where T : class => LoadAside(typeof(T), paths, skipBroken: true);

    Task<ResourceStore> LoadAside(Type type, IReadOnlyList<string> paths, bool skipBroken)
    {
        var fork = Resources.Fork();
        return Task.Run(() =>
        {
            foreach (var path in paths)
            {
                try { TemplateLoader.LoadInto(fork, type, path); }
                catch (ContentException) when (skipBroken) { }
            }
            // Their shapes too: building them was most of the first picture of a new level.
            foreach (var t in fork.Loaded<Template>()) t.PrebuildShapes();
            return fork;
        });
    }

    /// <summary>Replaces the scene at once (used at start-up and by the end-of-frame pass).</summary>
    public bool LoadSceneNow(string name)
    {
        ClearScene();
        Scene.Name = name;
        Time.SceneLoadedAt = Time.Now;
        var t = Resources.Load<Template>("Scenes/" + name);
        if (t == null)
        {
            Log.Error($"scene '{name}' not found (Scenes/{name}.json under {Resources.Root})");
            return false;
        }
        try { Templates.InstantiateScene(t); }
        catch (Exception e)
        {
            // What was built stays (the game may still show a part of it); the fault is reported, not thrown.
            Log.Error($"scene '{name}' failed to load: {e}");
            return false;
        }
        return true;
    }

    void ClearScene()
    {
        var roots = new List<SceneObject>(Scene.Roots);
        foreach (var r in roots)
            if (!r.KeepAcrossLoads) DestroyImmediate(r);
        Scheduler.Step();
        foreach (var m in _modules) m.SceneCleared();
    }

    // ---- app pause --------------------------------------------------------------------

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var b in _all.ToArray())
        {
            if (b.IsDestroyed) continue;
            try { b.AppPause(paused); }
            catch (Exception e) { CallbackFailed(b, "AppPause", e); }
        }
    }
}
