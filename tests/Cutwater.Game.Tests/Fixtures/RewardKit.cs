using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Stored values a reward screen starts from, written straight into the save file before it opens.</summary>
static class RewardSave
{
    public static void Own(IKeyValueStore s, params int[] skins)
    {
        foreach (var n in skins) s.SetInt("ItemObj" + n, 1);
    }

    public static void OwnAll(IKeyValueStore s) => Own(s, Enumerable.Range(1, 36).ToArray());

    public static void Layout(IKeyValueStore s, params int[] slots)
    {
        for (int i = 0; i < slots.Length; i++) s.SetInt("RoulettePosition" + i, slots[i]);
        s.SetInt("RouletteStatus", 0);
    }

    public static int[] StoredLayout(FrameworkRun f) => Enumerable.Range(0, 6).Select(i => f.Saved("RoulettePosition" + i)).ToArray();

    public static string SavedString(FrameworkRun f, string key)
    {
        using var again = new SqliteStore(FrameworkRun.StorePath(f.Dir), new MemoryLog());
        return again.GetString(key, "(absent)");
    }

    public static bool SavedHas(FrameworkRun f, string key)
    {
        using var again = new SqliteStore(FrameworkRun.StorePath(f.Dir), new MemoryLog());
        return again.HasKey(key);
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the time.</summary>
    public static bool Until(FrameworkRun f, Func<bool> condition, float seconds)
    {
        int n = (int)Math.Ceiling(seconds / GameRun.Dt);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            f.Frame();
        }
        return condition();
    }
}
