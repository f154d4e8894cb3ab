using Cutwater.Engine;

namespace Vantrel;

/// <summary>A screen label taken from the text table by id; follows a language switch made at run time.</summary>
public sealed class LanguageTextScript : Behaviour
{
    [ContentKey] public eDISPLAY_NO id;

    Text? _text;
    int _shown = -1;
    int _count = -1;

    protected override void Start()
    {
        _text = Object.GetComponent<Text>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (_text == null) return;
        int no = LanguageScript.LanguageNo;
        int count = LanguageScript.Count;
        if (no == _shown && count == _count) return;
        _shown = no;
        _count = count;
        _text.text = LanguageScript.GetStr(id);
    }
}
