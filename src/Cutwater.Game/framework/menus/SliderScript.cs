using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A horizontal slider on a button: pressing or dragging on the bar sets the value where the pointer is, the arrow
/// keys step it. <see cref="fill"/> shows it as a horizontal fill; <see cref="Changed"/> hears each change.
/// </summary>
public sealed class SliderScript : Behaviour, IMenuStep
{
    [ContentKey] public Image? fill;
    [ContentKey] public float value = 1f;
    [ContentKey] public float step = 0.1f;
    public Action<float>? Changed;

    Button? _button;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        Show();
    }

    protected override void Update()
    {
        if (_button != null && Host.Ui.Pressed == _button) FromPointer();
    }

    void PointerUpUI() => FromPointer();

    void FromPointer()
    {
        var r = Host.Ui.GetRect(Object);
        if (r.width <= 0) return;
        Set((Host.Input.PointerPosition.X - r.x) / r.width);
    }

    public void Step(int direction) => Set(MathF.Round((value + direction * step) / step) * step);

    /// <summary>Sets the value (kept within 0 and 1) and tells <see cref="Changed"/> when it moved.</summary>
    public void Set(float v)
    {
        v = MathUtil.Clamp01(v);
        if (MathF.Abs(v - value) < 1e-4f) return;
        value = v;
        Show();
        Changed?.Invoke(value);
    }

    /// <summary>Shows <paramref name="v"/> without telling anyone.</summary>
    public void SetWithoutNotify(float v)
    {
        value = MathUtil.Clamp01(v);
        Show();
    }

    void Show()
    {
        if (fill != null) fill.fillAmount = value;
    }
}
