using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>
/// On the tall phone shape the camera steps back and shows more above and below the level: the earth must go on
/// to the screen's bottom edge, and the sky must reach its top edge, in every level.
/// </summary>
public sealed class TallScreenTests
{
    /// <summary>What lies behind the level: seen at the bottom edge, the ground would stop short of the screen.</summary>
    static readonly string[] Sky = ["Backdrop", "Hills", "Hills2", "Cloud1", "Cloud2", "Cloud3", "Sun"];

    /// <summary>Distance along the ray to the box, or null when it misses.</summary>
    static float? Hit(Ray ray, Bounds box)
    {
        float near = 0, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float min = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float max = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min || o > max) return null;
                continue;
            }
            float a = (min - o) / d, b = (max - o) / d;
            near = MathF.Max(near, MathF.Min(a, b));
            far = MathF.Min(far, MathF.Max(a, b));
            if (near > far) return null;
        }
        return near;
    }

    /// <summary>Name of the nearest drawn object under a canvas point (y up), or null where only the clear colour shows.</summary>
    static string? Seen(Camera camera, List<MeshRenderer> renderers, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        string? name = null;
        float best = float.MaxValue;
        foreach (var r in renderers)
        {
            if (!r.IsVisible) continue;
            if (Hit(ray, r.WorldBounds) is float t && t < best) { best = t; name = r.Object.Name; }
        }
        return name;
    }

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void TheGroundReachesTheBottomEdgeAndTheSkyTheTop(int stage)
    {
        using var game = new TestGameBuilder().Screen(1080, 2340).Level(stage).Build();
        game.Host.Frame(TestGame.Dt);
        var camera = game.Host.MainCamera!;
        var renderers = new List<MeshRenderer>();
        game.Host.Scene.FindComponents(renderers);
        var bare = new List<string>();
        for (float x = 2; x < 1080; x += 24)
        {
            var below = Seen(camera, renderers, new Vector2(x, 1));
            if (below == null || Array.IndexOf(Sky, below) >= 0) bare.Add($"bottom x {x:0}: {below ?? "nothing"}");
            if (Seen(camera, renderers, new Vector2(x, 2339)) == null) bare.Add($"top x {x:0}: nothing");
        }
        Assert.True(bare.Count == 0, $"level {stage} on 1080x2340: " + string.Join("; ", bare));
    }
}
