/*
 * Keeps the failure panel's label in step with the current failure reason and language. OnEnable
 * and Update both end in Refresh, which polls the static reason, turns it into a text id through
 * IdOf and looks that id up in LanguageScript. The reason and language version last written are
 * remembered, so the text is set only when one of them changes.
 */
using Cutwater.Engine;

namespace Vantrel;

/// <summary>The failure panel's line that says why the level was lost, in the player's language.</summary>
public sealed class FailReasonScript : Behaviour
{
    Text? _text;
    GameMainScript.FAIL_REASON _shown = (GameMainScript.FAIL_REASON)(-1);
    int _version = -1;

    protected override void OnEnable()
    {
        _text ??= GetComponent<Text>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var reason = GameMainScript.failReason;
        // A language switch alone changes the version, so the same reason is then written again.
        // Without a Text nothing is recorded as shown.
        if (_text == null || (reason == _shown && _version == LanguageScript.Version)) return;
        _shown = reason;
        _version = LanguageScript.Version;
        _text.text = IdOf(reason) is { } id ? LanguageScript.Get(id) : "";
    }

    /// <summary>The text id of a reason; null for none.</summary>
    public static string? IdOf(GameMainScript.FAIL_REASON reason) => reason switch
    {
        GameMainScript.FAIL_REASON.LAVA => "FAIL_LAVA",
        GameMainScript.FAIL_REASON.LAVA_TOP => "FAIL_LAVA_TOP",
        GameMainScript.FAIL_REASON.SHOCKED => "FAIL_SHOCKED",
        GameMainScript.FAIL_REASON.SHOT => "FAIL_SHOT",
        GameMainScript.FAIL_REASON.DROWNED => "FAIL_DROWNED",
        GameMainScript.FAIL_REASON.FRIEND_HURT => "FAIL_FRIEND_HURT",
        GameMainScript.FAIL_REASON.STUCK => "FAIL_STUCK",
        GameMainScript.FAIL_REASON.WIRE_IN_WAY => "FAIL_WIRE_IN_WAY",
        GameMainScript.FAIL_REASON.TURRET_IN_WAY => "FAIL_TURRET_IN_WAY",
        _ => null,
    };
}
