using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// Handle of a running tween (or a <see cref="Sequence"/>). Options are set fluently right after creation;
/// set them before adding the tween to a sequence, which reads its length when it is added.
/// A tween's timeline is its delay followed by its loops; start values are read when the delay is over.
/// </summary>
public class Tween
{
    internal enum Kind { MoveLocal, ScaleLocal, RotateLocal, TurnLocal, FadeColor, FadeMaterial, Float, Group }

    internal readonly Tweener Manager;
    internal readonly Kind What;
    internal Sequence? Parent;
    internal SceneObject? Owner;
    internal object? Target;

    internal float Duration;
    internal float DelaySeconds;
    internal int Loops = 1;
    internal LoopType Looping;
    internal Ease Curve = Eases.Default;
    Action? _onComplete;

    /// <summary>Position on the own timeline, delay included.</summary>
    internal double Time;
    internal bool Touched;
    int _loop = -1;

    // Per kind: transform, colour holder, material or setter, with start and end values.
    internal Transform? Tr;
    internal IHasColor? ColorTarget;
    internal Material? Mat;
    internal Action<float>? Setter;
    internal Vector3 FromV, ToV;
    internal Quaternion FromQ, ToQ;
    internal float FromF, ToF;
    bool _captured;

    internal Tween(Tweener manager, Kind kind)
    {
        Manager = manager;
        What = kind;
        IsPlaying = true;
    }

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive { get; internal set; } = true;
    public bool IsPlaying { get; internal set; }
    public bool IsComplete { get; internal set; }
    /// <summary>What the tween animates (a transform, material, colour holder), null for value tweens and sequences.</summary>
    public object? TargetObject => Target;
    /// <summary>Length of one loop in seconds.</summary>
    public float LoopDuration => Duration;
    /// <summary>Delay plus all loops; infinity when endless.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : DelaySeconds + (double)Duration * Loops;
    public double Elapsed => Time;

    public Tween SetEase(Ease ease) { Curve = ease; return this; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        Looping = type;
        return this;
    }

    public Tween SetDelay(float seconds) { DelaySeconds = Math.Max(0f, seconds); return this; }

    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Ties the tween's life to an object: it is dropped when the object is destroyed.</summary>
    public Tween SetLink(SceneObject owner) { Owner = owner; return this; }

    public Tween Pause() { IsPlaying = false; return this; }
    public Tween Play() { if (IsActive) IsPlaying = true; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0)
        {
            Goto(TotalDuration);
            Finish();
            return;
        }
        IsActive = false;
        IsPlaying = false;
    }

    internal void Finish()
    {
        IsActive = false;
        IsPlaying = false;
        IsComplete = true;
        if (_onComplete != null)
        {
            try { _onComplete(); }
            catch (Exception e) { Manager.Host.Log.Error($"tween completion callback failed: {e}"); }
        }
    }

    internal virtual bool TargetGone()
    {
        if (Owner != null && Owner.IsDestroyed) return true;
        return Target is Component c && c.IsDestroyed;
    }

    /// <summary>True when the tween animates <paramref name="target"/> or belongs to that scene object.</summary>
    internal virtual bool Matches(object target) =>
        ReferenceEquals(Target, target) || Owner != null && ReferenceEquals(Owner, target);

    /// <summary>Moves to <paramref name="t"/> on the own timeline and shows the value there; true once at the end.</summary>
    internal bool Goto(double t)
    {
        Time = t;
        if (t < DelaySeconds)
        {
            // Only a sequence rewinding can bring a started tween back before its delay.
            if (_captured) Render(0f);
            return false;
        }
        if (!_captured) { _captured = true; Capture(); }
        Touched = true;
        double local = t - DelaySeconds;
        bool done = false;
        long loop;
        double inLoop;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            inLoop = 0;
            done = Loops >= 0;
            Render(LegEnd(loop));
            _loop = (int)loop;
            return done;
        }
        loop = (long)Math.Floor(local / Duration);
        if (Loops >= 0 && loop >= Loops) { loop = Loops - 1; inLoop = Duration; done = true; }
        else inLoop = local - loop * Duration;
        if (_loop >= 0 && loop > _loop)
        {
            // Crossed into a later loop this step: show the end of the leg just left first.
            Render(LegEnd(_loop));
            if (Looping == LoopType.Restart) Restarted();
        }
        _loop = (int)Math.Min(loop, int.MaxValue);
        Render(Leg(loop, inLoop));
        return done;
    }

    float Leg(long loop, double inLoop)
    {
        float p = (float)inLoop;
        return Looping == LoopType.Yoyo && (loop & 1) == 1 ? Duration - p : p;
    }

    float LegEnd(long loop) => Looping == LoopType.Yoyo && (loop & 1) == 1 ? 0f : Duration;

    /// <summary>Reads the start values: when the delay is over, not when the tween is made.</summary>
    internal virtual void Capture()
    {
        switch (What)
        {
            case Kind.MoveLocal: FromV = Tr!.LocalPosition; break;
            case Kind.ScaleLocal: FromV = Tr!.LocalScale; break;
            case Kind.RotateLocal:
            case Kind.TurnLocal: FromQ = Tr!.LocalRotation; break;
            case Kind.FadeColor: FromF = ColorTarget!.Color.A; break;
            case Kind.FadeMaterial: FromF = Mat!.color.A; break;
        }
    }

    internal virtual void Restarted() { }

    /// <summary>Shows the value at <paramref name="pos"/> seconds into one leg.</summary>
    internal virtual void Render(float pos)
    {
        float k = Duration > 0f ? Eases.Evaluate(Curve, pos / Duration) : 1f;
        switch (What)
        {
            case Kind.MoveLocal: Tr!.LocalPosition = FromV + (ToV - FromV) * k; break;
            case Kind.ScaleLocal: Tr!.LocalScale = FromV + (ToV - FromV) * k; break;
            case Kind.RotateLocal: Tr!.LocalRotation = Quaternion.Slerp(FromQ, ToQ, k); break;
            case Kind.TurnLocal: Tr!.LocalRotation = Quaternion.Concatenate(MathUtil.Euler(ToV * k), FromQ); break;
            case Kind.FadeColor: ColorTarget!.Color = ColorTarget.Color.WithAlpha(FromF + (ToF - FromF) * k); break;
            case Kind.FadeMaterial: Mat!.color = Mat.color.WithAlpha(FromF + (ToF - FromF) * k); break;
            case Kind.Float: Setter!(FromF + (ToF - FromF) * k); break;
        }
    }
}
