namespace Cutwater.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label drawn inside the object's rect; sizes in canvas pixels before the rect's scale.</summary>
public sealed class Text : Component, IHasColor
{
    [ContentKey] public string text = "";
    [ContentKey] public FontAsset? font;
    [ContentKey] public float fontSize = 40;
    [ContentKey] public Color color = Color.White;
    [ContentKey] public TextAnchor alignment = TextAnchor.UpperLeft;
    [ContentKey] public bool wrap = true;
    /// <summary>Multiplier of the font's line height.</summary>
    [ContentKey] public float lineSpacing = 1f;
    public bool raycastTarget;

    readonly List<TextLine> _lines = new();
    string? _laidText;
    FontAsset? _laidFont;
    float _laidSize = float.NaN, _laidWidth = float.NaN;
    bool _laidWrap;
    ITextMeasurer? _laidMeasurer;

    public Color Color { get => color; set => color = value; }
    public Color DrawColor => color;

    /// <summary>Lines for the object's current rect width and the UI's measurer.</summary>
    public IReadOnlyList<TextLine> Layout()
    {
        var r = Host.Ui.GetRect(Object, out var scale);
        float sx = MathF.Abs(scale.X);
        return Layout(sx == 0 ? 0 : r.width / sx, Host.Ui.Measurer);
    }

    /// <summary>
    /// Breaks the text into lines no wider than <paramref name="width"/> (unscaled canvas pixels).
    /// The returned list is reused and only rebuilt when an input changes.
    /// </summary>
    public IReadOnlyList<TextLine> Layout(float width, ITextMeasurer measurer)
    {
        var s = text ?? "";
        if (ReferenceEquals(s, _laidText) && font == _laidFont && fontSize == _laidSize && wrap == _laidWrap
            && measurer == _laidMeasurer && (width == _laidWidth || !wrap)) return _lines;
        TextWrap.Layout(s, width, wrap, measurer, font, fontSize, _lines);
        _laidText = s; _laidFont = font; _laidSize = fontSize; _laidWrap = wrap; _laidMeasurer = measurer; _laidWidth = width;
        return _lines;
    }

    /// <summary>Baseline-to-baseline distance of lines, unscaled.</summary>
    public float LineHeight => Host.Ui.Measurer.LineHeight(font, fontSize) * lineSpacing;

    /// <summary>
    /// Where line <paramref name="index"/> of the current layout sits, in canvas pixels (scale included),
    /// after alignment inside the rect. Lines that do not fit still get positions outside the rect.
    /// </summary>
    public Rect LineRect(int index)
    {
        var lines = Layout();
        var r = Host.Ui.GetRect(Object, out var scale);
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        float lh = LineHeight * sy;
        float block = lh * lines.Count;
        int a = (int)alignment;
        int row = a / 3, col = a % 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.YMin + (r.height + block) * 0.5f,
            _ => r.YMin + block,
        };
        float w = index >= 0 && index < lines.Count ? lines[index].Width * sx : 0;
        float x = col switch
        {
            0 => r.XMin,
            1 => r.XMin + (r.width - w) * 0.5f,
            _ => r.XMax - w,
        };
        return new Rect(x, top - lh * (index + 1), w, lh);
    }
}
