using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>No two levels of the content share a layout: each teaches or combines in a shape of its own.</summary>
public sealed class LevelLayoutTests
{
    /// <summary>What every level has around it: the backdrop, the side walls and the sky's scenery.</summary>
    static readonly string[] Frame = ["Backdrop", "Hills", "Hills2", "WallL", "WallR", "Bedrock", "Cloud1", "Cloud2", "Cloud3", "Sun", "Player"];

    /// <summary>Rounded to half a unit, so a part nudged a little is still the same part.</summary>
    readonly record struct Placed(float X, float Y, float W, float H);

    static float Half(float v) => MathF.Round(v * 2) / 2;

    /// <summary>The level's own parts, as built in the game scene: where each stands and how big it is.</summary>
    static List<Placed> Layout(int stage, string? root = null)
    {
        using var run = new GameRun(contentRoot: root, loadScene: false);
        Vantrel.GlobalDataScript.StageNum = stage;
        Assert.True(run.Host.LoadSceneNow("GameMain"));
        run.Frame();
        Assert.Equal("Stage" + stage, run.Level!.Name);
        var list = new List<Placed>();
        foreach (var child in run.Level.Children)
        {
            if (Array.IndexOf(Frame, child.Name) >= 0) continue;
            var p = child.Transform.Position;
            var size = child.GetComponent<BoxCollider>()?.size ?? child.GetComponent<MeshFilter>()?.Mesh?.Bounds.Size ?? Vector3.Zero;
            list.Add(new Placed(Half(p.X), Half(p.Y), Half(size.X), Half(size.Y)));
        }
        return list;
    }

    /// <summary>Share of the larger level's parts that the other level has at the same place and size.</summary>
    static double Shared(List<Placed> a, List<Placed> b)
    {
        var left = new List<Placed>(b);
        int same = 0;
        foreach (var p in a)
        {
            int i = left.IndexOf(p);
            if (i < 0) continue;
            same++;
            left.RemoveAt(i);
        }
        return (double)same / Math.Max(1, Math.Max(a.Count, b.Count));
    }

    [Fact]
    public void NoTwoLevelsPlaceHalfTheirPartsAlike()
    {
        var stages = TestContent.Stages();
        Assert.True(stages.Length >= 20, $"{stages.Length} levels");
        var layouts = stages.ToDictionary(s => s, s => Layout(s));
        var alike = new List<string>();
        foreach (var a in stages)
            foreach (var b in stages)
            {
                if (b <= a) continue;
                double share = Shared(layouts[a], layouts[b]);
                if (share >= 0.5) alike.Add($"{a} and {b}: {share:0.00}");
            }
        Assert.True(alike.Count == 0, "levels laid out alike: " + string.Join("; ", alike));
    }

    [Fact]
    public void ALevelAndItsCopyAreSeenAsAlike()
    {
        using var content = TestContent.Copy(root => TestContent.CopyLevel(root, 21));
        // The copy is a level of its own name: built from the copied content, it shares all its parts with the first.
        Assert.Equal(1.0, Shared(Layout(1, content.Path), Layout(21, content.Path)));
        Assert.True(Shared(Layout(1), Layout(2)) < 0.5);
    }
}
