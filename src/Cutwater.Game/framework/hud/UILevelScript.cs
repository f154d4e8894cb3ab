/*
 * Each Update passes the replayed stage, or NowLevel outside a replay, to a HudText.
 */
using Cutwater.Engine;

namespace Vantrel;

/// <summary>The level label.</summary>
public class UILevelScript : Behaviour
{
    Text? txt;
    HudText? _label;

    protected override void Start()
    {
        txt = GetComponent<Text>();
        // Set does not mark a number as shown, so the first Show still writes, even for 1.
        if (txt != null) { _label = new HudText(txt); _label.Set("1"); }
    }

    protected override void Update() => _label?.Show(LevelRecords.Replaying ? LevelRecords.PlayingStage : GlobalDataScript.NowLevel);
}
