/*
 * Opens the collection screen with the debug flag set, takes a picture, opens the debug panel,
 * submits a star count that is not a number, and takes a second picture. The two pictures are
 * compared at sample points to see that the panel covers enough of the screen, and the second
 * alone shows the refused field's colour. Language and error wording are read from the text
 * components instead, so the test mixes pixel checks with scene checks. The order matters: the
 * first picture is the baseline and has to be taken before the panel opens.
 */
using System.Text.RegularExpressions;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The collection screen's debug panel drawn by the window, in each language, with a refused edit on it.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class DebugPanelWindowTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static string Content => TestContent.Root;

    /// <summary>
    /// Hiragana, katakana and common kanji; one such character anywhere in a string is a match.
    /// </summary>
    static readonly Regex Japanese = new("[\u3040-\u30FF\u4E00-\u9FFF]");

    [Theory]
    [InlineData("ja", "日本語")]
    [InlineData("en", "English")]
    [InlineData("es", "Español")]
    public void ThePanelCoversTheCollectionAndNamesTheWrongField(string language, string languageName)
    {
        using var kit = SceneKit.Game(language);
        var host = kit.Host;
        Assert.True(host.LoadSceneNow("GameMain"));
        kit.Render();
        GlobalDataScript.DebugFlg = true;
        Assert.True(host.LoadSceneNow("ItemCollection"));
        for (int i = 0; i < 5; i++) kit.Render();
        using var closed = kit.Capture();

        var debug = host.Scene.FindComponent<CollectionDebugScript>() ?? throw new Xunit.Sdk.XunitException("no debug panel on the collection screen");
        Assert.True(debug.ImgDebug!.ActiveInHierarchy);
        debug.PointerUpImgDebug();
        debug.IptStar!.text = "seven";
        debug.OnClickBtnOk();
        for (int i = 0; i < 5; i++) kit.Render();
        using var open = kit.Capture();

        // The panel lies over most of the screen.
        int changed = 0;
        // The grid has 80 rows of 48 points, 3840 in all, so the 600 asked for below is about one
        // in six.
        for (int y = 200; y < 1800; y += 20)
            for (int x = 60; x < 1020; x += 20)
            {
                var a = closed.At(x, y); var b = open.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        Assert.True(changed > 600, $"only {changed} sample points changed");
        // The refused field is marked: its background is the error colour where no text covers it.
        var star = host.Ui.GetRect(debug.IptStar.Object);
        var px = open.At((int)(star.x + 12), (int)(star.y + star.height / 2));
        Assert.True(px.R > 200 && px.G < 170 && px.B < 170, $"star field background {px.R},{px.G},{px.B}");

        var texts = new List<Text>();
        debug.Pnl!.GetComponentsInChildren(texts);
        var shown = string.Join(" | ", texts.Where(t => t.IsActiveAndEnabled && t.text.Length > 0).Select(t => t.text));
        // Japanese must appear in ja and must be absent elsewhere.
        Assert.Equal(language == "ja", Japanese.IsMatch(shown));
        Assert.Contains("StarCount", debug.TxtError!.text);
        Assert.True(shown.Contains(languageName), shown);
        if (language == "es") Assert.Contains("número entero", debug.TxtError.text);
        open.Save(Path.Combine(Path.GetTempPath(), $"cutwater-debug-{language}.png"));
    }
}
