using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>A coin in the level: spins about its face.</summary>
public class CoinControllerScript : PickupScript
{
    protected override string ModelName => "Coin";
    protected override Vector3 SpinAxis => Vector3.UnitZ;
    protected override void Count() => GlobalDataScript.TempCoin += 1;
}
