using Cutwater.Engine;

/// <summary>
/// Demo scene helper: counts what happens to its object (trigger entries, particle hits, button presses)
/// and shows the tally on a label, captioned from the text table ("{0}" is the tally).
/// </summary>
public sealed class DemoCounterScript : Behaviour
{
    [ContentKey] public Text? label;
    /// <summary>The text table's id of the caption.</summary>
    [ContentKey] public string captionId = "";
    public int TriggerEnters { get; private set; }
    public int ParticleHits { get; private set; }
    public int Presses { get; private set; }
    int _shown = -1;
    int _version = -1;

    protected override void TriggerEnter(Collider other) => TriggerEnters++;
    protected override void ParticleHit(SceneObject other) => ParticleHits++;
    void PointerUpUI() => Presses++;

    protected override void Update()
    {
        int total = TriggerEnters + ParticleHits + Presses;
        int version = Vantrel.LanguageScript.Version;
        if (label == null || (total == _shown && version == _version)) return;
        _shown = total;
        _version = version;
        label.text = Vantrel.LanguageScript.Format(captionId, total);
    }
}
