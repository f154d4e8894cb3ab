using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Vantrel;

namespace Cutwater.Desktop.Editor;

/// <summary>
/// The level being edited as the game shows it: the document read as the level's template and put in place of its
/// file, and the live level brought up to it. An edit updates the level in place where the change allows (what it
/// moved, added, removed or changed; the rest stands as it is) and has the level built again where it must.
/// </summary>
internal sealed class LevelView(Host host, LevelFile file)
{
    const string CeilingTag = "Ceiling";

    public enum Outcome { Unreadable, InPlace, Rebuilt }

    // The live level and the template it stands as; a restart asked for is adopted once the level it builds is there.
    SceneObject? _built;
    Template? _builtFrom;
    Template? _pending;
    SceneObject? _replaced;

    /// <summary>Why the document as it stands does not read as a level (the last good one stays shown); null when it reads.</summary>
    public string? Unreadable { get; private set; }

    /// <summary>The template the level's file reads as now.</summary>
    public Template? Shown { get; private set; }

    StageLevelControllerScript? _controller;

    // Found once a scene: a search of the whole scene costs more than the rest of an update.
    StageLevelControllerScript? Controller
    {
        get
        {
            if (_controller == null || _controller.IsDestroyed) _controller = host.Scene.FindComponent<StageLevelControllerScript>();
            return _controller;
        }
    }

    SceneObject? Level => Controller?.CurrentLevel;

    /// <summary>Reads the document; with <paramref name="rebuild"/> the level is built again from it even where it could be updated.</summary>
    public Outcome Show(LevelDocument doc, bool rebuild)
    {
        Adopt();
        var fileName = host.Resources.Relative(file.Path);
        Template t;
        // The compact form reads far faster than the file's layout is written; a problem is told as the file reads.
        try { t = host.Templates.Parse(doc.Utf8(), fileName, Shown); }
        catch (ContentException)
        {
            try { t = host.Templates.Parse(doc.Text(), fileName); }
            catch (ContentException e)
            {
                Unreadable = e.Message;
                return Outcome.Unreadable;
            }
        }
        Unreadable = null;
        host.Resources.Put(file.ResourcePath, t);
        Shown = t;
        var level = Level;
        // The walker is set up at the start point when the level is built, and parts set it up further as they
        // start (a cage lifts its bubble): a start point moved builds the level again.
        var start = StartEntry(doc);
        bool startMoved = !ReferenceEquals(start, _start);
        _start = start;
        if (!rebuild && !startMoved && level != null && ReferenceEquals(level, _built) && _builtFrom != null
            && host.UpdateInstance(level, _builtFrom, t) != InstanceUpdate.NeedsRebuild)
        {
            _builtFrom = t;
            // The rising lava measures how deep it may go from the ceiling when it starts: a ceiling moved, resized,
            // added or removed is taken in by building the level again.
            var ceiling = Ceiling(level);
            if (ReferenceEquals(ceiling, _ceiling) && (ceiling == null || ceiling.Transform.Version == _ceilingVersion)) return Outcome.InPlace;
        }
        _pending = t;
        _replaced = level;
        _built = null;
        Controller?.Restart();
        return Outcome.Rebuilt;
    }

    /// <summary>The level a restart built, once it is there, is the one later edits update.</summary>
    public void Adopt()
    {
        var level = Level;
        if (_pending == null || level == null || ReferenceEquals(level, _replaced)) return;
        _built = level;
        _builtFrom = _pending;
        _pending = null;
        _replaced = null;
        _ceiling = Ceiling(level);
        _ceilingVersion = _ceiling?.Transform.Version ?? 0;
    }

    // The start point's entry as last shown: an edit puts a new node in place of an entry it changes.
    System.Text.Json.Nodes.JsonObject? _start;
    SceneObject? _ceiling;
    int _ceilingVersion;

    static System.Text.Json.Nodes.JsonObject? StartEntry(LevelDocument doc)
    {
        foreach (var c in doc.Children)
            if (c is System.Text.Json.Nodes.JsonObject e && LevelRules.IsStart(e)) return e;
        return null;
    }

    static SceneObject? Ceiling(SceneObject level)
    {
        foreach (var c in level.Children)
            if (c.ActiveInHierarchy && c.CompareTag(CeilingTag)) return c;
        return null;
    }
}
