/*
 * Draws single UI components through the window's renderer and reads the resulting canvas pixels
 * back. Each test takes a scene with a camera and a canvas from Kit, places one component with
 * Element, renders, captures, and tells painted pixels from background with SceneKit.IsSky.
 */
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using EColor = Cutwater.Engine.Color;

namespace Cutwater.Desktop.Tests;

/// <summary>The UI pass end to end: UI components in a scene, drawn through the window's renderer.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class UiPixelTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static string Content => TestContent.Root;

    /// <summary>
    /// With anchors and pivot all at (0, 0), position is the lower-left corner measured from the
    /// canvas's own, so the same numbers serve for the rect and for px.At.
    /// </summary>
    static SceneObject Element(Host host, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = host.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0, 0);
        rt.pivot = new Vector2(0, 0);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>
    /// The caller disposes the kit, whose host holds the canvas.
    /// </summary>
    static (SceneKit Kit, SceneObject Canvas) Kit()
    {
        var kit = new SceneKit(Content);
        kit.AddCamera();
        var canvas = kit.Host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        kit.WithUi();
        return (kit, canvas);
    }

    [Fact]
    public void HalfFilledImageCoversHalfItsRect()
    {
        var (kit, canvas) = Kit();
        using var _ = kit;
        var o = Element(kit.Host, canvas, "Bar", new Vector2(240, 900), new Vector2(600, 100));
        var img = o.AddComponent<Image>();
        img.color = new EColor(0, 0.8f, 0);
        img.fillMethod = FillMethod.Horizontal;
        // The rect runs from x 240 to 840, so half of it ends at 240 + 600 * 0.5 = 540; the probes
        // at 530 and 550 stand 10 pixels either side of that edge.
        img.fillAmount = 0.5f;
        kit.Render();
        using var px = kit.Capture();
        Assert.False(SceneKit.IsSky(px.At(300, 950)));
        Assert.False(SceneKit.IsSky(px.At(530, 950)));
        Assert.True(SceneKit.IsSky(px.At(550, 950)));
        Assert.True(SceneKit.IsSky(px.At(830, 950)));
    }

    [Fact]
    public void JapaneseTextOfATextComponentPaintsPixels()
    {
        var (kit, canvas) = Kit();
        using var _ = kit;
        var o = Element(kit.Host, canvas, "Label", new Vector2(100, 1500), new Vector2(880, 150));
        var t = o.AddComponent<Text>();
        t.text = "ステージクリア";
        t.fontSize = 96;
        t.color = EColor.White;
        t.alignment = TextAnchor.MiddleCenter;
        kit.Render();
        using var px = kit.Capture();
        int painted = 0;
        for (int y = 1500; y < 1650; y += 3)
            for (int x = 100; x < 980; x += 3)
                if (!SceneKit.IsSky(px.At(x, y))) painted++;
        // Every third pixel each way gives 50 * 294 = 14700 samples, so 300 asks for about 2% of
        // them painted.
        Assert.True(painted > 300, $"{painted}");
    }
}
