using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cutwater.Engine.Editing;

/// <summary>One change to a level: an entry of its children replaced, added or removed, or a key of its root set.</summary>
/// <param name="Key">A key of the root object ("components"), or null for the entry at <paramref name="Index"/> of "children".</param>
/// <param name="Before">What was there (null: nothing, the change adds it).</param>
/// <param name="After">What is there after (null: the change removes it).</param>
public sealed record Change(string? Key, int Index, JsonNode? Before, JsonNode? After);

/// <summary>What one step of undo takes back: the changes of one gesture, in order.</summary>
public sealed record Edit(string Label, IReadOnlyList<Change> Changes);

/// <summary>
/// A level file being edited: its JSON as read, the entries it places ("children"), and the history of edits
/// made to it. Every edit goes through <see cref="Apply"/>, so undo and redo cover all of them; the text written is
/// <see cref="LevelWriter"/>'s, against the text the file was read from.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>Steps kept for undo; the oldest go first past it.</summary>
    public const int HistoryLimit = 5000;

    JsonDocument _original;
    string _trailing;
    readonly List<Edit> _done = new();
    readonly List<Edit> _undone = new();
    // Which history position the file on disk holds: each edit gets a number, undo goes back to the last one's.
    readonly List<long> _stateIds = new() { 0 };
    long _nextId = 1, _savedId;

    LevelDocument(JsonObject root, JsonDocument original, string trailing, string file)
    {
        Root = root;
        _original = original;
        _trailing = trailing;
        File = file;
    }

    public string File { get; }
    public JsonObject Root { get; private set; }

    /// <summary>The entries the level places, in file order.</summary>
    public JsonArray Children => Root["children"] as JsonArray ?? throw new InvalidOperationException("the level has no children list");

    /// <summary>Counts every change applied, undone or redone: drawings of the level follow it.</summary>
    public long Version { get; private set; }

    public bool CanUndo => _done.Count > 0;
    public bool CanRedo => _undone.Count > 0;
    public int UndoCount => _done.Count;
    public bool Dirty => CurrentId != _savedId;
    long CurrentId => _stateIds[^1];

    /// <summary>Reads a level's text; one clear line naming the file when it is not a level.</summary>
    public static LevelDocument Parse(string text, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow }); }
        catch (JsonException e) { throw new ContentException(file, "", "", $"not JSON: {e.Message}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "a level is a JSON object");
        var root = JsonNode.Parse(text)!.AsObject();
        if (root["children"] is not JsonArray) root["children"] = new JsonArray();
        int end = text.TrimEnd().Length;
        return new LevelDocument(root, doc, text[end..], file);
    }

    /// <summary>The level's file text as it stands.</summary>
    public string Text() => LevelWriter.Write(Root, _original.RootElement, _trailing.Length == 0 ? "\n" : _trailing);

    /// <summary>
    /// The level as compact UTF-8 JSON: the same data as <see cref="Text"/> without the work of keeping the file's
    /// layout, for reading it back at once (line numbers in it are not the file's).
    /// </summary>
    public ReadOnlyMemory<byte> Utf8()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        using (var w = new Utf8JsonWriter(buffer)) Root.WriteTo(w);
        return buffer.WrittenMemory;
    }

    /// <summary>The text now written is the file's: later writes are kept against it, and it is no longer dirty.</summary>
    public void MarkSaved(string text)
    {
        _original.Dispose();
        _original = JsonDocument.Parse(text);
        int end = text.TrimEnd().Length;
        _trailing = text[end..];
        _savedId = CurrentId;
    }

    public void Apply(Edit edit)
    {
        if (edit.Changes.Count == 0) return;
        foreach (var c in edit.Changes) Do(c, forward: true);
        _done.Add(edit);
        _stateIds.Add(_nextId++);
        if (_done.Count > HistoryLimit) { _done.RemoveAt(0); _stateIds.RemoveAt(0); }
        _undone.Clear();
        Version++;
    }

    public Edit? Undo()
    {
        if (_done.Count == 0) return null;
        var edit = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        var id = _stateIds[^1];
        _stateIds.RemoveAt(_stateIds.Count - 1);
        _redoIds.Add(id);
        for (int i = edit.Changes.Count - 1; i >= 0; i--) Do(edit.Changes[i], forward: false);
        _undone.Add(edit);
        Version++;
        return edit;
    }

    readonly List<long> _redoIds = new();

    public Edit? Redo()
    {
        if (_undone.Count == 0) return null;
        var edit = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        foreach (var c in edit.Changes) Do(c, forward: true);
        _done.Add(edit);
        _stateIds.Add(_redoIds[^1]);
        _redoIds.RemoveAt(_redoIds.Count - 1);
        Version++;
        return edit;
    }

    void Do(Change c, bool forward)
    {
        var from = forward ? c.Before : c.After;
        var to = forward ? c.After : c.Before;
        if (c.Key != null)
        {
            if (to == null) Root.Remove(c.Key);
            else Root[c.Key] = to.DeepClone();
            return;
        }
        var list = Children;
        if (from == null) list.Insert(c.Index, to!.DeepClone());
        else if (to == null) list.RemoveAt(c.Index);
        else list[c.Index] = to.DeepClone();
    }

    // ---- Edits by what they do. Each returns the edit applied.

    /// <summary>Sets keys of one entry along their paths ("position", "MeshFilter/primitiveSize" ...).</summary>
    public Edit Set(int index, string label, params (string Path, JsonNode? Value)[] keys)
    {
        var before = Children[index]!;
        var after = before.DeepClone().AsObject();
        foreach (var (path, value) in keys) SetPath(after, path, value);
        var edit = new Edit(label, [new Change(null, index, before.DeepClone(), after)]);
        Apply(edit);
        return edit;
    }

    /// <summary>Several entries changed as one step (a move of a selection).</summary>
    public Edit SetMany(string label, IReadOnlyList<(int Index, (string Path, JsonNode? Value)[] Keys)> entries)
    {
        var changes = new List<Change>();
        foreach (var (index, keys) in entries)
        {
            var before = Children[index]!;
            var after = before.DeepClone().AsObject();
            foreach (var (path, value) in keys) SetPath(after, path, value);
            changes.Add(new Change(null, index, before.DeepClone(), after));
        }
        var edit = new Edit(label, changes);
        Apply(edit);
        return edit;
    }

    public Edit Insert(int index, JsonObject entry, string label = "add")
    {
        var edit = new Edit(label, [new Change(null, index, null, entry.DeepClone())]);
        Apply(edit);
        return edit;
    }

    /// <summary>Removes entries (any order given); one step.</summary>
    public Edit Remove(IEnumerable<int> indices, string label = "delete")
    {
        var sorted = indices.Distinct().OrderByDescending(i => i).ToList();
        var changes = new List<Change>();
        foreach (var i in sorted) changes.Add(new Change(null, i, Children[i]!.DeepClone(), null));
        var edit = new Edit(label, changes);
        Apply(edit);
        return edit;
    }

    public Edit SetRoot(string key, JsonNode? value, string label)
    {
        var edit = new Edit(label, [new Change(key, 0, Root[key]?.DeepClone(), value?.DeepClone())]);
        Apply(edit);
        return edit;
    }

    /// <summary>Sets <paramref name="path"/> ("A/B/c") inside <paramref name="obj"/>, making the objects on the way; null removes it.</summary>
    public static void SetPath(JsonObject obj, string path, JsonNode? value)
    {
        var parts = path.Split('/');
        var at = obj;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (at[parts[i]] is not JsonObject next)
            {
                if (value == null) return;
                next = new JsonObject();
                at[parts[i]] = next;
            }
            at = next;
        }
        if (value == null) at.Remove(parts[^1]);
        else at[parts[^1]] = value.DeepClone();
    }

    public static JsonNode? GetPath(JsonObject obj, string path)
    {
        JsonNode? at = obj;
        foreach (var p in path.Split('/'))
        {
            if (at is not JsonObject o || !o.TryGetPropertyValue(p, out at)) return null;
        }
        return at;
    }

    // ---- Reading entries.

    /// <summary>The part an entry places ("Prefab/Parts/Ground"), or null for an object of the level's own or an include.</summary>
    public static string? PartOf(JsonObject entry) => entry["part"]?.GetValueKind() == JsonValueKind.String ? entry["part"]!.GetValue<string>() : null;

    public static string? IncludeOf(JsonObject entry) => entry["include"]?.GetValueKind() == JsonValueKind.String ? entry["include"]!.GetValue<string>() : null;

    public static string? NameOf(JsonObject entry) => entry["name"]?.GetValueKind() == JsonValueKind.String ? entry["name"]!.GetValue<string>() : null;

    public static Vector3? Vector(JsonNode? node)
    {
        if (node is not JsonArray { Count: 3 } a) return null;
        float F(int i) => a[i] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? (float)LevelWriter.NumberOf(v) : 0f;
        return new Vector3(F(0), F(1), F(2));
    }

    /// <summary>A vector as the file writes it: three numbers, rounded to a thousandth so a drag leaves no float noise.</summary>
    public static JsonArray Write(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];

    public static JsonNode Round(float f)
    {
        double d = Math.Round((double)f, 3, MidpointRounding.AwayFromZero);
        if (d == 0) d = 0;
        if (d == Math.Floor(d) && Math.Abs(d) < int.MaxValue) return JsonValue.Create((int)d);
        return JsonValue.Create(double.Parse(d.ToString("0.###", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    /// <summary>Names used by entries of the level, for new ones to avoid.</summary>
    public string UniqueName(string stem, Func<JsonObject, string?> nameOf)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Children) if (c is JsonObject o && nameOf(o) is { } n) taken.Add(n);
        if (!taken.Contains(stem)) return stem;
        for (int i = 2; ; i++)
        {
            var name = stem + i.ToString(CultureInfo.InvariantCulture);
            if (!taken.Contains(name)) return name;
        }
    }

    /// <summary>What a new level starts from: the sky and walls every level has, a start point and a door, nothing to stand on.</summary>
    public const string NewLevelText = """
        {
          "$schema": "../../cutwater.schema.json",
          "name": "StageNew",
          "components": [{"type": "GameMainScript", "initialMoveDir": "RIGHT", "_initialFlagCount": 0}],
          "children": [
            {"include": "Prefab/Parts/Sky"},
            {"include": "Prefab/Parts/Walls"},
            {"name": "StartPos", "position": [-4, 1.05, 0], "rotation": [0, 180, 0]},
            {"part": "Prefab/Parts/GoalDoor", "position": [4, 1, 0]}
          ]
        }

        """;
}
