/*
 * Checks which UI object receives a pointer press, what a button does with it, and what the rest
 * of the scene gets to see. The overlap tests build buttons in code, while the click tests
 * instantiate a JSON template whose scripts and listeners write to one shared log, so both the
 * receivers and their order can be compared. Press, MoveTo and Release each advance a frame, which
 * the world probe's counts depend on. The last test fixes the draw order.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class UiPointerTests
{
    /// <summary>
    /// B is added after A and so lies in front when nothing else is changed; the other values alter
    /// one thing about that arrangement.
    /// </summary>
    public enum Overlap { LaterSibling, FrontInactive, FrontNotRaycast, HigherCanvasFirst, EqualCanvasLater, ChildGraphic, FrontTextOnly }

    // Two 200×200 buttons, A at (100,100) and B at (200,200); the pointer taps inside both at (250,250).
    [Theory]
    [InlineData(Overlap.LaterSibling, "B")]
    [InlineData(Overlap.FrontInactive, "A")]
    [InlineData(Overlap.FrontNotRaycast, "A")]
    [InlineData(Overlap.HigherCanvasFirst, "A")]
    [InlineData(Overlap.EqualCanvasLater, "B")]
    [InlineData(Overlap.ChildGraphic, "A")]
    [InlineData(Overlap.FrontTextOnly, "A")]
    public void TheFrontMostTargetTakesThePress(Overlap setup, string expected)
    {
        var kit = new UiKit();
        var log = new List<string>();
        SceneObject parentA = kit.Canvas, parentB = kit.Canvas;
        // The canvas must exist before the buttons, since they are created under it. Order 5 lifts
        // A over B even though B is added later.
        if (setup == Overlap.HigherCanvasFirst) { parentA = kit.NewCanvas("Top", 5); }
        if (setup == Overlap.EqualCanvasLater) { parentB = kit.NewCanvas("Second", 0); }
        var a = kit.ButtonBox("A", parentA, 100, 100, 200, 200, log);
        var b = kit.ButtonBox("B", parentB, 200, 200, 200, 200, log);
        switch (setup)
        {
            case Overlap.FrontInactive: b.Object.SetActive(false); break;
            // B is still drawn in front, but the press passes through it to A.
            case Overlap.FrontNotRaycast: b.GetComponent<Image>()!.raycastTarget = false; break;
            case Overlap.ChildGraphic:
                // A moves in front, but only its child icon takes pointers: the press belongs to A, the icon's holder.
                a.Object.SetParent(null);
                // Detaching A and adding it again makes it the canvas's last child, hence in front
                // of B.
                a.Object.SetParent(kit.Canvas, false);
                a.GetComponent<Image>()!.raycastTarget = false;
                // Placed relative to A, the icon covers 240 to 270 on both axes and so contains
                // the tap at (250, 250).
                kit.Box("Icon", a.Object, 140, 140, 30, 30);
                break;
            case Overlap.FrontTextOnly:
                // B shows only a label, and labels do not take pointers unless asked to.
                kit.Host.DestroyComponent(b.GetComponent<Image>()!);
                b.Object.AddComponent<Text>().text = "B";
                break;
        }
        kit.Tap(250, 250);
        Assert.Equal([expected], log);
    }

    /// <summary>
    /// PointerUpUI is private and overrides nothing, so the engine has to find it by name.
    /// BtnOtherScript has a public one, which shows that both kinds are called.
    /// </summary>
    internal sealed class BtnProbeScript : Behaviour
    {
        public List<string>? log;
        void PointerUpUI() => log!.Add(Name + ".PointerUpUI");
    }

    internal sealed class BtnOtherScript : Behaviour
    {
        public List<string>? log;
        public void PointerUpUI() => log!.Add(Name + ".Other");
    }

    /// <summary>
    /// Sits on the template's root. BtnA's onClick entry refers to it by component and method name,
    /// and ContentMethod marks the method for such use.
    /// </summary>
    internal sealed class Listener : Behaviour
    {
        public List<string>? log;
        [ContentMethod]
        public void Heard() => log!.Add("onClick");
    }

    /// <summary>
    /// The script types are registered first because the template names them. BtnA carries a
    /// second, disabled BtnProbeScript that must stay silent when the button is clicked.
    /// </summary>
    static (UiKit kit, List<string> log) ButtonsFromTemplate()
    {
        var kit = new UiKit();
        kit.Host.Templates.Registry.Register<BtnProbeScript>();
        kit.Host.Templates.Registry.Register<BtnOtherScript>();
        kit.Host.Templates.Registry.Register<Listener>();
        var t = kit.Host.Templates.Parse("""
        { "name": "Screen", "components": [ { "type": "Canvas" }, { "type": "Listener" } ],
          "children": [
            { "name": "BtnA", "components": [
                { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [100,100], "sizeDelta": [200,200] },
                { "type": "Image", "color": "#FF8000" },
                { "type": "BtnProbeScript" },
                { "type": "BtnOtherScript" },
                { "type": "BtnProbeScript", "enabled": false },
                { "type": "Button", "onClick": [ { "target": "", "component": "Listener", "method": "Heard" } ] } ] },
            { "name": "BtnB", "components": [
                { "type": "RectTransform", "anchorMin": [0,0], "anchorMax": [0,0], "pivot": [0,0], "anchoredPosition": [500,100], "sizeDelta": [200,200] },
                { "type": "Image" }, { "type": "BtnProbeScript" }, { "type": "Button" } ] } ] }
        """, "screen.json");
        var root = kit.Host.Instantiate(t);
        var log = new List<string>();
        root.GetComponent<Listener>()!.log = log;
        foreach (var name in new[] { "BtnA", "BtnB" })
        {
            var o = root.FindChild(name)!;
            // Walks the whole component list because BtnA has two BtnProbeScripts. The disabled
            // one gets the log as well, so a wrong call to it would show up as an extra entry.
            foreach (var c in o.Components)
            {
                if (c is BtnProbeScript p) p.log = log;
                if (c is BtnOtherScript q) q.log = log;
            }
            o.GetComponent<Button>()!.Clicked = () => log.Add(o.Name + ".Clicked");
        }
        return (kit, log);
    }

    // Pointer path: press at the first point, pass through the middle ones, release at the last.
    [Theory]
    [InlineData(new[] { 150f, 150f, 150f, 150f }, true)]
    [InlineData(new[] { 150f, 150f, 900f, 900f }, false)]
    [InlineData(new[] { 900f, 900f, 150f, 150f }, false)]
    [InlineData(new[] { 150f, 150f, 600f, 150f }, false)]
    [InlineData(new[] { 150f, 150f, 900f, 900f, 160f, 160f }, true)]
    public void PointerUpReachesTheButtonOnlyWhenReleasedOverTheOneThatWasPressed(float[] path, bool clicksA)
    {
        var (kit, log) = ButtonsFromTemplate();
        // The first pair is the press and the last pair the release, so a path of four numbers has
        // no moves between. Leaving the button and coming back before the release still clicks,
        // while releasing over BtnB clicks neither button.
        kit.Press(path[0], path[1]);
        for (int i = 2; i < path.Length - 2; i += 2) kit.MoveTo(path[i], path[i + 1]);
        kit.Release(path[^2], path[^1]);
        kit.Frame();
        // The order is part of the check: scripts in component order, then the template's onClick,
        // then the Clicked callback.
        if (clicksA) Assert.Equal(["BtnA.PointerUpUI", "BtnA.Other", "onClick", "BtnA.Clicked"], log);
        else Assert.Empty(log);
    }

    [Fact]
    public void ANonInteractableButtonTakesThePressButDoesNothing()
    {
        var (kit, log) = ButtonsFromTemplate();
        var b = kit.Host.Scene.Find("BtnA")!.GetComponent<Button>()!;
        b.interactable = false;
        kit.Tap(150, 150);
        Assert.Empty(log);
        // The disabled colour is read after a further frame. Once interactable again, a tap gives
        // the usual four log entries.
        kit.Frame();
        Assert.Equal(b.disabledColor, b.GetComponent<Image>()!.Tint);
        b.interactable = true;
        kit.Tap(150, 150);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void APressedButtonTintsItsImageWhileThePointerIsOverIt()
    {
        var (kit, _) = ButtonsFromTemplate();
        var b = kit.Host.Scene.Find("BtnA")!.GetComponent<Button>()!;
        var img = b.GetComponent<Image>()!;
        kit.Press(150, 150);
        Assert.True(b.IsPressed);
        // The pressed tint multiplies the image's own colour #FF8000: red is 1 × 0.78, green
        // 128/255 × 0.78, and alpha stays 1. Moving off the button restores the colour while the
        // pointer is still held.
        Assert.Equal(0.78f, img.DrawColor.R, 3);
        Assert.Equal(0.78f * 128 / 255f, img.DrawColor.G, 3);
        Assert.Equal(1f, img.DrawColor.A, 3);
        kit.MoveTo(900, 900);
        Assert.False(b.IsPressed);
        Assert.Equal(img.color, img.DrawColor);
        kit.Release(900, 900);
    }

    /// <summary>
    /// Counts the frames in which a scene script sees the pointer, leaving out those the UI has
    /// claimed.
    /// </summary>
    internal sealed class WorldProbe : Behaviour
    {
        public int downs, helds, ups;
        protected internal override void Update()
        {
            if (Input.ConsumedByUi) return;
            if (Input.PointerDown) downs++;
            if (Input.PointerHeld) helds++;
            if (Input.PointerUp) ups++;
        }
    }

    [Theory]
    [InlineData(150f, 150f, false)]   // on a button
    [InlineData(650f, 150f, false)]   // on a plain panel: still UI
    [InlineData(650f, 650f, true)]    // on a label that takes no pointers
    [InlineData(900f, 1500f, true)]   // on nothing
    public void ThePressTheUiTakesIsHiddenFromTheWorldForItsWholeLength(float x, float y, bool worldSees)
    {
        var kit = new UiKit();
        kit.ButtonBox("Btn", null, 100, 100, 200, 200);
        kit.Box("Panel", null, 600, 100, 200, 200);
        kit.Box("Label", null, 600, 600, 200, 200, image: false).AddComponent<Text>().text = "hi";
        var probe = kit.Host.CreateObject("World").AddComponent<WorldProbe>();
        kit.Press(x, y);
        kit.MoveTo(x + 30, y + 30);
        kit.MoveTo(x + 60, y + 60);
        kit.Release(x + 60, y + 60);
        // An unclaimed press gives one down, three held frames (the press and two moves) and one
        // up. A claimed one gives none, so the release frame is hidden too; the claim ends only
        // with the frame after it.
        Assert.Equal(worldSees ? (1, 3, 1) : (0, 0, 0), (probe.downs, probe.helds, probe.ups));
        kit.Frame();
        Assert.False(kit.Host.Input.ConsumedByUi);
    }

    [Fact]
    public void DrawListIsBackToFrontAndSkipsInactiveObjects()
    {
        var kit = new UiKit();
        var top = kit.NewCanvas("Top", 1);
        kit.Box("T1", top, 0, 0, 10, 10);
        var a = kit.Box("A", null, 0, 0, 10, 10);
        kit.Box("A1", a, 0, 0, 10, 10);
        kit.Box("B", null, 0, 0, 10, 10).SetActive(false);
        kit.Box("C", null, 0, 0, 10, 10);
        kit.Frame();
        var names = new List<string>();
        foreach (var o in kit.Host.Ui.DrawList) names.Add(o.Name);
        // Parents come before their children and siblings keep their order, with canvas objects
        // listed themselves. T1 was created before A but comes last, because its canvas has the
        // higher order.
        Assert.Equal(["Canvas", "A", "A1", "C", "Top", "T1"], names);
    }
}
