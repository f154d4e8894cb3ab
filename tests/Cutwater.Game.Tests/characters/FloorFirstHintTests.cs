using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// Level 10 is solved floor first: the hand shows the drag until the floor closes the gap, and only then pulses
/// over the key. The rules stay honest: the key tapped first and the floor dragged under the walker in time wins.
/// </summary>
public sealed class FloorFirstHintTests
{
    const int Stage = 10;

    static (SceneObject FloorHand, SceneObject KeyHand, MoveFloorScript Floor) Parts(LevelSession s) =>
        (s.Level.FindChild("FloorHint/Pointer")!, s.Level.FindChild("KeyPointer")!, s.Level.GetComponentInChildren<MoveFloorScript>()!);

    static IEnumerable<PointerEvent> DragFloor(LevelSession s, double at, MoveFloorScript floor) =>
        s.Drag(at, floor.Transform.Position, floor.Transform.Position - new Vector3(floor.distance + 0.5f, 0, 0), 0.6);

    [Fact]
    public void TheHandShowsTheFloorFirstAndTheKeyOnceTheFloorIsInPlace()
    {
        using var s = new LevelSession(Stage);
        s.Frame();
        var (floorHand, keyHand, floor) = Parts(s);
        bool floorShown = false, keyShown = false;
        for (int i = 0; i < 60 * 3; i++)
        {
            s.Frame();
            floorShown |= floorHand.ActiveSelf;
            keyShown |= keyHand.ActiveSelf;
        }
        Assert.True(floorShown, "the hand never showed the floor's drag");
        Assert.False(keyShown, "the key's hand pulsed before the floor was in place");

        s.Play(DragFloor(s, 0.1, floor));
        s.Seconds(1.5f);
        Assert.True(floor.IsInPlace);
        Assert.False(floorHand.ActiveSelf);
        Assert.True(keyHand.ActiveSelf, "the key's hand did not come once the floor was in place");
    }

    [Fact]
    public void TheKeyFirstAndTheFloorDraggedUnderTheWalkerInTimeStillWins()
    {
        using var s = new LevelSession(Stage);
        s.Frame();
        var (_, _, floor) = Parts(s);
        var key = s.Level.FindChild("Key")!;
        var events = ScriptedPointer.Tap(0.5, s.Screen(key.GetComponent<Collider>()!.WorldBounds.Center)).ToList();
        // The cage opens a second after the tap; the floor is dragged over the pit as the walker sets off.
        events.AddRange(DragFloor(s, 1.3, floor));
        s.Play(events);
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(30f));
        Assert.Empty(s.Log.Errors);
    }
}
