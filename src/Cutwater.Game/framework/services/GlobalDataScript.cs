using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Everything that outlives a level: progress, coins and stars, the chosen skin, the economy's tuning values,
/// the result mode of the level that just ended and the reward mailbox. A view of the current session's
/// state (<see cref="GameSession.Current"/>: its progress, routing, skins and testers' switches); the progress initialises itself from the session's key-value store on
/// first access; every persisted property writes the store the moment it is set, and <see cref="Bank"/> makes
/// several such sets one commit, so a kill finds all of a bank or none of it.
/// </summary>
public static partial class GlobalDataScript
{
    public enum E_GAME_MODE
    {
        PLAY = 0,
        CLEAR = 1,
        BONUS_CLEAR = 2,
        REVIEW_CLEAR = 3,
        FAILED = 4,
        NEXT = 5,
    }

    public enum E_REWARD_ID
    {
        NONE = 0,
        SKIP = 1,
        CLEAR_BONUS = 2,
        STAR_ROULETTE = 3,
        PROGRESS_RESULT = 4,
        COINT_GET = 5,
        ITEM_GET_GACHA = 6,
    }

    public const string FRAMEWORK_VER = "1.2.1";
    public const int SCREEN_WIDTH = 1080;
    public const int SCREEN_HEIGHT = 1920;
    public const string SCENE_PROGRESS_RESULT = "ProgressResult";
    public const string SCENE_STAR_ROULETTE = "StarRoulette";
    public const string SCENE_ITEM_COLLECTION = "ItemCollection";
    public const string RESOURCE_SPRITE_STARTRUE = "Framework/Graphics/star_true";
    public const string RESOURCE_SPRITE_STARFALSE = "Framework/Graphics/star_false";
    public const string RESOURCE_SPRITE_VIBE_ON = "Framework/Graphics/vibe_on";
    public const string RESOURCE_SPRITE_VIBE_OFF = "Framework/Graphics/vibe_off";
    public const string RESOURCE_SPRITE_ROULETTE_COIN = "Framework/Graphics/roulette_coin";
    public const int COIN_MAX = 99999;
    public const int STAR_MAX = 3;
    public const int PROGRESS_MAX = 100;
    public const int VIBE_SELECT_FLG_NULL = 0;
    public const int VIBE_SELECT_FLG_ON = 1;
    public const int VIBE_SELECT_FLG_OFF = 2;
    public const int ROULETTE_NUM = 6;

    static GlobalData S => GameSession.Current.State.Global;
    static DebugFlags Debug => GameSession.Current.State.Debug;
    static Routing Route => GameSession.Current.State.Routing;
    static SkinCatalogue Skins => GameSession.Current.State.Skins;

    // ---- persisted ------------------------------------------------------------------

    public static int CoinCount { get => S.CoinCount; set => S.CoinCount = value; }
    public static int NowLevel { get => S.NowLevel; set => S.NowLevel = value; }
    public static int StageNum { get => S.StageNum; set => S.StageNum = value; }
    public static int StarCount { get => S.StarCount; set => S.StarCount = value; }
    public static int LastClearedStage { get => S.LastClearedStage; set => S.LastClearedStage = value; }
    public static int GameProgress { get => S.GameProgress; set => S.GameProgress = value; }
    public static string SelectItemKeyName { get => S.SelectItemKeyName; set => S.SelectItemKeyName = value; }
    public static int TutorialFlg { get => S.TutorialFlg; set => S.TutorialFlg = value; }
    public static int VibeSelectFlg { get => S.VibeSelectFlg; set => S.VibeSelectFlg = value; }
    public static int GachaPriceIndex { get => S.GachaPriceIndex; set => S.GachaPriceIndex = value; }

    // ---- plain ----------------------------------------------------------------------

