/*
 * Checks the three ways MsgboxScript sets up the review box prefab: message only, confirm button
 * only, and both buttons. Each test reads the texts and button states right after the init call,
 * with no frame run in between, so the box must be complete at once.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

public sealed class MessageTests
{
    /// <summary>
    /// The caller owns the returned run and has to dispose it, which is why each test takes it into
    /// a using variable.
    /// </summary>
    static (GameRun run, MsgboxScript box, SceneObject ok, SceneObject cancel) Box()
    {
        var run = new GameRun(loadScene: false);
        var canvas = run.Host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = run.Host.Instantiate("Prefab/UI/ReviewBox", canvas)!;
        var box = o.GetComponent<MsgboxScript>()!;
        return (run, box, box.ImgBtnOk!, box.ImgBtnCancel!);
    }

    static string Msg(MsgboxScript box) => box.Object.FindDescendant("TxtMsg")!.GetComponent<Text>()!.text;

    static string Label(SceneObject button) => button.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void MessageOnlyHidesBothButtons()
    {
        var (run, box, ok, cancel) = Box();
        using var _ = run;
        box.MsgOnlyInit("Loading");
        Assert.Equal("Loading", Msg(box));
        Assert.False(ok.ActiveSelf || cancel.ActiveSelf);
    }

    [Fact]
    public void ConfirmOnlyCentresTheConfirmButtonAtItsTemplateHeight()
    {
        var (run, box, ok, cancel) = Box();
        using var _ = run;
        // Read before the init call, which moves the button: X becomes 0 and only the height is
        // kept.
        var y = ok.GetComponent<RectTransform>()!.anchoredPosition.Y;
        box.MsgOkInit("Saved", "OK");
        Assert.Equal(new Vector2(0, y), ok.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.False(cancel.ActiveSelf);
        Assert.True(ok.ActiveSelf);
        Assert.Equal(("Saved", "OK"), (Msg(box), Label(ok)));
    }

    [Fact]
    public void BothButtonsKeepTheirPlacesAndAnEmptyLabelStillShowsTheButton()
    {
        var (run, box, ok, cancel) = Box();
        using var _ = run;
        var okAt = ok.GetComponent<RectTransform>()!.anchoredPosition;
        // An empty label must not be taken as a request to hide the button.
        box.Init("Rate us?", "Yes", "");
        Assert.True(ok.ActiveSelf && cancel.ActiveSelf);
        Assert.Equal(("Rate us?", "Yes", ""), (Msg(box), Label(ok), Label(cancel)));
        Assert.Equal(okAt, ok.GetComponent<RectTransform>()!.anchoredPosition);
    }
}
