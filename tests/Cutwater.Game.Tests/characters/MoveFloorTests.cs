using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>The sliding floor of the tenth level, dragged by a finger.</summary>
public sealed class MoveFloorTests
{
    static MoveFloorScript Floor(MechanismLevel l) => l.Get<MoveFloorScript>("MoveFloor");

    static Vector2 OnFloor(MechanismLevel l) => l.Screen(Floor(l).Transform.Position - new Vector3(0, 0, 1.5f));

    /// <summary>Lets the floor catch up with the finger after the release.</summary>
    static void Settle(MechanismLevel l) => l.Seconds(0.5f);

    [Theory]
    [InlineData(MoveFloorScript.DIRECTION.BOTH, 108f, 1f)]
    [InlineData(MoveFloorScript.DIRECTION.BOTH, -108f, -1f)]
    [InlineData(MoveFloorScript.DIRECTION.RIGHT, -300f, 0f)]
    [InlineData(MoveFloorScript.DIRECTION.RIGHT, 1000f, 2.2f)]
    [InlineData(MoveFloorScript.DIRECTION.LEFT, 300f, 0f)]
    [InlineData(MoveFloorScript.DIRECTION.LEFT, -1000f, -2.2f)]
    public void ADragMovesTheFloorTenUnitsPerCanvasWidthWithinItsRange(MoveFloorScript.DIRECTION direction, float pixels, float moved)
    {
        using var l = new MechanismLevel(10);
        var floor = Floor(l);
        floor.direction = direction;
        var start = floor.Transform.Position;

        l.DragPixels(OnFloor(l), pixels, 12);
        Settle(l);

        var p = floor.Transform.Position;
        Assert.Equal(start.X + moved, p.X, 3);
        Assert.Equal(start.Y, p.Y);
        Assert.Equal(start.Z, p.Z);
    }

    [Fact]
    public void TheFloorDoesNotMoveInTheFrameItsDragStarts()
    {
        using var l = new MechanismLevel(10);
        var floor = Floor(l);
        var start = floor.Transform.Position;
        l.Pointer.Position = OnFloor(l);
        l.Pointer.Pressed = true;
        l.Frame();
        Assert.True(floor.onMove);
        Assert.Equal(start, floor.Transform.Position);
    }

    [Fact]
    public void ADragThatStartsElsewhereNeverMovesTheFloor()
    {
        using var l = new MechanismLevel(10);
        var floor = Floor(l);
        var start = floor.Transform.Position;
        // From the right floor, over the slab and on to the left.
        l.DragPixels(OnFloor(l) + new Vector2(260, 0), -600, 20);
        Settle(l);
        Assert.Equal(start, floor.Transform.Position);
    }

    [Theory]
    [InlineData(GAME_STATUS.FAILED)]
    [InlineData(GAME_STATUS.FINISH)]
    public void AfterTheLevelEndsTheFloorStaysPut(GAME_STATUS ended)
    {
        using var l = new MechanismLevel(10);
        var floor = Floor(l);
        var start = floor.Transform.Position;
        status = ended;
        l.DragPixels(OnFloor(l), -300, 12);
        Settle(l);
        Assert.Equal(start, floor.Transform.Position);
    }

    [Fact]
    public void APressThePanelOverTheFloorTakesMovesNothing()
    {
        using var l = new MechanismLevel(10);
        var floor = Floor(l);
        var start = floor.Transform.Position;
        // A panel over the whole canvas, as a result or pause panel lies over the level.
        var panel = l.Host.CreateObject("Panel", l.Host.Scene.Find("Canvas"));
        var rect = panel.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        l.Frame();

        l.DragPixels(OnFloor(l), -300, 12);
        Settle(l);

        Assert.Equal(start, floor.Transform.Position);
        Assert.False(floor.onMove);
    }

    [Fact]
    public void DraggingTheFloorCutsNothingItPasses()
    {
        using var l = new MechanismLevel(10);
        const string Block = """
            {"name":"Block","position":[-0.6,0,0],"components":[
              {"type":"MeshFilter","primitive":"box","primitiveSize":[0.5,0.5,3]},{"type":"MeshRenderer"},
              {"type":"BoxCollider","size":[0.5,0.5,3]},{"type":"MeshCutScript"}]}
            """;
        var block = l.Host.Instantiate(l.Host.Templates.Parse(Block, "block.json"));
        block.SetParent(l.Level, true);
        // On the line the cutter would follow: the press point seen at the cutter's depth.
        var cam = l.Host.MainCamera!;
        var press = OnFloor(l);
        float depth = cam.WorldToScreenPoint(Vector3.Zero).Z;
        block.Transform.Position = cam.ScreenToWorldPoint(new Vector3(press.X - 190, press.Y, depth)) with { Z = 0 };
        l.Seconds(0.4f);

        // From the floor, left across the block: the press belongs to the floor (held at its end of the range, so
        // the second stroke finds it where it was).
        Floor(l).direction = MoveFloorScript.DIRECTION.RIGHT;
        l.DragPixels(OnFloor(l), -260, 16);
        l.Frame();
        Assert.False(block.IsDestroyed);

        // The same stroke from beside the floor cuts it.
        l.DragPixels(OnFloor(l) - new Vector2(140, 0), -200, 16);
        l.Frame();
        Assert.True(block.IsDestroyed);
    }

    [Fact]
    public void TheFloorPushesTheCharacterInItsWayInsteadOfPassingThroughIt()
    {
        using var l = new MechanismLevel(10);
        var floor = Floor(l);
        floor.direction = MoveFloorScript.DIRECTION.BOTH;
        var f = floor.Transform.Position;
        // Standing on the lower floor just right of the slab, at the slab's height; the door takes no part.
        l.Get<GoalDoorScript>("GoalDoor")._enableTrigger = false;
        l.Player.Transform.Position = new Vector3(f.X + 1.1f + 0.45f, 2.45f, 0);
        l.Seconds(0.5f);

        l.DragPixels(OnFloor(l), 216, 24);
        Settle(l);

        float right = floor.Transform.Position.X + 1.1f;
        var p = l.Player.Transform.Position;
        Assert.True(floor.Transform.Position.X > f.X + 1.5f);
        // Pushed ahead of the slab's face, or lifted onto it: never inside it.
        Assert.True(p.X > right + 0.2f || p.Y > f.Y + 0.25f, $"character at {p}, slab's right face at {right}");
    }
}