    public static int TempCoin { get => S.TempCoin; set => S.TempCoin = value; }
    public static int TempStar { get => S.TempStar; set => S.TempStar = value; }
    // Where the game goes next, never saved (GameState.Routing).
    public static E_REWARD_ID RewardID { get => Route.RewardID; set => Route.RewardID = value; }
    public static int GameUpProgress { get => S.GameUpProgress; set => S.GameUpProgress = value; }
    public static E_GAME_MODE GameMode { get => Route.GameMode; set => Route.GameMode = value; }
    public static int BonusUpGameCoinRate { get => S.BonusUpGameCoinRate; set => S.BonusUpGameCoinRate = value; }
    public static int GameMaxLevel { get => S.GameMaxLevel; set => S.GameMaxLevel = value; }
    public static string GameSceneName { get => Route.GameSceneName; set => Route.GameSceneName = value; }
    public static Color UnownedItemColor => Skins.UnownedItemColor;
    public static bool CollectionGachaFlg { get => S.CollectionGachaFlg; set => S.CollectionGachaFlg = value; }
    public static int CollectionCoinNum { get => S.CollectionCoinNum; set => S.CollectionCoinNum = value; }
    public static int RouletteBlank { get => S.RouletteBlank; set => S.RouletteBlank = value; }
    public static int ProgressCoinNum { get => S.ProgressCoinNum; set => S.ProgressCoinNum = value; }
    // Testers' switches, never saved: a session of their own (GameState.Debug), apart from progress and tuning.
    public static bool DebugFlg { get => Debug.Panel; set => Debug.Panel = value; }
    public static bool GameSkipFlg { get => Debug.GameSkip; set => Debug.GameSkip = value; }
    public static bool FailedSkipFlg { get => Debug.FailedSkip; set => Debug.FailedSkip = value; }
    public static bool OneMoreFlg { get => Debug.OneMore; set => Debug.OneMore = value; }
    public static bool SkinsFlg { get => S.SkinsFlg; set => S.SkinsFlg = value; }
    public static bool VideoRecordingFlg { get => Debug.VideoRecording; set => Debug.VideoRecording = value; }
    public static List<ItemObjScript> ItemObjList => Skins.Items;
    public static List<int> GachaPrice => S.GachaPrice;
    public static int[] RouletteItemNum => S.RouletteItemNum;

    // ---- operations -------------------------------------------------------------------

    /// <summary>Takes the pending reward if it is <paramref name="rewardId"/>; each post is granted once.</summary>
    public static bool CheckRewardFlg(E_REWARD_ID rewardId) => Route.CheckRewardFlg(rewardId);

    /// <summary>
    /// Runs <paramref name="change"/> as one bank: every persisted value it sets reaches the save in a single
    /// commit. If it throws, none of them is kept (here or in the save) and the exception goes on.
    /// Banks may nest; the outermost one commits.
    /// </summary>
    public static void Bank(Action change) => S.Bank(change);

    /// <summary>Banks the running level's pickups and advances the level, in one commit.</summary>
    public static void ClearStage() => S.ClearStage();

    /// <summary>The level after <see cref="NowLevel"/>; the last int stays where it is rather than wrap.</summary>
    public static int NextLevel() => Add(NowLevel, 1);

    // Counters add without wrapping round.
    internal static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Draws a template number from 1 to <see cref="GameMaxLevel"/> into <see cref="StageNum"/>, never <paramref name="notThis"/> when another can be drawn.</summary>
    public static int RandamLevel(int notThis = 0) => S.RandamLevel(notThis);

    public static int GetNowGachaPrice() => S.GetNowGachaPrice();

    public static void UpdateGachaPrice() => S.UpdateGachaPrice();

    /// <summary>Builds the skin list from icon and template paths given in skin-number order.</summary>
    public static void InitItems(string[] iconFiles, string[] objPrefabs) => Skins.InitItems(iconFiles, objPrefabs);

    /// <summary>The chosen skin, or null when the stored choice names no listed skin.</summary>
    public static ItemObjScript? GetSelectItemObj() => Skins.GetSelectItemObj();

    /// <summary>The first skin not yet owned, or null when all are owned.</summary>
    public static ItemObjScript? GetNotHaveItem() => Skins.GetNotHaveItem();
}
