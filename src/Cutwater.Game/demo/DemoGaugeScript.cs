using Cutwater.Engine;

/// <summary>Demo scene helper: sweeps an image's fill back and forth so the gauge visibly works.</summary>
public sealed class DemoGaugeScript : Behaviour
{
    [ContentKey] public Image? fill;
    public float period = 4f;

    protected override void Update()
    {
        if (fill == null) return;
        float t = Time.SinceSceneLoad / period % 1f;
        fill.fillAmount = t < 0.5f ? t * 2f : 2f - t * 2f;
    }
}
