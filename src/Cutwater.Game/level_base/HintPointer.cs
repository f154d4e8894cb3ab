using Cutwater.Engine;

/// <summary>
/// The pulsing hand over the thing to touch: shown, its alpha fading to 1 and back over a second each way.
/// The pulse is tied to the pointer's own life, so it dies with the level that holds it.
/// </summary>
public static class HintPointer
{
    public static Tween? Pulse(Host host, SceneObject? pointer)
    {
        if (pointer == null || pointer.IsDestroyed) return null;
        pointer.SetActive(true);
        var ren = pointer.GetComponent<MeshRenderer>();
        if (ren == null) return null;
        return host.Tweens.FadeAlpha(ren.Material, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(pointer);
    }

    /// <summary>Hides the pointer and stops its pulse for good.</summary>
    public static void Hide(ref Tween? pulse, SceneObject? pointer)
    {
        pulse?.Kill();
        pulse = null;
        if (pointer != null && !pointer.IsDestroyed && pointer.ActiveSelf) pointer.SetActive(false);
    }
}
