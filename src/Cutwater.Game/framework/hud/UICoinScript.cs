using Cutwater.Engine;

namespace Vantrel;

/// <summary>The coin counter: banked coins plus this level's, or the coin fly's running count while it is not 0.</summary>
public class UICoinScript : Behaviour
{
    Text? txt;
    HudText? _label;
    public int TmpNum;

    protected override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) { _label = new HudText(txt); _label.Set("0"); }
        TmpNum = 0;
    }

    protected override void Update()
    {
        if (_label == null) return;
        // Sum in 64 bits: an unbounded level count on top of the bank must not wrap to a negative total.
        long total = TmpNum != 0 ? TmpNum : (long)GlobalDataScript.CoinCount + GlobalDataScript.TempCoin;
        _label.Show((int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }
}
