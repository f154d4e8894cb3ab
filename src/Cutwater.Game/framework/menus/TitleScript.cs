using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The title screen: PLAY goes on where the save is, LEVELS opens the level select, SKINS the collection,
/// SETTINGS the settings, QUIT asks first. Esc closes the panel on top, and on the bare title asks to quit.
/// </summary>
public sealed class TitleScript : Behaviour
{
    public const string SCENE = "Title";

    [ContentKey] public SceneObject? LevelSelect;
    [ContentKey] public SceneObject? Settings;
    [ContentKey] public SceneObject? QuitBox;
    [ContentKey] public SceneObject? ResetBox;

    protected override void Start()
    {
        GameTuning.Apply();
        // The reward screens and the collection come back here when they were opened from here.
        GlobalDataScript.GameSceneName = SCENE;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
        Show(LevelSelect, false);
        Show(Settings, false);
        Show(QuitBox, false);
        Show(ResetBox, false);
        var state = GameSession.Current.State;
        if (state.OpenLevelsOnTitle)
        {
            state.OpenLevelsOnTitle = false;
            Show(LevelSelect, true);
        }
    }

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        Input.BackPressed = false;
        Back();
    }

    /// <summary>What Esc does: closes the panel on top; with none open, asks to quit (and a second Esc cancels).</summary>
    public void Back()
    {
        foreach (var panel in (ReadOnlySpan<SceneObject?>)[ResetBox, QuitBox, Settings, LevelSelect])
            if (panel is { IsDestroyed: false, ActiveSelf: true }) { Show(panel, false); return; }
        Show(QuitBox, true);
    }

    [ContentMethod]
    public void OnClickPlay()
    {
        Sound();
        GlobalDataScript.GameSceneName = "GameMain";
        LevelSelectScript.PlayCurrent();
        Host.LoadScene("GameMain");
    }

    [ContentMethod]
    public void OnClickLevels() { Sound(); Show(LevelSelect, true); }
    [ContentMethod]
    public void OnClickSkins()
    {
        Sound();
        Host.LoadScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
    }
    [ContentMethod]
    public void OnClickSettings() { Sound(); Show(Settings, true); }
    [ContentMethod]
    public void OnClickQuit() { Sound(); Show(QuitBox, true); }
    [ContentMethod]
    public void OnClickQuitYes() { Sound(); Host.Quit(); }
    [ContentMethod]
    public void OnClickQuitNo() { Sound(); Show(QuitBox, false); }
    [ContentMethod]
    public void OnClickCloseLevels() { Sound(); Show(LevelSelect, false); }
    [ContentMethod]
    public void OnClickCloseSettings() { Sound(); Show(Settings, false); }
    [ContentMethod]
    public void OnClickReset() { Sound(); Show(ResetBox, true); }
    [ContentMethod]
    public void OnClickResetNo() { Sound(); Show(ResetBox, false); }

    /// <summary>Forgets the progress and shows the title again, built from the emptied save.</summary>
    [ContentMethod]
    public void OnClickResetYes()
    {
        Sound();
        GameSettings.ResetProgress(Host);
        Host.LoadScene(SCENE);
    }

    void Sound() => GetComponent<AudioSource>()?.Play();

    static void Show(SceneObject? o, bool active)
    {
        if (o != null && !o.IsDestroyed && o.ActiveSelf != active) o.SetActive(active);
    }
}
