/*
 * Loads GameMain in one language, takes a picture of the running HUD, switches the static game
 * mode to CLEAR, and takes another picture 90 frames later. The two are compared on a grid of
 * sample points to see that the clear panel lies over the level. The panel's words are then read
 * from its active text components, not from the pixels, and checked for Japanese characters. The
 * HUD picture has to come before the mode change, since it is the baseline.
 */
using System.Text.RegularExpressions;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The clear panel as a player sees it, in both languages, drawn by the window's renderer.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class ResultPanelPixelTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static string Content => TestContent.Root;

    static readonly Regex Kana = new("[\u3040-\u30FF\u4E00-\u9FFF]");

    [Theory]
    [InlineData("ja", true)]
    [InlineData("en", false)]
    [InlineData("es", false)]
    public void ClearPanelCoversTheHudAndSpeaksThePlayersLanguage(string language, bool japanese)
    {
        using var kit = SceneKit.Game(language);
        var host = kit.Host;
        Assert.True(host.LoadSceneNow("GameMain"));
        for (int i = 0; i < 10; i++) kit.Render();
        using var hud = kit.Capture();

        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        for (int i = 0; i < 90; i++) kit.Render();
        using var clear = kit.Capture();

        var panel = host.Scene.Find("GameClearUI") ?? throw new Xunit.Sdk.XunitException("no clear panel in GameMain");
        Assert.True(panel.ActiveInHierarchy);
        // Many pixels change where the panel lies over the level.
        int changed = 0;
        // That is 80 rows of 50 points, 4000 in all, so more than one in eight must change. A
        // point counts when its three channel differences add up to more than 60.
        for (int y = 200; y < 1800; y += 20)
            for (int x = 40; x < 1040; x += 20)
            {
                var a = hud.At(x, y); var b = clear.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        Assert.True(changed > 500, $"only {changed} sample points changed");

        // The panel's texts are in the player's language.
        var texts = new List<Text>();
        panel.GetComponentsInChildren(texts);
        var shown = string.Join(" | ", texts.Where(t => t.IsActiveAndEnabled && t.text.Length > 0).Select(t => t.text));
        Assert.Equal(japanese, Kana.IsMatch(shown));
        Assert.Contains("SystemLanguage = " + language, kit.Log.Infos);
        if (language == "es") Assert.Contains("¡NIVEL SUPERADO!", shown);
        clear.Save(Path.Combine(Path.GetTempPath(), $"cutwater-clear-{language}.png"));
    }
}
