using Cutwater.Engine;
using static Vantrel.GlobalDataScript;

namespace Vantrel;

/// <summary>
/// The progress behind <see cref="GlobalDataScript"/> for one session (coins, stars, levels, the gauge, the chosen
/// skin, the draw price) with the running level's pickups and the economy's values as the tuning set them.
/// Initialises itself from the session's key-value store on first access; every persisted property writes the
/// store the moment it is set. Where the game goes next is <see cref="Routing"/>, the skins <see cref="SkinCatalogue"/>.
/// </summary>
internal sealed class GlobalData
{
    const string SAVE_COIN_COUNT = "CoinCount";
    const string SAVE_NOW_LEVEL = "NowLevel";
    const string SAVE_STAGE_NUM = "StageNum";
    const string SAVE_STAR_COUNT = "StarCount";
    const string SAVE_GAME_PROGRESS = "GameProgress";
    const string SAVE_SELECT_OBJ = "SelectObj";
    const string SAVE_TUTORIAL_FLG = "TutorialFlg";
    const string SAVE_VIBE_SELECT = "VibeSelect";
    const string SAVE_GACHA_PRICE_INDEX = "GachaPriceIndex";
    const string SAVE_LAST_CLEARED = "LastClearedStage";

    bool _initialized;

    int _coinCount;
    int _tempCoin;
    int _nowLevel;
    int _stageNum;
    int _starCount;
    int _tempStar;
    int _gameProgress;
    int _gameUpProgress;
    int _bonusUpGameCoinRate;
    int _gameMaxLevel;
    string _selectItemKeyName = "";
    int _tutorialFlg;
    int _vibeSelectFlg;
    int _gachaPriceInex;
    bool _collectionGachaFlg;
    int _collectionCoinNum;
    int _rouletteBlank;
    int _progressCoinNum;
    bool _skinsFlg;
    List<int> _gachaPrice = new();
    int[] _rouletteItemNum = new int[ROULETTE_NUM];

    readonly GameSession _session;

    internal GlobalData(GameSession session)
    {
        _session = session;
        Skins = new SkinCatalogue(session, this);
    }

    /// <summary>The skins, whose owned flags follow the save as the progress does.</summary>
    internal SkinCatalogue Skins { get; }

    /// <summary>
    /// Looked up through the session on each use, because Attach replaces the session's store after
    /// this object has been built.
    /// </summary>
    IKeyValueStore Store => _session.Store;

    internal void Ensure()
    {
        if (!_initialized) Initialize();
    }

    void Initialize()
    {
        // Set first: the properties used below come back through Ensure.
        _initialized = true;
        using var batch = Store.Batch();
        bool levelBelowOne = Store.GetInt(SAVE_NOW_LEVEL, 1) < 1;
        LoadPersisted();
        // What was read is written back through the setters' rules, so a damaged value is mended in the save too;
        // one commit for all of them.
        Store.SetInt(SAVE_COIN_COUNT, _coinCount);
        if (levelBelowOne) Store.SetInt(SAVE_NOW_LEVEL, _nowLevel);
        Store.SetInt(SAVE_STAGE_NUM, _stageNum);
        Store.SetInt(SAVE_STAR_COUNT, _starCount);
        Store.SetInt(SAVE_GAME_PROGRESS, _gameProgress);
        Store.SetString(SAVE_SELECT_OBJ, _selectItemKeyName);
        Store.SetInt(SAVE_TUTORIAL_FLG, _tutorialFlg);

        _tempCoin = 0;
        _tempStar = 0;
        _gameMaxLevel = 0;
        _collectionGachaFlg = false;
        _collectionCoinNum = 0;
        GameTuning.SetEconomy(this, GameTuning.Values(_session));
        _skinsFlg = false;
        batch.Commit();
    }

