using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// Rising lava on the real levels fills its pit from the floor it starts on; what is drawn, what kills and the rock
/// it hardens into all span that floor to the surface.
/// </summary>
public sealed class LavaFillTests
{
    static float Top(LavaScript lava) => lava.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y;

    // Every level of the content; those whose lava does not rise (or that have none) have nothing to show.
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void RisingLavaFillsItsPitFromTheFloorUp(int stage)
    {
        using var s = new LevelSession(stage);
        s.Frame();
        var lava = s.Level.GetComponentInChildren<LavaScript>();
        if (lava == null || lava._initialSpeed <= 0) return;
        float floor = lava.FloorY;
        // The floor is where the lava's bottom was before its first step.
        Assert.InRange(lava.GetComponent<MeshRenderer>()!.WorldBounds.Min.Y - floor, 0f, 0.01f);
        float top0 = Top(lava);

        s.Seconds(6f);

        float top = Top(lava);
        Assert.True(top > top0 + 1f, $"the lava rose from {top0} only to {top}");
        var drawn = lava.Fill!.GetComponent<MeshRenderer>()!;
        Assert.True(drawn.IsVisible);
        Assert.False(lava.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(floor, drawn.WorldBounds.Min.Y, 3);
        Assert.Equal(top, drawn.WorldBounds.Max.Y, 3);
        // The deadly volume (the solid body and its trigger) holds everything drawn, and nothing above the surface
        // but the trigger's small lead.
        foreach (var box in lava.Object.Components.OfType<BoxCollider>())
        {
            var b = box.WorldBounds;
            Assert.True(b.Min.Y <= floor + 1e-3f, $"{(box.isTrigger ? "trigger" : "body")} starts at {b.Min.Y}, above the floor {floor}");
            Assert.InRange(b.Max.Y, top - 1e-3f, top + 0.15f);
            Assert.InRange(b.Min.X, drawn.WorldBounds.Min.X - 1e-3f, drawn.WorldBounds.Min.X + 1e-3f);
        }
        Assert.Empty(s.Log.Errors);
    }

    // The lever pulled late on stage 4: the lava has risen far before the water hardens it.
    [Fact]
    public void LateWaterHardensTheWholeColumnIntoRockThatHidesTheWater()
    {
        using var s = new LevelSession(4);
        s.Frame();
        var lava = s.Level.GetComponentInChildren<LavaScript>()!;
        float floor = lava.FloorY;
        var lever = s.Level.FindChild("WaterEmitterLever")!.Transform.Position;
        s.Play(s.Drag(7.0, lever, lever - new Vector3(0, 1.1f, 0), 0.15));
        for (int i = 0; i < 60 * 30 && lava.isActive; i++) s.Frame();
        Assert.False(lava.isActive);
        s.Seconds(2f);

        var rock = lava.Object.FindChild("Rock")!.GetComponent<MeshRenderer>()!.WorldBounds;
        var drawn = lava.Fill!.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(Top(lava) > floor + 5f, "the lava hardened before it rose far");
        Assert.True(rock.Min.Y <= floor + 1e-3f, $"the rock ends at {rock.Min.Y}, above the pit floor {floor}");
        Assert.InRange(rock.Max.Y, drawn.Max.Y - 0.05f, drawn.Max.Y);
        // The water under the rock's top lies inside the rock, so nothing of it shows beside or under it.
        var water = s.Level.GetComponentInChildren<WaterScript>(includeInactive: true)!;
        Assert.True(water.Object.ActiveInHierarchy);
        var w = water.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(rock.Min.X < w.Min.X && rock.Max.X > w.Max.X, $"water {w.Min.X}..{w.Max.X} beside rock {rock.Min.X}..{rock.Max.X}");
        Assert.True(rock.Min.Z < w.Min.Z, $"water front {w.Min.Z} before the rock's {rock.Min.Z}");
        Assert.True(rock.Min.Y < w.Min.Y, $"water bottom {w.Min.Y} under the rock's {rock.Min.Y}");
        Assert.Empty(s.Log.Errors);
    }
}
