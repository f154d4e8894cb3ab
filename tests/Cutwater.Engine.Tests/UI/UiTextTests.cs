/*
 * Checks how Text splits a string into lines, when it computes them again and where it puts them
 * in its rectangle. Each case builds its own UiKit with one text box at font size 10, and the
 * expected values rest on the glyph widths at that size. The wrapping cases go through Lines,
 * which turns the ranges from Layout back into strings.
 */
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class UiTextTests
{
    /// <summary>
    /// Layout gives ranges into the text, not strings, so a space or newline at a break is absent
    /// from the result because no range covers it.
    /// </summary>
    static string[] Lines(string text, float width, bool wrap = true)
    {
        var kit = new UiKit();
        var t = kit.Box("Txt", null, 0, 0, width, 100, image: false).AddComponent<Text>();
        t.text = text;
        t.fontSize = 10;                    // Latin 5.5 px, CJK 10 px
        t.wrap = wrap;
        var lines = t.Layout();
        var result = new string[lines.Count];
        for (int i = 0; i < lines.Count; i++) result[i] = text.Substring(lines[i].Start, lines[i].Length);
        return result;
    }

    /// <summary>
    /// A line may fill the width exactly: "abcdef" is 6 x 5.5 = 33 px and stays whole at 33. "コイン1"
    /// would be 35.5 px, over 35, so the digits start the next line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 33f, new[] { "hello", "world" })]
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("one two three", 45f, new[] { "one two", "three" })]
    [InlineData("abcdefghij", 33f, new[] { "abcdef", "ghij" })]
    [InlineData("a\nb", 100f, new[] { "a", "b" })]
    [InlineData("a\r\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("go    far", 22f, new[] { "go", "far" })]
    [InlineData("漢字かなカナ", 35f, new[] { "漢字か", "なカナ" })]
    [InlineData("ab漢字", 25f, new[] { "ab漢", "字" })]
    [InlineData("コイン100枚", 35f, new[] { "コイン", "100枚" })]
    public void LinesBreakAtSpacesAndBetweenWideCharacters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void WithoutWrapOnlyNewlinesBreak() =>
        Assert.Equal(["hello world", "again"], Lines("hello world\nagain", 10f, wrap: false));

    [Fact]
    public void TheLayoutIsReusedUntilSomethingChanges()
    {
        var kit = new UiKit();
        var t = kit.Box("Txt", null, 0, 0, 33, 100, image: false).AddComponent<Text>();
        t.fontSize = 10;
        t.text = "hello world";
        var first = t.Layout();
        Assert.Equal(2, first.Count);
        t.Layout();
        Assert.Equal(0, Allocations.SteadyState(() => t.Layout(), warmup: 0));

        t.text = "hello";
        // The same list is filled again, so first now holds the new lines as well.
        Assert.Same(first, t.Layout());
        Assert.Single(t.Layout());
        t.GetComponent<RectTransform>()!.sizeDelta = new System.Numerics.Vector2(20, 100);
        Assert.Equal(2, t.Layout().Count);  // "hello" no longer fits on one line
    }

    /// <summary>
    /// The rect spans y 200 to 300 with y upward, and LineRect gives a line's lower edge: 300 - 12
    /// = 288 at the top. At the bottom the second line lies beneath, so the first sits at 200 + 12
    /// = 212.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 288f)]
    [InlineData(TextAnchor.MiddleCenter, 100f + (200 - 55) / 2f, 200f + (100 + 24) / 2f - 12f)]
    [InlineData(TextAnchor.LowerRight, 300f - 55f, 224f - 12f)]
    public void LinesSitInTheRectByAlignment(TextAnchor alignment, float x, float y)
    {
        var kit = new UiKit();
        var t = kit.Box("Txt", null, 100, 200, 200, 100, image: false).AddComponent<Text>();
        t.fontSize = 10;                    // line height 12
        t.text = "abcdefghij\nab";
        t.alignment = alignment;
        var r = t.LineRect(0);
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(55f, r.width, 3);
    }
}
