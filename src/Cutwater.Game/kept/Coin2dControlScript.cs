/*
 * Adds one to TempCoin when the player's touch collects it, not burns it.
 */
using Cutwater.Engine;

namespace Vantrel;

public class Coin2dControlScript : FlatPickupScript
{
    protected override string PictureName => "Coin2D";
    protected override void Count() => GlobalDataScript.TempCoin += 1;
}
