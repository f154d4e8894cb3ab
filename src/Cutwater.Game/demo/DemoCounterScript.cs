using Cutwater.Engine;

/// <summary>
/// Demo scene helper: counts what happens to its object (trigger entries, particle hits, button presses)
/// and shows the tally on a label, captioned in the player's language.
/// </summary>
public sealed class DemoCounterScript : Behaviour
{
    [ContentKey] public Text? label;
    [ContentKey] public string caption = "";
    /// <summary>The caption for players of any other language than Japanese.</summary>
    [ContentKey] public string captionEn = "";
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
        label.text = (Vantrel.LanguageScript.LanguageNo == Vantrel.LanguageScript.SYSTEM_LANGUAGE_JP || captionEn.Length == 0 ? caption : captionEn) + total;
    }
}
