using System.Numerics;
using Cutwater.Engine;
using static Vantrel.GlobalDataScript;

namespace Vantrel;

/// <summary>
/// Turns the framework's game mode into what the player sees around a level: the in-play buttons, the clear
/// panel in its plain, bonus or review layout, the failure panel, and the review prompt after selected clears.
/// At the start of the game scene it sends the player on to a reward scene that is due.
/// </summary>
public class GameModeControllerScript : Behaviour
{
    /// <summary>The desktop's software centre page of an application, by its id (the desktop entry's name).</summary>
    public const string STORE_ADDRESS = "appstream://";
    const string REVIEW_OK = "REVIEW_OK";
    const float REVIEW_DELAY = 1f;

    [ContentKey] public SceneObject? GameClearUI;
    [ContentKey] public SceneObject? GameFailedUI;
    [ContentKey] public Template? GameReview;
    [ContentKey] public SceneObject? ClearBonusBtn;
    [ContentKey] public SceneObject? ClearBonusNoThanks;
    [ContentKey] public SceneObject? ClearRetry;
    [ContentKey] public SceneObject? ClearNext;
    [ContentKey] public SceneObject? PnlBg;
    [ContentKey] public SceneObject? BtnSkins;
    [ContentKey] public SceneObject? GameBtnSkip;
    [ContentKey] public SceneObject? FailedBtnSkip;
    [ContentKey] public SceneObject? PresentBox;
    [ContentKey] public SceneObject? BtnRetry2;
    [ContentKey] public RectTransform? ImgFailed;
    Vector2 RectImgFailedPos = new(0f, 530f);
    public SceneObject? MsgBox;

    protected override void Start()
    {
        ResultFlow.Reopen();
        if (GameProgress >= PROGRESS_MAX) Host.LoadScene(SCENE_PROGRESS_RESULT);
        else if (StarCount == STAR_MAX) Host.LoadScene(SCENE_STAR_ROULETTE);
    }

    protected override void Update()
    {
        if (Input.BackPressed && Back()) Input.BackPressed = false;
        switch (GameMode)
        {
            case E_GAME_MODE.PLAY:
                // A review prompt still due when its level is left comes up over the next one, a second after
                // its clear as always: it asks about the game, not about that level.
                ResultFlow.Reopen();
                Set(GameClearUI, false);
                Set(GameFailedUI, false);
                Set(PnlBg, false);
                Set(PresentBox, true);
                // From the moment a level is decided its outcome is on its way to the result panel: the
                // collection (which leaves the level) waits until it has been banked.
                Set(BtnSkins, SkinsFlg && !LevelDecided);
                Set(GameBtnSkip, GameSkipFlg);
                Set(FailedBtnSkip, FailedSkipFlg);
                break;
            case E_GAME_MODE.CLEAR:
                ShowClear(bonus: false);
                break;
            case E_GAME_MODE.BONUS_CLEAR:
                ShowClear(bonus: true);
                break;
            case E_GAME_MODE.REVIEW_CLEAR:
                ShowClear(bonus: true);
                Invoke(nameof(ReviewShow), REVIEW_DELAY);
                GameMode = E_GAME_MODE.CLEAR;
                break;
            case E_GAME_MODE.NEXT:
                break;
            case E_GAME_MODE.FAILED:
                if (VideoRecordingFlg)
                {
                    Set(GameFailedUI, true);
                    if (ImgFailed != null) ImgFailed.anchoredPosition = RectImgFailedPos;
                    Set(BtnRetry2, false);
                }
                else
                {
                    Set(PnlBg, true);
                    Set(GameFailedUI, true);
                }
                Set(BtnSkins, false);
                break;
        }
    }

    void ShowClear(bool bonus)
    {
        Set(GameClearUI, true);
        Set(GameFailedUI, false);
        Set(PnlBg, true);
        Set(ClearBonusBtn, bonus);
        Set(ClearBonusNoThanks, bonus);
        Set(ClearRetry, !bonus);
        Set(ClearNext, !bonus);
        Set(PresentBox, true);
        Set(BtnSkins, false);
        Set(GameBtnSkip, false);
    }

    /// <summary>
    /// Esc over a result: closes the rating prompt (no answer: it may come back another session), moves on from a
    /// clear as NEXT does (the clear is banked), and leaves a failed level for the title. False when no result is up.
    /// </summary>
    bool Back()
    {
        if (MsgBox != null && !MsgBox.IsDestroyed) { CloseBox(); return true; }
        if (GameClearUI is { IsDestroyed: false, ActiveInHierarchy: true })
        {
            foreach (var o in (ReadOnlySpan<SceneObject?>)[ClearNext, ClearBonusNoThanks])
                if (o is { IsDestroyed: false, ActiveInHierarchy: true } && o.GetComponent<Button>() is { } b) { b.Click(); return true; }
            return false;
        }
        if (GameFailedUI is { IsDestroyed: false, ActiveInHierarchy: true })
        {
            Host.LoadScene(TitleScript.SCENE);
            return true;
        }
        return false;
    }

    static void Set(SceneObject? o, bool active)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(active);
    }

    /// <summary>The running level has been won or lost, whether or not its result panel is up yet.</summary>
    public static bool LevelDecided => GameMainScript.LevelDecided;

    /// <summary>
    /// Opens the rating prompt: never again once it was answered (★5 or no thanks, kept in the save), and at most
    /// once a session until then, so a player who clears the same layout again is not asked again and again.
    /// </summary>
    public void ReviewShow()
    {
        if (MsgBox != null && !MsgBox.IsDestroyed) return;
        var state = GameSession.Current.State;
        if (GameSettings.ReviewAnswered || state.ReviewShown) return;
        if (GameReview == null)
        {
            Host.Log.Error($"{nameof(GameModeControllerScript)} on '{Object.Path}': no review box template.");
            return;
        }
        var canvas = Host.Scene.Find("Canvas");
        var box = Instantiate(GameReview, canvas);
        MsgBox = box;
        state.ReviewShown = true;
        var msg = box.GetComponent<MsgboxScript>();
        if (msg == null)
        {
            Host.Log.Error($"review box '{box.Path}' carries no {nameof(MsgboxScript)}.");
            return;
        }
        // The decline button speaks the player's language, like the clear panel's own decline button.
        msg.Init(LanguageScript.GetStr(eDISPLAY_NO.REVIEW_MESSAGE), LanguageScript.Get(REVIEW_OK), LanguageScript.GetStr(eDISPLAY_NO.NO_THANK_YOU));
        Listen(msg.ImgBtnOk, ReviewEvent);
        Listen(msg.ImgBtnCancel, CancelEvent);
    }

    void Listen(SceneObject? target, Action action)
    {
        var button = target?.GetComponent<Button>();
        if (button != null) button.Clicked += action;
        else Host.Log.Error($"review box: '{target?.Path ?? "(none)"}' has no button to listen on.");
    }

    public void ReviewEvent()
    {
        var platform = GameSession.Of(Host).Platform;
        if (platform == null) GameSession.Of(Host).Log.Error("no platform to open the store page with.");
        else platform.OpenUrl(STORE_ADDRESS + platform.PackageIdentifier);
        GameSettings.ReviewAnswered = true;
        CloseBox();
    }

    public void CancelEvent()
    {
        GameSettings.ReviewAnswered = true;
        CloseBox();
    }

    void CloseBox()
    {
        if (MsgBox != null) Destroy(MsgBox);
        MsgBox = null;
    }
}
