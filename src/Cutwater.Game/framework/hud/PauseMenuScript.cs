using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The way out during play: the back key (Esc) or the HUD's pause button opens the pause panel, which holds
/// the game still (game time stops, the level's status reads PAUSE so no stroke, lever or hazard reacts) until
/// it is resumed. Losing the window also opens it, so a player who comes back finds the game waiting.
/// The HUD's pause and restart buttons are shown only while a level is being played.
/// </summary>
public class PauseMenuScript : Behaviour
{
    [ContentKey] public SceneObject? Panel;
    [ContentKey] public SceneObject? BtnPause;
    [ContentKey] public SceneObject? BtnRestart;
    /// <summary>Hidden under the panel, and shown again fresh (the sound switch picks up a change made on the panel).</summary>
    [ContentKey] public SceneObject? Hud;

    GameMainScript.GAME_STATUS _statusBefore;

    public bool IsOpen => Panel != null && !Panel.IsDestroyed && Panel.ActiveSelf;

    protected override void Start() => Show(Panel, false);

    protected override void Update()
    {
        // Once the level is decided its result is on its way: nothing on the HUD may leave or restart it first.
        bool playing = !GameMainScript.LevelDecided;
        Show(BtnPause, playing && !IsOpen);
        Show(BtnRestart, playing && !IsOpen);
        if (Input.BackPressed)
        {
            Input.BackPressed = false;
            // Over a result panel the key does nothing: a pause panel on top of it would only dim it twice.
            if (IsOpen) Resume();
            else if (InPlay) Open();
        }
    }

    protected override void AppPause(bool paused)
    {
        if (paused && !IsOpen && InPlay && GameMainScript.status == GameMainScript.GAME_STATUS.PLAY) Open();
    }

    /// <summary>A level is being played: no result (cleared or failed) is on its way or on screen.</summary>
    static bool InPlay => GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY
        && GameMainScript.status is GameMainScript.GAME_STATUS.PRE or GameMainScript.GAME_STATUS.PLAY;

    public void Open()
    {
        if (Panel == null || Panel.IsDestroyed || IsOpen) return;
        _statusBefore = GameMainScript.status;
        if (GameMainScript.status == GameMainScript.GAME_STATUS.PLAY) GameMainScript.status = GameMainScript.GAME_STATUS.PAUSE;
        Host.Time.Scale = 0;
        Show(Hud, false);
        Panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Panel!.SetActive(false);
        Show(Hud, true);
        Host.Time.Scale = 1;
        // Only the pause's own mark is taken back; a status set meanwhile (a new level started) stays.
        if (GameMainScript.status == GameMainScript.GAME_STATUS.PAUSE) GameMainScript.status = _statusBefore;
    }

    /// <summary>Ends the game the way closing the window does: the host stops after this frame, pauses and saves.</summary>
    public void Quit()
    {
        Resume();
        Host.Quit();
    }

    /// <summary>Leaves the level for the title screen; the attempt's pickups are dropped, as with a restart.</summary>
    public void ToTitle()
    {
        Resume();
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        LevelRecords.EndReplay();
        Host.LoadScene(TitleScript.SCENE);
    }

    protected override void Destroyed()
    {
        // A scene change while paused must not leave the next scene frozen.
        if (IsOpen || Host.Time.Scale == 0) Host.Time.Scale = 1;
    }

    static void Show(SceneObject? o, bool active)
    {
        if (o != null && !o.IsDestroyed && o.ActiveSelf != active) o.SetActive(active);
    }
}

/// <summary>A button of the pause panel or the HUD: what it does with the pause menu.</summary>
public class BtnPauseMenuScript : Behaviour
{
    public enum ACTION { OPEN = 0, RESUME = 1, QUIT = 2, TITLE = 3 }

    [ContentKey] public ACTION action;

    public void PointerUpUI()
    {
        GetComponent<AudioSource>()?.Play();
        var menu = Host.Scene.FindComponent<PauseMenuScript>();
        if (menu == null) { Host.Log.Error($"{nameof(BtnPauseMenuScript)} on '{Object.Path}': no pause menu in the scene."); return; }
        switch (action)
        {
            case ACTION.OPEN: menu.Open(); break;
            case ACTION.RESUME: menu.Resume(); break;
            case ACTION.QUIT: menu.Quit(); break;
            case ACTION.TITLE: menu.ToTitle(); break;
        }
    }
}
