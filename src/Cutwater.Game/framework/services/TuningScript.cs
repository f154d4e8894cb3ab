using Cutwater.Engine;
using static Vantrel.GlobalDataScript;

namespace Vantrel;

/// <summary>
/// The economy's and the level list's numbers, as the tuning file (Framework/Tuning) writes them on its top object.
/// Each key starts at the built-in value, which stands where the file lacks the key or gives a value outside its
/// range. Data only: the game reads it with <see cref="GameTuning"/>, it is never placed in a scene.
/// </summary>
public sealed class TuningScript : Component
{
    /// <summary>The designed levels; past the last one the next level is drawn at random from them.</summary>
    [ContentKey(Min = 1, Max = 9999)] public int GameMaxLevel = GameTuning.LEVEL_COUNT;
    /// <summary>Gauge points a banked clear adds.</summary>
    [ContentKey(Min = 1, Max = PROGRESS_MAX)] public int GameUpProgress = 5;
    /// <summary>What the bonus offer multiplies a level's coins by.</summary>
    [ContentKey(Min = 1, Max = 100)] public int BonusUpGameCoinRate = 5;
    /// <summary>Coins the progress result pays when every skin is owned.</summary>
    [ContentKey(Min = 0, Max = COIN_MAX)] public int ProgressCoinNum = 100;
    /// <summary>The collection's draw prices, one per draw until the last, which stays.</summary>
    [ContentKey(Min = 0, Max = COIN_MAX)] public List<int> GachaPrice = [100, 200, 300, 400, 500, 600, 700, 800, 900, 1000];
    /// <summary>The coins of roulette slots 1 to 5 (slot 0 is the skin, which a 0 would stand for).</summary>
    [ContentKey(Min = 1, Max = COIN_MAX)] public List<int> RouletteItemNum = [100, 150, 200, 300, 500];
    /// <summary>The coins a slot pays once its skin has been won, or when every skin is owned.</summary>
    [ContentKey(Min = 1, Max = COIN_MAX)] public int RouletteBlank = 10;
}
