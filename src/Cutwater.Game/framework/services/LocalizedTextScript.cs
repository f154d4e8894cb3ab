using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A screen label written in both languages in the screen's data; shows the one of the player's language
/// (the text table's column) and follows a switch made at run time.
/// </summary>
public sealed class LocalizedTextScript : Behaviour
{
    [ContentKey] public string ja = "";
    [ContentKey] public string en = "";

    Text? _text;
    int _shown = -1;

    protected override void Start()
    {
        _text = Object.GetComponent<Text>();
        Refresh();
    }

    // A label on a panel that opens mid-frame is drawn in that frame, before its Start: it takes its language now.
    protected override void OnEnable()
    {
        _text ??= Object.GetComponent<Text>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        int no = LanguageScript.LanguageNo;
        if (_text == null || no == _shown) return;
        _shown = no;
        _text.text = no == LanguageScript.SYSTEM_LANGUAGE_JP ? ja : en;
    }
}
