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

        GlobalDataScript.VibeSelectFlg = 0;
        SetEconomy(GameSession.Current.State.Global);
    }

    /// <summary>The coins of roulette slots 1 to 5; slot 0 is the skin.</summary>
    static ReadOnlySpan<int> RouletteCoins => [100, 150, 200, 300, 500];

    /// <summary>
    /// The economy's values, written here only: on a session's data when it is first read (so a screen shown
    /// before any scene has started sees them) and again by <see cref="Apply"/>.
    /// </summary>
    internal static void SetEconomy(GlobalData data)
    {
        data.GameUpProgress = 5;
        data.BonusUpGameCoinRate = 5;
        var prices = data.GachaPrice;
        prices.Clear();
        for (int p = 100; p <= 1000; p += 100) prices.Add(p);
        data.ProgressCoinNum = 100;
        RouletteCoins.CopyTo(data.RouletteItemNum.AsSpan(1));
        data.RouletteBlank = 10;
    }
}
