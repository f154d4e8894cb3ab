/*
 * Adds one to TempStar once per pickup, since GetFlg blocks repeat touches.
 */
using Cutwater.Engine;

namespace Vantrel;

public class Star2dControlScript : FlatPickupScript
{
    protected override string PictureName => "Star2D";
    protected override void Count() => GlobalDataScript.TempStar += 1;
}
