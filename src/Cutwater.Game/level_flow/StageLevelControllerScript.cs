using Cutwater.Engine;
using Vantrel;

/// <summary>
/// The stage controller of the game scene: sets the tuning values, builds the skin list and keeps exactly one
/// level instance (with the player character in the chosen skin) as its child, reloading it on NEXT.
/// </summary>
public class StageLevelControllerScript : Behaviour
{
    public const int SKIN_COUNT = GameTuning.SKIN_COUNT;
    const string LEVEL_PATH = "Prefab/Level/";
    const string STAGE_PREFIX = "Stage";
    const string CLONE_SUFFIX = "(Clone)";
    const string START_POS = "StartPos";
    const string PLAYER_NAME = "Player";

    /// <summary>Level-test mode: reload the level placed by hand as the controller's first child.</summary>
    [ContentKey] public bool IsDummy;

    SceneObject? LevelStage;

    /// <summary>How long a level has been shown, and the pointer left alone, before the next one's template is read ahead.</summary>
    public const float READ_AHEAD_AFTER = 1f, READ_AHEAD_POINTER_IDLE = 0.5f;
    float _shownFor, _pointerIdleFor;
    bool _readAhead;
    Task<ResourceStore>? _reading;

    /// <summary>The read-ahead still to be taken over, if one is running or ended and not yet adopted.</summary>
    internal Task? ReadingAhead => _reading;

    /// <summary>The level instance currently shown, or null.</summary>
    public SceneObject? CurrentLevel => LevelStage;

    /// <summary>The resource paths of the level shown and of the skin its player wears (null when none).</summary>
    public string? CurrentLevelPath { get; private set; }
    public string? CurrentSkinPath { get; private set; }

    /// <summary>Plays the level shown again from its start, as the retry button does, built from its template as it is now.</summary>
    public void Restart()
    {
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        GameTuning.Apply();
        GlobalDataScript.GameSceneName = "GameMain";

        ProgressionReport.Start(GameSession.Of(Host));
        LoadLevelStage();
    }