    // The one reading of the save: every persisted value through the rule its setter applies. At the first access,
    // and again after an abandoned bank, when the store has taken its sets back and the copies here follow it.
    void LoadPersisted()
    {
        _coinCount = Math.Clamp(Store.GetInt(SAVE_COIN_COUNT, 0), 0, COIN_MAX);
        _nowLevel = Math.Max(1, Store.GetInt(SAVE_NOW_LEVEL, 1));
        _stageNum = Math.Max(1, Store.GetInt(SAVE_STAGE_NUM, 1));
        _starCount = Math.Clamp(Store.GetInt(SAVE_STAR_COUNT, 0), 0, STAR_MAX);
        _gameProgress = Math.Clamp(Store.GetInt(SAVE_GAME_PROGRESS, 0), 0, PROGRESS_MAX);
        _selectItemKeyName = Store.GetString(SAVE_SELECT_OBJ, "ItemObj1");
        _tutorialFlg = Store.GetInt(SAVE_TUTORIAL_FLG, 0);
        _vibeSelectFlg = Store.GetInt(SAVE_VIBE_SELECT, 0);
        _gachaPriceInex = Store.GetInt(SAVE_GACHA_PRICE_INDEX, 0);
        Skins.ReloadOwned();
    }

    // ---- persisted ------------------------------------------------------------------

    public int CoinCount
    {
        get { Ensure(); return _coinCount; }
        // Never below nothing: a negative count (from the debug panel, or a save) would make every later sum wrong.
        set { Ensure(); _coinCount = Math.Clamp(value, 0, COIN_MAX); Store.SetInt(SAVE_COIN_COUNT, _coinCount); }
    }

    public int NowLevel
    {
        get { Ensure(); return _nowLevel; }
        set
        {
            Ensure();
            using var batch = Store.Batch();
            // Levels count from 1: a level below it names no template and the next one would be a sum from there.
            _nowLevel = Math.Max(1, value);
            Store.SetInt(SAVE_NOW_LEVEL, _nowLevel);
            StageNum = _nowLevel;
            batch.Commit();
        }
    }

    public int StageNum
    {
        get { Ensure(); return _stageNum; }
        set { Ensure(); _stageNum = Math.Max(1, value); Store.SetInt(SAVE_STAGE_NUM, _stageNum); }
    }

    /// <summary>The stage (template) of the last level cleared in play; 0 before any.</summary>
    public int LastClearedStage
    {
        get { Ensure(); return Math.Max(0, Store.GetInt(SAVE_LAST_CLEARED, 0)); }
        set { Ensure(); Store.SetInt(SAVE_LAST_CLEARED, Math.Max(0, value)); }
    }

    public int StarCount
    {
        get { Ensure(); return _starCount; }
        set { Ensure(); _starCount = Math.Clamp(value, 0, STAR_MAX); Store.SetInt(SAVE_STAR_COUNT, _starCount); }
    }

    public int GameProgress
    {
        get { Ensure(); return _gameProgress; }
        set { Ensure(); _gameProgress = Math.Clamp(value, 0, PROGRESS_MAX); Store.SetInt(SAVE_GAME_PROGRESS, _gameProgress); }
    }

    public string SelectItemKeyName
    {
        get { Ensure(); return _selectItemKeyName; }
        set { Ensure(); _selectItemKeyName = value ?? ""; Store.SetString(SAVE_SELECT_OBJ, _selectItemKeyName); }
    }

    public int TutorialFlg
    {
        get { Ensure(); return _tutorialFlg; }
        set { Ensure(); _tutorialFlg = value; Store.SetInt(SAVE_TUTORIAL_FLG, _tutorialFlg); }
    }

    public int VibeSelectFlg
    {
        get { Ensure(); return _vibeSelectFlg; }
        set { Ensure(); _vibeSelectFlg = value; Store.SetInt(SAVE_VIBE_SELECT, _vibeSelectFlg); }
    }

    public int GachaPriceIndex
    {
        get { Ensure(); return _gachaPriceInex; }
        set { Ensure(); _gachaPriceInex = value; Store.SetInt(SAVE_GACHA_PRICE_INDEX, _gachaPriceInex); }
    }

    // ---- plain ----------------------------------------------------------------------

