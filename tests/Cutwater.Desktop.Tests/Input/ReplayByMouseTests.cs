using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The combination levels in the window, cleared by the real mouse making the moves of each level's replay: the
/// X server moves the pointer and presses the button, the game reads it through the letterbox as a player's hand.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class ReplayByMouseTests(WindowFixture window)
{
    public static TheoryData<int> CombinationLevels() => new(TestContent.Stages().Where(s => s > 10));

    [SkippableTheory]
    [MemberData(nameof(CombinationLevels))]
    public void TheReplaysMovesMadeWithTheMouseClearTheLevel(int stage)
    {
        Skip.IfNot(window.OwnServer, $"the mouse can only be moved on a display of the test's own (DISPLAY={window.Display} is someone's)");
        var file = TestContent.ReplayFile(stage);
        var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
        var host = new TestGameBuilder().Seed(replay.Seed).Level(stage).Build().Host;
        var renderer = new FrameRenderer(host);
        host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
        void Frame() { host.Frame(1f / 60); renderer.RenderCanvas(); renderer.Present(); }
        // Between moves the game only has to run: drawing is for the window to take the server's events.
        void Step() => host.Frame(1f / 60);
        Frame();
        double start = host.Time.Now;
        Vector2 Window(PointerEvent e) => renderer.CurrentLetterbox.CanvasToWindow(new Vector2(e.X, e.Y));

        // Each move is made at its time in the level; one the server was too slow for gives way to the next due. A
        // stroke's path goes over in every third of its sampled points (each is a round trip through the server).
        var events = replay.Events;
        int run = 0;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool moveFollows = i + 1 < events.Count && events[i + 1].Kind == PointerEventKind.Move;
            run = e.Kind == PointerEventKind.Move ? run + 1 : 0;
            if (e.Kind == PointerEventKind.Move && moveFollows && (run % 3 != 0 || start + events[i + 1].Time <= host.Time.Now))
                continue;
            while (host.Time.Now < start + e.Time) Step();
            RealInput.MoveTo(Window(e), Frame);
            if (e.Kind != PointerEventKind.Move) RealInput.Button(e.Kind == PointerEventKind.Down, Frame);
        }
        RealInput.FramesUntil(() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY
            || GameMainScript.status is GameMainScript.GAME_STATUS.FAILED or GameMainScript.GAME_STATUS.FINISH, Step, "the level decided");
        for (int i = 0; i < 10; i++) Step();

        Assert.True(GameMainScript.status == GameMainScript.GAME_STATUS.FINISH || GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.CLEAR,
            $"Stage{stage} by the mouse: {GameMainScript.status}, {GlobalDataScript.GameMode}");
        Assert.Equal($"Stage{stage}", host.Scene.FindComponent<StageLevelControllerScript>()!.CurrentLevel!.Name);
    }
}
