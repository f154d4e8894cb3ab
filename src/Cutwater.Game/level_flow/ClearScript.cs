using Cutwater.Engine;
using Vantrel;

/// <summary>
/// A clear trigger placed in a level: the character entering it sets the game mode by stage number. The gate is
/// the level's end, so it is also where the level's clear is reported (once, by the level's holder).
/// </summary>
public class ClearScript : Behaviour
{
    protected override void TriggerEnter(Collider other)
    {
        // Only the character wins: a piece cut loose and falling into the gate is no clear.
        if (!other.Object.CompareTag("Player")) return;
        // A level played again from the level select opens no bonus and no review.
        GlobalDataScript.GameMode = LevelRecords.Replaying ? GlobalDataScript.E_GAME_MODE.CLEAR : GlobalDataScript.StageNum switch
        {
            5 => GlobalDataScript.E_GAME_MODE.BONUS_CLEAR,
            3 => GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR,
            _ => GlobalDataScript.E_GAME_MODE.CLEAR,
        };
        Object.GetComponentInParent<GameMainScript>()?.ReportEnd(cleared: true);
    }
}
