using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>Turns a picture slowly about its centre (rays behind a prize); optionally breathes its scale.</summary>
public class UiSpinScript : Behaviour
{
    /// <summary>Degrees per second, counter-clockwise.</summary>
    [ContentKey] public float speed = 20f;
    /// <summary>Scale swing around 1 (0 = none) and its period in seconds.</summary>
    [ContentKey] public float pulse;
    [ContentKey] public float period = 1.2f;

    float _angle, _t;

    protected override void Update()
    {
        // Reduced motion: it stands still, upright and at its own size.
        if (GameSettings.ReducedMotion)
        {
            if (_angle != 0 || _t != 0)
            {
                _angle = _t = 0;
                Transform.LocalEulerAngles = Vector3.Zero;
                if (pulse != 0) Transform.LocalScale = Vector3.One;
            }
            return;
        }
        float dt = Time.DeltaTime;
        if (speed != 0)
        {
            _angle = (_angle + speed * dt) % 360f;
            Transform.LocalEulerAngles = new Vector3(0, 0, _angle);
        }
        if (pulse != 0 && period > 0)
        {
            _t = (_t + dt) % period;
            float s = 1f + pulse * MathF.Sin(_t / period * MathF.Tau);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
