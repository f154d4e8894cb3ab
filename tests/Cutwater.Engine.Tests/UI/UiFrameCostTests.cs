/*
 * Checks that a frame of UI work allocates no managed memory while a press is held over a scroll
 * list of ten labelled buttons. The measured step runs the UI's begin and late phases, then lays
 * out the text in the draw list.
 */
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class UiFrameCostTests
{
    [Fact]
    public void AHeldPressOverAListAllocatesNothingPerFrame()
    {
        var kit = new UiKit();
        var view = kit.Box("ScrollView", null, 100, 500, 600, 400);
        var list = view.AddComponent<ScrollList>();
        var content = kit.Box("Content", view, 0, -600, 600, 1000, image: false).GetComponent<RectTransform>()!;
        list.content = content;
        for (int i = 0; i < 10; i++)
        {
            var cell = kit.Box("Cell" + i, content.Object, 0, i * 100, 600, 100);
            cell.AddComponent<Button>();
            kit.Box("Label", cell, 0, 0, 600, 100, image: false).AddComponent<Text>().text = "cell " + i;
        }
        kit.Press(400, 700);
        // These moves add up to 27 px, well past a short click, so the measured frames run with a
        // drag still held.
        for (int i = 0; i < 10; i++) kit.MoveTo(400, 700 + i * 3);
        var ui = kit.Host.Ui;
        long bytes = Allocations.SteadyState(() =>
        {
            ui.BeginFrame();
            ui.LateFrame(1 / 60f);
            var draw = ui.DrawList;
            for (int j = 0; j < draw.Count; j++) draw[j].GetComponent<Text>()?.Layout();
        }, warmup: 10);
        Assert.Equal(0, bytes);
    }
}
