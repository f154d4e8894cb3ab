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
}
