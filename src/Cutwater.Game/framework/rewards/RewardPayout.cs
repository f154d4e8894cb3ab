namespace Vantrel;

/// <summary>
/// Every prize the reward screens hand out goes through here, so that what one prize changes in the save
/// file is written together: the prize itself and what it used up (stars, the gauge, the draw price) are one
/// bank, one commit, so a kill leaves either all of it or none. It works on the session the static views
/// (<see cref="GlobalDataScript"/>) read, the one whose bank it commits.
/// </summary>
static class RewardPayout
{
    /// <summary>A roulette slot: its coins or skin; the stars are spent and the layout given up.</summary>
    public static void Roulette(ItemObjScript? skin, int coins, string layoutKey) => GlobalDataScript.Bank(() =>
    {
        Prize(skin, coins);
        GlobalDataScript.StarCount = 0;
        GameSession.Current.Store.DeleteKey(layoutKey);
    });

    /// <summary>The full gauge's prize: a skin, or coins when none is left; the gauge starts again.</summary>
    public static void Progress(ItemObjScript? skin, int coins) => GlobalDataScript.Bank(() =>
    {
        Prize(skin, coins);
        GlobalDataScript.GameProgress = 0;
    });

    /// <summary>
    /// A draw's prize: the skin becomes owned and chosen. A paid draw also charges the price and moves the
    /// price on; false (nothing changed) when the coins no longer cover the price.
    /// </summary>
    public static bool Draw(ItemObjScript skin, bool paid)
    {
        int price = 0;
        if (paid)
        {
            price = GlobalDataScript.GetNowGachaPrice();
            if (GlobalDataScript.CoinCount < price)
            {
                GameSession.Current.Log.Info($"draw: {GlobalDataScript.CoinCount} coins no longer cover the price of {price}; nothing is charged or handed out.");
                return false;
            }
        }
        GlobalDataScript.Bank(() =>
        {
            skin.OpenItem();
            if (paid)
            {
                GlobalDataScript.CoinCount = GlobalDataScript.CoinCount - price;
                GlobalDataScript.UpdateGachaPrice();
            }
            GlobalDataScript.SelectItemKeyName = skin.KeyName;
        });
        return true;
    }

    static void Prize(ItemObjScript? skin, int coins)
    {
        if (skin != null) skin.OpenItem();
        else GlobalDataScript.CoinCount = RewardScreen.AddCoins(GlobalDataScript.CoinCount, coins);
    }
}
