using Cutwater.Engine;

namespace Vantrel;

/// <summary>The coin counter: banked coins plus this level's, or the coin fly's running count while it is not 0.</summary>
public class UICoinScript : Behaviour
{
    Text? txt;
    HudText? _label;
    public int TmpNum;
    /// <summary>
    /// Set by a coin fly while it drives <see cref="TmpNum"/>: a fly that starts from a total of 0 must show
    /// that 0 and climb from it, not read it as "show the live total", which already holds the paid coins.
    /// </summary>
    public bool TmpHeld;

    protected override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) { _label = new HudText(txt); _label.Set("0"); }
        TmpNum = 0;
        TmpHeld = false;
    }

    protected override void Update()
    {
        if (_label == null) return;
        // Sum in 64 bits: an unbounded level count on top of the bank must not wrap to a negative total.
        long total = TmpHeld || TmpNum != 0 ? TmpNum : (long)GlobalDataScript.CoinCount + GlobalDataScript.TempCoin;
        _label.Show((int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }
}
