using System.Globalization;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Number labels of the HUD. A number is formatted only when it changes (no garbage per frame), and the
/// font shrinks when the digits would overrun the label, so stored values far outside their usual range
/// (a negative coin total, level 100000) still sit inside the layout.
/// </summary>
sealed class HudText
{
    readonly Text _txt;
    readonly float _baseSize;
    int _shown;
    bool _hasValue;

    public HudText(Text txt)
    {
        _txt = txt;
        _baseSize = txt.fontSize;
    }

    public void Show(int value)
    {
        if (_hasValue && value == _shown) return;
        _shown = value;
        _hasValue = true;
        Set(value.ToString(CultureInfo.InvariantCulture));
    }

    int _version = -1;

    /// <summary>The number put into the text table's <paramref name="formatId"/> ("{0} / 100"), formatted only on a change.</summary>
    public void Show(int value, string formatId)
    {
        if (_hasValue && value == _shown && _version == LanguageScript.Version) return;
        _shown = value;
        _hasValue = true;
        _version = LanguageScript.Version;
        Set(LanguageScript.Format(formatId, value));
    }

    public void Set(string text)
    {
        _txt.text = text;
        Fit();
    }

    void Fit()
    {
        var r = _txt.Host.Ui.GetRect(_txt.Object, out var scale);
        float sx = MathF.Abs(scale.X);
        float room = sx == 0 ? 0 : r.width / sx;
        float need = _txt.Host.Ui.Measurer.Measure(_txt.text, 0, _txt.text.Length, _txt.font, _baseSize);
        _txt.fontSize = need > room && need > 0 && room > 0 ? _baseSize * room / need : _baseSize;
    }
}
