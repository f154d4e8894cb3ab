namespace Vantrel;

/// <summary>
/// The economy's and the level list's tuning values and the skin list, set in one place: by the game scene when
/// it starts and by the menus, which show levels and skins before any level has been played.
/// </summary>
public static class GameTuning
{
    public const int SKIN_COUNT = 36;
    /// <summary>The designed levels; past the last one the next level is drawn at random from them.</summary>
    public const int LEVEL_COUNT = 20;

    public static void Apply()
    {
        GlobalDataScript.GameMaxLevel = LEVEL_COUNT;
        GlobalDataScript.GameUpProgress = 5;
        // The collection is the one place coins are spent and skins are worn: its button stays on in play.
        GlobalDataScript.SkinsFlg = true;

        // Rebuilt from the save each time, so a change made elsewhere (a draw, the debug panel) is what is listed.
        var icons = new string[SKIN_COUNT];
        var prefabs = new string[SKIN_COUNT];
        for (int n = 1; n <= SKIN_COUNT; n++)
        {
            icons[n - 1] = "Graphics/Items/Item" + n;
            prefabs[n - 1] = "Prefab/Player/Player" + n;
        }
        GlobalDataScript.InitItems(icons, prefabs);

        var prices = GlobalDataScript.GachaPrice;
        prices.Clear();
        for (int p = 100; p <= 1000; p += 100) prices.Add(p);
        GlobalDataScript.VibeSelectFlg = 0;
        GlobalDataScript.ProgressCoinNum = 100;
        var roulette = GlobalDataScript.RouletteItemNum;
        roulette[1] = 100;
        roulette[2] = 150;
        roulette[3] = 200;
        roulette[4] = 300;
        roulette[5] = 500;
        GlobalDataScript.RouletteBlank = 10;
    }
}
