using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// On a screen's canvas: while reduced motion is set, the light rays and the confetti of its celebrations are not
/// drawn (they come back when it is unset). Spinning and pulsing stop in the spinner itself.
/// </summary>
public sealed class ReducedMotionScript : Behaviour
{
    static bool Busy(Image i) => i.sprite is { } s && (s.Path.EndsWith("ray_burst", StringComparison.Ordinal) || s.Path.EndsWith("confetti", StringComparison.Ordinal));

    readonly List<Image> _busy = new();
    bool _calm;

    /// <summary>The rays and confetti it holds back.</summary>
    public IReadOnlyList<Image> Held => _busy;

    protected override void Start()
    {
        var all = new List<Image>();
        Object.GetComponentsInChildren(all, includeInactive: true);
        foreach (var i in all) if (Busy(i)) _busy.Add(i);
        Apply(GameSettings.ReducedMotion);
    }

    protected override void Update()
    {
        if (GameSettings.ReducedMotion != _calm) Apply(!_calm);
    }

    void Apply(bool calm)
    {
        _calm = calm;
        foreach (var i in _busy) if (!i.IsDestroyed) i.Enabled = !calm;
    }
}
