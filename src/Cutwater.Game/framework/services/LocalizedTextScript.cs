using Cutwater.Engine;

namespace Vantrel;

/// <summary>A screen label taken from the text table by id; follows a language switch made at run time.</summary>
public sealed class LocalizedTextScript : Behaviour
{
    /// <summary>The text table's id of the label ("LEVEL_CLEAR").</summary>
    [ContentKey] public string id = "";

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

    /// <summary>Shows another row of the table (a label that says what its control can do now).</summary>
    public void Show(string textId)
    {
        if (id == textId) return;
        id = textId;
        _shown = -1;
        _text ??= Object.GetComponent<Text>();
        Refresh();
    }

    void Refresh()
    {
        if (_text == null) return;
        int version = LanguageScript.Version;
        if (version == _shown) return;
        _shown = version;
        _text.text = LanguageScript.Get(id);
    }
}
