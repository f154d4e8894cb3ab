using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>A star in the level: spins about the vertical.</summary>
public class StarControllerScript : PickupScript
{
    protected override string ModelName => "Star";
    protected override Vector3 SpinAxis => Vector3.UnitY;
    protected override void Count() => GlobalDataScript.TempStar += 1;
}
