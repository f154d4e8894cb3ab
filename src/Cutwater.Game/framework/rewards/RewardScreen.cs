using System.Globalization;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>What the three reward screens share: their start-up and the small look-ups they all make.</summary>
static class RewardScreen
{
    const string DEFAULT_GAME_SCENE = "GameMain";

    /// <summary>
    /// Run when a reward screen starts. A reward id left in the mailbox by a press that no screen granted
    /// (two buttons released in one frame, a screen left at once) would otherwise be granted on the next
    /// visit with no press at all. The skin list is built by the game scene; a screen opened first builds it.
    /// </summary>
    public static void Begin(Behaviour screen)
    {
        EnsureSkins();
        var stale = GlobalDataScript.RewardID;
        if (stale != GlobalDataScript.E_REWARD_ID.NONE)
        {
            GameSession.Of(screen.Host).Log.Info($"{screen.GetType().Name}: dropping the reward id {stale} left from before this screen.");
            GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.NONE;
        }
    }

    /// <summary>Builds the skin list when no game scene has built it yet.</summary>
    public static void EnsureSkins()
    {
        if (GlobalDataScript.ItemObjList.Count == 0) GameTuning.BuildSkins();
    }

    /// <summary>The game scene's name; a screen opened before the game scene still has a way back.</summary>
    public static string GameScene
    {
        get
        {
            var s = GlobalDataScript.GameSceneName;
            return string.IsNullOrEmpty(s) ? DEFAULT_GAME_SCENE : s;
        }
    }

    /// <summary>"x" and the amount, as the prize labels show it.</summary>
    public static string Times(int n) => "x" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts a picture into an image; a missing picture is logged and leaves the image as it was.</summary>
    public static void SetSprite(Image? image, string path)
    {
        if (image == null) return;
        var t = image.Host.Resources.Load<Texture>(path);
        if (t == null)
        {
            image.Host.Log.Error($"'{image.Object.Path}': picture '{path}' is missing.");
            return;
        }
        image.sprite = t;
    }

    public static void Show(SceneObject? o, bool active)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(active);
    }

    /// <summary>Coins added with the 64-bit sum cut to what an int holds; the setter then applies the cap.</summary>
    public static int AddCoins(int have, int add) => (int)Math.Clamp((long)have + add, int.MinValue, int.MaxValue);
}
