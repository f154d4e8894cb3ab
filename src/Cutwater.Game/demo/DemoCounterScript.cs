using Cutwater.Engine;

/// <summary>
/// Demo scene helper: counts what happens to its object (trigger entries, particle hits, button presses)
/// and shows the tally on a label.
/// </summary>
public sealed class DemoCounterScript : Behaviour
{
    public Text? label;
    public string caption = "";
    public int TriggerEnters { get; private set; }
    public int ParticleHits { get; private set; }
    public int Presses { get; private set; }
    int _shown = -1;

    protected override void TriggerEnter(Collider other) => TriggerEnters++;
    protected override void ParticleHit(SceneObject other) => ParticleHits++;
    void PointerUpUI() => Presses++;

    protected override void Update()
    {
        int total = TriggerEnters + ParticleHits + Presses;
        if (label == null || total == _shown) return;
        _shown = total;
        label.text = caption + total;
    }
}