    protected override void Update()
    {
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.NEXT)
        {
            ReadAheadWhenDue();
            return;
        }
        LoadLevelStage();
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
    }

    /// <summary>
    /// Parsing a level's template is the longest work a frame could do, so it is kept out of the frames: once a
    /// level has been shown a second (and the pointer left alone, so not beside a stroke's cut) the next one is
    /// parsed on a worker into a fork of the resource store, and what it read is taken over in the first frame
    /// after. Past the last level the next one is drawn at random when it comes, so every level the draw can pick
    /// is read (once a session: what is held is not read again). A next level that cannot be read is left to
    /// NEXT, which falls back to another and reports it.
    /// </summary>
    void ReadAheadWhenDue()
    {
        if (_readAhead || IsDummy) return;
        if (_reading != null)
        {
            if (!_reading.IsCompleted) return;
            if (_reading.IsCompletedSuccessfully) Host.Resources.Adopt(_reading.Result);
            _reading = null;
            _readAhead = true;
            return;
        }
        _shownFor += Time.DeltaTime;
        _pointerIdleFor = Host.Input.PointerHeld ? 0 : _pointerIdleFor + Time.DeltaTime;
        if (_shownFor < READ_AHEAD_AFTER || _pointerIdleFor < READ_AHEAD_POINTER_IDLE) return;
        int next = GlobalDataScript.NextLevel();
        var path = LEVEL_PATH + STAGE_PREFIX + next;
        if (Exists(path)) _reading = Host.LoadAside<Template>(path);
        else if (next > GlobalDataScript.GameMaxLevel && DrawablePaths() is { Count: > 0 } pool) _reading = Host.LoadAside<Template>(pool);
        else { _readAhead = true; return; }
        // A read that fails is NEXT's to report; its fault is seen here so it is never left unobserved.
        _reading.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    bool Exists(string path)
    {
        try { return Host.Resources.Locate(path, ".json") != null; }
        catch (ContentException) { return false; }
    }

    // The levels a draw past the last one can pick, those not held already.
    List<string> DrawablePaths()
    {
        var paths = new List<string>();
        int max = GlobalDataScript.GameMaxLevel < 1 ? 1 : GlobalDataScript.GameMaxLevel;
        for (int stage = 1; stage <= max; stage++)
        {
            var path = LEVEL_PATH + STAGE_PREFIX + stage;
            if (!Host.Resources.Holds<Template>(path) && Exists(path)) paths.Add(path);
        }
        return paths;
    }

    void LoadLevelStage()
    {
        _shownFor = _pointerIdleFor = 0;
        _readAhead = false;
        // A read still running is dropped: what NEXT loads itself is what counts.
        _reading = null;
        string name;
        if (IsDummy)
        {
            LevelStage = Object.Children.Count > 0 ? Object.Children[0] : null;
            if (LevelStage != null) name = LevelStage.Name.Replace(CLONE_SUFFIX, "");
            else
            {
                GameSession.Of(Host).Log.Error($"{nameof(StageLevelControllerScript)}.{nameof(IsDummy)} is set but '{Object.Path}' has no hand-placed level as its first child; loading stage {GlobalDataScript.StageNum}.");
                name = STAGE_PREFIX + GlobalDataScript.StageNum;
            }
        }
        else name = STAGE_PREFIX + LevelRecords.PlayingStage;

        // Past the last level the draw picks any level but the one just shown; at the first level of a session,
        // but the one last cleared (the game may have been closed between its clear and the draw).
        int shown = LevelStage != null ? StageNumberOf(LevelStage.Name.Replace(CLONE_SUFFIX, "")) : GlobalDataScript.LastClearedStage;
        if (LevelStage != null)
        {
            // Gone from view at once; the object itself goes at the end of the frame.
            LevelStage.SetActive(false);
            Destroy(LevelStage);
            LevelStage = null;
        }

        int tried = 0;
        var template = Host.Resources.Load<Template>(LEVEL_PATH + name);
        if (template == null)
        {
            int stage = GlobalDataScript.RandamLevel(shown);
            template = Host.Resources.Load<Template>(LEVEL_PATH + STAGE_PREFIX + stage);
            if (template == null)
                GameSession.Of(Host).Log.Error($"level template '{LEVEL_PATH + name}' could not be loaded and neither could its random replacement '{LEVEL_PATH + STAGE_PREFIX + stage}'.");
            else if (TryPlace(template, LEVEL_PATH + STAGE_PREFIX + stage)) return;
            tried = stage;
        }
        else
        {
            if (TryPlace(template, LEVEL_PATH + name)) return;
            tried = StageNumberOf(name);
        }
        LoadNextLoadable(tried);
    }

    /// <summary>
    /// Walks the stages after <paramref name="failed"/> (wrapping at the last) and shows the first one that
    /// loads, storing its number; with none, logs it and leaves the scene without a level.
    /// </summary>
    void LoadNextLoadable(int failed)
    {
        int max = GlobalDataScript.GameMaxLevel < 1 ? 1 : GlobalDataScript.GameMaxLevel;
        int from = failed >= 1 && failed <= max ? failed : GlobalDataScript.StageNum;
        for (int i = 1; i <= max; i++)
        {
            int stage = (from - 1 + i) % max + 1;
            if (stage == failed) continue;
            var path = LEVEL_PATH + STAGE_PREFIX + stage;
            var template = Host.Resources.Load<Template>(path);
            if (template == null) continue;
            if (!TryPlace(template, path)) continue;
            GameSession.Of(Host).Log.Error($"showing '{path}' in place of the level that could not be loaded.");
            GlobalDataScript.StageNum = stage;
            return;
        }
        GameSession.Of(Host).Log.Error($"no level template under '{LEVEL_PATH}{STAGE_PREFIX}1..{max}' could be loaded; the scene has no level.");
    }

    static int StageNumberOf(string name) =>
        name.StartsWith(STAGE_PREFIX, StringComparison.Ordinal) && int.TryParse(name.AsSpan(STAGE_PREFIX.Length), out var n) ? n : 0;

    /// <summary>Instantiates a level with the player at its start point; false (and logged) when the level lacks one.</summary>
    bool TryPlace(Template template, string path)
    {
        var level = Instantiate(template);
        level.SetParent(Object, true);
        var startPos = level.FindChild(START_POS);
        if (startPos == null)
        {
            GameSession.Of(Host).Log.Error($"{template.File}: level template '{path}' has no direct child '{START_POS}'.");
            level.SetActive(false);
            Destroy(level);
            return false;
        }
        LevelStage = level;
        GameSession.Current.State.LevelStartedAt = Time.Now;
        GameSession.Current.State.LevelEndedAt = -1;
        CurrentLevelPath = path;
        CurrentSkinPath = null;

        var skin = LoadSkin();
        if (skin == null) return true;
        var player = Instantiate(skin);
        player.Name = PLAYER_NAME;
        player.SetParent(level, true);
        player.Transform.SetPositionAndRotation(startPos.Transform.Position, startPos.Transform.Rotation);
        return true;
    }

    /// <summary>
    /// The chosen skin's template. A choice that names no listed skin, or a skin whose template is missing,
    /// falls back to the first listed skin that loads; null when none does (the level is shown without a player).
    /// </summary>
    Template? LoadSkin()
    {
        var item = GlobalDataScript.GetSelectItemObj();
        if (item != null)
        {
            var t = Host.Resources.Load<Template>(item.ObjPrefab);
            if (t != null) { CurrentSkinPath = item.ObjPrefab; return t; }
            GameSession.Of(Host).Log.Error($"skin '{item.KeyName}': template '{item.ObjPrefab}' is missing; using the first skin that loads.");
        }
        else
            GameSession.Of(Host).Log.Error($"SelectObj '{GlobalDataScript.SelectItemKeyName}' names no skin of the skin list; using the first skin that loads.");

        var list = GlobalDataScript.ItemObjList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item) continue;
            var t = Host.Resources.Load<Template>(list[i].ObjPrefab);
            if (t != null) { CurrentSkinPath = list[i].ObjPrefab; return t; }
        }
        GameSession.Of(Host).Log.Error("no skin template of the skin list could be loaded; the level has no player character.");
        return null;
    }
}
