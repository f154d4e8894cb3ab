using System.Globalization;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The economy's and the level list's tuning values and the skin list, set in one place: by the game scene when
/// it starts and by the menus, which show levels and skins before any level has been played. The numbers come
/// from the tuning file (<see cref="FILE"/>, a <see cref="TuningScript"/>); a file that is missing or does not
/// read leaves the built-in values, a value out of range its key's.
/// </summary>
public static class GameTuning
{
    public const int SKIN_COUNT = 36;
    /// <summary>The built-in number of designed levels (the tuning file's <see cref="TuningScript.GameMaxLevel"/>).</summary>
    public const int LEVEL_COUNT = 20;
    /// <summary>The resource path of the tuning file.</summary>
    public const string FILE = "Framework/Tuning";

    public static void Apply()
    {
        var session = GameSession.Current;
        var tuning = Values(session);
        GlobalDataScript.GameMaxLevel = tuning.GameMaxLevel;
        // The collection is the one place coins are spent and skins are worn: its button stays on in play.
        GlobalDataScript.SkinsFlg = true;

        // Rebuilt from the save each time, so a change made elsewhere (a draw, the debug panel) is what is listed.
        BuildSkins();

        GlobalDataScript.VibeSelectFlg = 0;
        SetEconomy(session.State.Global, tuning);
    }

    /// <summary>
    /// The skin list: skin N (1 to <see cref="SKIN_COUNT"/>) has the icon "Graphics/Items/Item" N and the template
    /// "Prefab/Player/Player" N, and its owned flag is saved under "ItemObj" N, so the number is what ties a save to
    /// a skin.
    /// </summary>
    internal static void BuildSkins()
    {
        var icons = new string[SKIN_COUNT];
        var prefabs = new string[SKIN_COUNT];
        for (int n = 1; n <= SKIN_COUNT; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            icons[n - 1] = "Graphics/Items/Item" + number;
            prefabs[n - 1] = "Prefab/Player/Player" + number;
        }
        GlobalDataScript.InitItems(icons, prefabs);
    }

    /// <summary>
    /// The economy's values, written here only: on a session's data when it is first read (so a screen shown
    /// before any scene has started sees them) and again by <see cref="Apply"/>.
    /// </summary>
    internal static void SetEconomy(GlobalData data, TuningScript tuning)
    {
        data.GameUpProgress = tuning.GameUpProgress;
        data.BonusUpGameCoinRate = tuning.BonusUpGameCoinRate;
        var prices = data.GachaPrice;
        prices.Clear();
        prices.AddRange(tuning.GachaPrice);
        data.ProgressCoinNum = tuning.ProgressCoinNum;
        tuning.RouletteItemNum.CopyTo(data.RouletteItemNum, 1);
        data.RouletteBlank = tuning.RouletteBlank;
    }

    sealed class Read
    {
        public Template? From;
        public TuningScript? Values;
    }

    /// <summary>
    /// The session's tuning: the file read once (again when it changed on disk), its problems logged once; the
    /// built-in values without a host or a file.
    /// </summary>
    internal static TuningScript Values(GameSession session)
    {
        var read = session.Part<Read>();
        var file = session.Host?.Resources.Load<Template>(FILE);
        if (read.Values != null && ReferenceEquals(read.From, file)) return read.Values;
        read.From = file;
        read.Values = file == null ? new TuningScript() : Check(file, session.Log.Error);
        return read.Values;
    }

    /// <summary>
    /// The values <paramref name="file"/> gives, each key checked against its range; what is wrong is told to
    /// <paramref name="problem"/> in one line naming the file and the key, and that key keeps its built-in value.
    /// </summary>
    public static TuningScript Check(Template file, Action<string> problem)
    {
        var builtIn = new TuningScript();
        TuningScript? got;
        try { got = file.BuildAlone<TuningScript>(); }
        catch (ContentException e)
        {
            problem(e.Message + "; the built-in tuning is used");
            return builtIn;
        }
        if (got == null)
        {
            problem(new ContentException(file.File, file.Name, "", $"has no {nameof(TuningScript)}; the built-in tuning is used").Message);
            return builtIn;
        }
        var info = ContentCatalog.Find(typeof(TuningScript))!;
        int Whole(string key, int value, int fallback)
        {
            var k = info.FindKey(key)!;
            if (value >= k.Min && value <= k.Max) return value;
            problem(Bad(file, key, $"{value} is outside {k.Min}..{k.Max}; the built-in {fallback} is used"));
            return fallback;
        }
        List<int> Items(string key, List<int> value, List<int> fallback, int count = 0)
        {
            var k = info.FindKey(key)!;
            string? why = value.Count == 0 ? "is empty"
                : count > 0 && value.Count != count ? $"has {value.Count} values, not {count}"
                : value.FindIndex(v => v < k.Min || v > k.Max) is var i and >= 0 ? $"[{i}] is {value[i]}, outside {k.Min}..{k.Max}"
                : null;
            if (why == null) return value;
            problem(Bad(file, key, $"{why}; the built-in [{string.Join(", ", fallback)}] is used"));
            return fallback;
        }
        got.GameMaxLevel = Whole(nameof(TuningScript.GameMaxLevel), got.GameMaxLevel, builtIn.GameMaxLevel);
        got.GameUpProgress = Whole(nameof(TuningScript.GameUpProgress), got.GameUpProgress, builtIn.GameUpProgress);
        got.BonusUpGameCoinRate = Whole(nameof(TuningScript.BonusUpGameCoinRate), got.BonusUpGameCoinRate, builtIn.BonusUpGameCoinRate);
        got.ProgressCoinNum = Whole(nameof(TuningScript.ProgressCoinNum), got.ProgressCoinNum, builtIn.ProgressCoinNum);
        got.GachaPrice = Items(nameof(TuningScript.GachaPrice), got.GachaPrice, builtIn.GachaPrice);
        got.RouletteItemNum = Items(nameof(TuningScript.RouletteItemNum), got.RouletteItemNum, builtIn.RouletteItemNum, GlobalDataScript.ROULETTE_NUM - 1);
        got.RouletteBlank = Whole(nameof(TuningScript.RouletteBlank), got.RouletteBlank, builtIn.RouletteBlank);
        return got;
    }

    static string Bad(Template file, string key, string why) =>
        new ContentException(file.File, file.Name, $"{nameof(TuningScript)}.{key}", why).Message;
}
