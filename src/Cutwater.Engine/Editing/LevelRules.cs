using System.Collections.Immutable;
using System.Text.Json.Nodes;

namespace Cutwater.Engine.Editing;

/// <summary>What every level keeps: its start point and a goal are moved, never removed.</summary>
public static class LevelRules
{
    public const string StartName = "StartPos";

    /// <summary>The parts a level is won at.</summary>
    public static readonly ImmutableArray<string> Goals = ["Prefab/Parts/GoalDoor", "Prefab/Parts/GoalCharacter", "Prefab/Parts/GoalGate"];

    public static bool IsStart(JsonObject entry) => LevelDocument.NameOf(entry) == StartName && LevelDocument.PartOf(entry) == null && LevelDocument.IncludeOf(entry) == null;

    public static bool IsGoal(JsonObject entry) => LevelDocument.PartOf(entry) is { } p && Goals.Contains(p);

    /// <summary>False for the start point and for the level's last goal.</summary>
    public static bool CanRemove(LevelDocument doc, int index) => CanRemove(doc, [index]);

    public static bool CanRemove(LevelDocument doc, IReadOnlyCollection<int> indices)
    {
        int goals = 0, goalsRemoved = 0;
        for (int i = 0; i < doc.Children.Count; i++)
        {
            if (doc.Children[i] is not JsonObject e) continue;
            bool removed = indices.Contains(i);
            if (removed && IsStart(e)) return false;
            if (IsGoal(e)) { goals++; if (removed) goalsRemoved++; }
        }
        return goalsRemoved == 0 || goalsRemoved < goals;
    }

    public static bool HasStart(LevelDocument doc)
    {
        foreach (var c in doc.Children) if (c is JsonObject e && IsStart(e)) return true;
        return false;
    }

    /// <summary>
    /// What keeps a level from playing, each attached to the entry it is about (-1: the level as a whole), as a text
    /// id of the game's table: no start point, no goal, a block to cut with nothing to hang from.
    /// </summary>
    public static List<Problem> Problems(LevelDocument doc)
    {
        var list = new List<Problem>();
        bool start = false, goal = false;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in doc.Children)
            if (c is JsonObject e && LevelDocument.NameOf(e) is { } n) names.Add(n);
        for (int i = 0; i < doc.Children.Count; i++)
        {
            if (doc.Children[i] is not JsonObject e) continue;
            start |= IsStart(e);
            goal |= IsGoal(e);
            if (LevelDocument.PartOf(e) == "Prefab/Parts/CutBlock")
            {
                var baseRef = LevelDocument.GetPath(e, "MeshCutScript/baseObj/ref");
                if (baseRef is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.String || !names.Contains(v.GetValue<string>().Split('/')[0]))
                    list.Add(new Problem(i, "EDITOR_PROBLEM_CUT_NO_BASE"));
            }
        }
        if (!start) list.Add(new Problem(-1, "EDITOR_PROBLEM_NO_START"));
        if (!goal) list.Add(new Problem(-1, "EDITOR_PROBLEM_NO_GOAL"));
        return list;
    }
}

/// <summary>A problem of a level: the entry it is attached to (-1 for none) and the text id saying it.</summary>
public readonly record struct Problem(int Entry, string Text, string? Detail = null);
