using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A tip that explains a meter the first time it matters, once per save: the gift box's number when a level is first
/// played, the stars when the first one is taken. It shows for a few seconds (a tap closes it sooner) and is kept as
/// seen in the save the moment it shows.
/// </summary>
public sealed class OneTimeTipScript : Behaviour
{
    public enum WHEN { LEVEL_PLAYED = 0, FIRST_STAR = 1 }

    [ContentKey] public SceneObject? tip;
    /// <summary>The save's key that marks the tip as seen.</summary>
    [ContentKey] public string key = "";
    [ContentKey] public WHEN when;
    [ContentKey] public float after = 1f;
    [ContentKey] public float seconds = 5f;

    float _played, _until = -1;
    bool _done;

    protected override void Start()
    {
        tip?.SetActive(false);
        _done = key.Length == 0 || GameSession.Current.Store.GetInt(key, 0) == 1;
    }

    protected override void Update()
    {
        if (_until >= 0)
        {
            bool tapped = Input.PointerDown;
            if (Time.SinceSceneLoad >= _until || tapped || GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) Close();
            return;
        }
        if (_done || GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY || GameMainScript.status != GameMainScript.GAME_STATUS.PLAY) return;
        _played += Time.DeltaTime;
        bool due = when switch
        {
            WHEN.FIRST_STAR => GlobalDataScript.TempStar > 0,
            _ => _played >= after,
        };
        if (due) Open();
    }

    void Open()
    {
        _done = true;
        GameSession.Current.Store.SetInt(key, 1);
        tip?.SetActive(true);
        _until = Time.SinceSceneLoad + seconds;
    }

    void Close()
    {
        _until = -1;
        if (tip != null && !tip.IsDestroyed) tip.SetActive(false);
    }

    /// <summary>The tip is on screen.</summary>
    public bool Showing => _until >= 0;
}