    public int TempCoin { get { Ensure(); return _tempCoin; } set { Ensure(); _tempCoin = value; } }
    public int TempStar { get { Ensure(); return _tempStar; } set { Ensure(); _tempStar = value; } }
    public int GameUpProgress { get { Ensure(); return _gameUpProgress; } set { Ensure(); _gameUpProgress = value; } }
    public int BonusUpGameCoinRate { get { Ensure(); return _bonusUpGameCoinRate; } set { Ensure(); _bonusUpGameCoinRate = value; } }
    public int GameMaxLevel { get { Ensure(); return _gameMaxLevel; } set { Ensure(); _gameMaxLevel = value; } }
    public bool CollectionGachaFlg { get { Ensure(); return _collectionGachaFlg; } set { Ensure(); _collectionGachaFlg = value; } }
    public int CollectionCoinNum { get { Ensure(); return _collectionCoinNum; } set { Ensure(); _collectionCoinNum = value; } }
    public int RouletteBlank { get { Ensure(); return _rouletteBlank; } set { Ensure(); _rouletteBlank = value; } }
    public int ProgressCoinNum { get { Ensure(); return _progressCoinNum; } set { Ensure(); _progressCoinNum = value; } }
    public bool SkinsFlg { get { Ensure(); return _skinsFlg; } set { Ensure(); _skinsFlg = value; } }

    public List<int> GachaPrice { get { Ensure(); return _gachaPrice; } }
    public int[] RouletteItemNum { get { Ensure(); return _rouletteItemNum; } }

    // ---- operations -------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="change"/> as one bank: every persisted value it sets reaches the save in a single
    /// commit. If it throws, none of them is kept (here or in the save) and the exception goes on.
    /// Banks may nest; the outermost one commits.
    /// </summary>
    public void Bank(Action change)
    {
        Ensure();
        var batch = Store.Batch();
        try
        {
            change();
            batch.Commit();
        }
        finally
        {
            if (!batch.IsCommitted)
            {
                batch.Dispose();
                LoadPersisted();
            }
        }
    }

    /// <summary>
    /// Banks the running level's pickups and its record and advances the level, in one commit. A level played
    /// again from the level select banks its pickups and record only: the current level and the gauge stay.
    /// </summary>
    public void ClearStage()
    {
        Ensure();
        var state = _session.State;
        int replay = state.ReplayLevel;
        int level = replay > 0 ? replay : NowLevel;
        // The record is the play up to the win, not the time spent on the clear panel before pressing on.
        double endedAt = state.LevelEndedAt >= state.LevelStartedAt ? state.LevelEndedAt : _session.Host?.Time.Now ?? state.LevelStartedAt;
        double seconds = _session.Host is not null ? endedAt - state.LevelStartedAt : 0;
        Bank(() =>
        {
            CoinCount = Add(CoinCount, TempCoin);
            StarCount = Add(StarCount, TempStar);
            LevelRecords.Record(Store, level, TempStar, seconds);
            if (replay == 0) GameProgress = Add(GameProgress, GameUpProgress);
            TempCoin = 0;
            TempStar = 0;
            // The draw past the last level steps over the level just cleared, even after a restart in between.
            if (replay == 0) LastClearedStage = StageNum;
            if (replay == 0) NowLevel = Add(NowLevel, 1);
        });
    }

    /// <summary>
    /// Draws a template number from 1 to <see cref="GameMaxLevel"/> into <see cref="StageNum"/>, never
    /// <paramref name="notThis"/> (the level just played) while there is another to draw.
    /// </summary>
    public int RandamLevel(int notThis = 0)
    {
        Ensure();
        // A max below 1 would make the draw throw; treat it as one level.
        int max = _gameMaxLevel < 1 ? 1 : _gameMaxLevel;
        if (notThis >= 1 && notThis <= max && max > 1)
        {
            // One of the others, each as likely: draw among max - 1 and step over the excluded one.
            int n = _session.Random.Next(1, max);
            StageNum = n >= notThis ? n + 1 : n;
        }
        else StageNum = _session.Random.Next(1, max + 1);
        return StageNum;
    }

    /// <summary>
    /// Corrects the index through the property, so the store is repaired too. With ten prices,
    /// index 10 becomes 9 and the price stays at 1000.
    /// </summary>
    public int GetNowGachaPrice()
    {
        Ensure();
        if (_gachaPriceInex >= _gachaPrice.Count) GachaPriceIndex = _gachaPrice.Count - 1;
        // A negative stored index would index out of the list; pull it up the same way.
        else if (_gachaPriceInex < 0) GachaPriceIndex = 0;
        return _gachaPrice[_gachaPriceInex];
    }

    public void UpdateGachaPrice()
    {
        Ensure();
        // Steps on without a limit of its own; the next GetNowGachaPrice holds the index at the
        // last price.
        GachaPriceIndex = GachaPriceIndex + 1;
    }
}
