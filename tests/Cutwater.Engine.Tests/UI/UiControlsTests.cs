/*
 * Plays taps, typed text and drags into toggles, input fields and scroll lists, then reads back
 * their state and the callbacks they raised. Each test builds its own UiKit, and MakeToggle,
 * MakeField or MakeList lays out the control at fixed canvas coordinates. The pointer positions in
 * the tests are therefore tied to those boxes: move a box and the taps miss. Input takes effect
 * through kit calls that advance the UI, so state is checked after them.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class UiControlsTests
{
    /// <summary>
    /// The box covers x to x + 100 and y 100 to 200, so a tap at (x + 50, 150) lands in its middle.
    /// The check sits over that point and takes no pointers, which leaves the press to the box's
    /// own image.
    /// </summary>
    static Toggle MakeToggle(UiKit kit, string name, float x, ToggleGroup? group = null)
    {
        var o = kit.Box(name, null, x, 100, 100, 100);
        var check = kit.Box(name + "Check", o, 20, 20, 60, 60).GetComponent<Image>()!;
        check.raycastTarget = false;
        var t = o.AddComponent<Toggle>();
        t.graphic = check;
        t.group = group;
        return t;
    }

    [Fact]
    public void ATapFlipsTheToggleShowsItsCheckAndTellsListeners()
    {
        var kit = new UiKit();
        var t = MakeToggle(kit, "Tgl", 100);
        var seen = new List<bool>();
        int events = 0;
        t.ValueChanged = seen.Add;
        t.onValueChanged.AddListener(() => events++);
        // The toggle starts off, and after one frame its check must be hidden although no value
        // has changed yet.
        kit.Frame();
        Assert.False(t.graphic!.Enabled);
        kit.Tap(150, 150);
        Assert.True(t.isOn);
        Assert.True(t.graphic.Enabled);
        kit.Tap(150, 150);
        Assert.False(t.isOn);
        Assert.False(t.graphic.Enabled);
        Assert.Equal([true, false], seen);
        Assert.Equal(2, events);
        // This turns the value from false to true, so a notifying setter would have added a third
        // entry to the list.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Tapping B while A is on turns A off. Tapping B again leaves it on, because the group refuses
    /// to end up with no choice until allowSwitchOff is set; only then does the same tap clear it.
    /// </summary>
    [Fact]
    public void TogglesInAGroupKeepOneChoice()
    {
        var kit = new UiKit();
        var group = kit.Host.CreateObject("Group", kit.Canvas).AddComponent<ToggleGroup>();
        var a = MakeToggle(kit, "A", 100, group);
        var b = MakeToggle(kit, "B", 300, group);
        kit.Tap(150, 150);
        kit.Tap(350, 150);
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Assert.False(a.graphic!.Enabled);
        kit.Tap(350, 150);
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        kit.Tap(350, 150);
        Assert.False(b.isOn);
    }

    /// <summary>
    /// The box spans x 100 to 700 and y 100 to 200, so tests focus it by tapping (300, 150). A
    /// limit of 0 means no limit, not an empty field.
    /// </summary>
    static InputField MakeField(UiKit kit, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var o = kit.Box("IptName", null, 100, 100, 600, 100);
        var label = kit.Box("Text", o, 0, 0, 600, 100, image: false).AddComponent<Text>();
        var hint = kit.Box("Placeholder", o, 0, 0, 600, 100, image: false).AddComponent<Text>();
        hint.text = "Enter a name";
        var f = o.AddComponent<InputField>();
        f.textComponent = label;
        f.placeholder = hint;
        f.contentType = type;
        f.characterLimit = limit;
        return f;
    }

    /// <summary>
    /// The limit counts UTF-16 units and never splits a surrogate pair. With limit 3, "ab" leaves
    /// one unit, the two-unit emoji is dropped whole, and "c" still fits. With limit 4 the emoji
    /// fits exactly and "c" is dropped. Integer fields take a minus only as the first character, so
    /// "-12a3-4" becomes "-1234".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "Mia 2", "Mia 2")]
    [InlineData(InputContentType.Standard, 5, "hello world", "hello")]
    [InlineData(InputContentType.Standard, 0, "abc\bd", "abd")]
    [InlineData(InputContentType.Standard, 0, "a\tb", "ab")]
    [InlineData(InputContentType.Standard, 3, "ab\U0001F600c", "abc")]
    [InlineData(InputContentType.Standard, 4, "ab\U0001F600c", "ab\U0001F600")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, 0, "1-2", "12")]
    [InlineData(InputContentType.IntegerNumber, 3, "12345", "123")]
    public void TypingFillsTheFocusedFieldWithinItsRules(InputContentType type, int limit, string typed, string expected)
    {
        var kit = new UiKit();
        var f = MakeField(kit, type, limit);
        kit.Type("x");                      // not focused yet: ignored
        kit.Tap(300, 150);
        Assert.True(f.IsFocused);
        kit.Type(typed);
        Assert.Equal(expected, f.text);
        Assert.Equal(expected, f.textComponent!.text);
        Assert.Equal(expected.Length == 0, f.placeholder!.Enabled);
    }

    /// <summary>
    /// The emoji is two chars but must go in one step. The flag is set once and two frames run:
    /// were it still set in the second, "b" would go too.
    /// </summary>
    [Fact]
    public void BackspaceRemovesTheLastCharacterOnce()
    {
        var kit = new UiKit();
        var f = MakeField(kit);
        kit.Tap(300, 150);
        kit.Type("ab\U0001F600");
        kit.Host.Input.BackspacePressed = true;
        kit.Frame();
        kit.Frame();
        Assert.Equal("ab", f.text);
    }

    [Fact]
    public void EnterOrAPressElsewhereEndsEditing()
    {
        var kit = new UiKit();
        var f = MakeField(kit, InputContentType.IntegerNumber);
        var ended = new List<string>();
        f.EndEdit = ended.Add;
        kit.Tap(300, 150);
        // The newline ends editing in the middle of the typed text, so the 7 after it must be
        // dropped.
        kit.Type("42\n7");
        Assert.False(f.IsFocused);
        Assert.Equal("42", f.text);
        kit.Type("9");
        Assert.Equal("42", f.text);

        kit.Tap(300, 150);
        kit.Type("1");
        // The press alone ends editing; focus is checked before the release. The second edit
        // continued from "42", so EndEdit reports "421".
        kit.Press(900, 1800);               // empty space
        Assert.False(f.IsFocused);
        kit.Release(900, 1800);
        Assert.Equal(["42", "421"], ended);

        kit.Tap(300, 150);
        // One press is spent per frame, so emptying "421" takes three separate set-and-frame
        // pairs.
        kit.Host.Input.BackspacePressed = true; kit.Frame();
        kit.Host.Input.BackspacePressed = true; kit.Frame();
        kit.Host.Input.BackspacePressed = true; kit.Frame();
        kit.Type("-\n");
        Assert.Equal("", f.text);           // a lone minus is not kept
        Assert.Equal(3, ended.Count);
    }

    // A 400-tall viewport at y 500..900 over a 1000-tall content, top-aligned; cell button at the content's top.
    static (UiKit kit, ScrollList list, RectTransform content, List<string> log) MakeList()
    {
        var kit = new UiKit();
        var view = kit.Box("ScrollView", null, 100, 500, 600, 400);
        var list = view.AddComponent<ScrollList>();
        list.inertia = false;
        var contentObj = kit.Host.CreateObject("Content", view);
        var content = contentObj.AddComponent<RectTransform>();
        // Anchored along the viewport's top edge with the pivot at its own top, the content spans
        // y -100 to 900 at position 0. Moving it up reveals lower rows, and the furthest it can go
        // is 1000 - 400 = 600.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        list.content = content;
        var log = new List<string>();
        var cell = kit.Box("Cell", contentObj, 0, 900, 600, 100);
        cell.AddComponent<Button>().Clicked = () => log.Add("Cell");
        var low = kit.Box("LowCell", contentObj, 0, 0, 600, 100);
        low.AddComponent<Button>().Clicked = () => log.Add("LowCell");
        return (kit, list, content, log);
    }

    [Theory]
    [InlineData(300f, 300f)]
    [InlineData(380f, 380f)]
    [InlineData(1200f, 600f)]
    [InlineData(-200f, 0f)]
    public void DraggingMovesTheContentWithinItsBounds(float dragUp, float expectedY)
    {
        var (kit, list, content, _) = MakeList();
        // Upward drags start near the bottom of the viewport and downward ones near the top, so
        // the press lands inside 500 to 900. The pointer may leave the viewport afterwards: 520 +
        // 1200 ends far above it, and the content stops at 600.
        float y0 = dragUp > 0 ? 520 : 880;
        kit.Drag(400, y0, 400, y0 + dragUp);
        Assert.Equal(expectedY, content.anchoredPosition.Y, 2);
        Assert.InRange(list.NormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void ShortDragsStillClickAndLongOnesScrollInstead()
    {
        var (kit, _, content, log) = MakeList();
        kit.Drag(400, 850, 405, 856);       // under 10 px
        Assert.Equal(["Cell"], log);
        Assert.Equal(0f, content.anchoredPosition.Y);
        // The content moves by the full 30 px; the distance needed to start a scroll is not
        // subtracted. The log keeps its single entry, so scrolling cancelled the click.
        kit.Drag(400, 850, 400, 880);
        Assert.Single(log);
        Assert.Equal(30f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void CellsScrolledOutOfTheViewportCannotBePressed()
    {
        var (kit, list, content, log) = MakeList();
        // The low cell starts below the viewport, over empty canvas.
        var low = kit.Host.Scene.Find("LowCell")!.GetComponent<RectTransform>()!;
        Assert.True(low.ScreenRect.YMax < 500);
        kit.Tap(400, low.ScreenRect.Center.Y);
        Assert.Empty(log);
        // Position 0 is the bottom of the list. The low cell moves from y -100..0 to 500..600,
        // inside the viewport, which is why its centre is read again for the next tap.
        list.NormalizedPosition = 0;
        Assert.Equal(600f, content.anchoredPosition.Y, 2);
        kit.Tap(400, low.ScreenRect.Center.Y);
        Assert.Equal(["LowCell"], log);
        // The top cell is now above the viewport, under nothing else: the press falls through to nothing.
        kit.Tap(400, kit.Host.Scene.Find("Cell")!.GetComponent<RectTransform>()!.ScreenRect.Center.Y);
        Assert.Single(log);
    }

    [Fact]
    public void AFlingCarriesOnAndStopsAtTheEdge()
    {
        var (kit, list, content, _) = MakeList();
        list.inertia = true;
        // The speed at release carries the content on in the next frame. After 300 more frames it
        // must be fully at rest and not beyond 600; the extra 0.01 allows for float rounding.
        kit.Drag(400, 520, 400, 720, steps: 5);   // 40 px a frame
        float released = content.anchoredPosition.Y;
        kit.Frame();
        Assert.True(content.anchoredPosition.Y > released);
        for (int i = 0; i < 300; i++) kit.Frame();
        Assert.Equal(0f, list.Velocity);
        Assert.InRange(content.anchoredPosition.Y, released, 600.01f);
    }
}
