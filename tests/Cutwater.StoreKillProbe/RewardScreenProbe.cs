using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;

namespace Cutwater.StoreKillProbe;

/// <summary>
/// A reward screen of the real game on the real save file, played at the speed a player sees it: the draw or the
/// spin is started, the probe says "mid" once it is under way and keeps playing frames in real time until killed.
/// </summary>
static class RewardScreenProbe
{
    const float Dt = 1f / 60f;

    public static int Run(string contentRoot, string storeFile, string what)
    {
        var log = new ConsoleLog();
        var store = new SqliteStore(storeFile, log);
        var host = new Host(new HostOptions { ContentRoot = contentRoot, Log = log, Store = store });
        GameTypes.Register(host.Templates.Registry);
        new GameSession().Attach(host);
        string scene = what switch { "draw" => "ItemCollection", "spin" or "stopped" => "StarRoulette", _ => "" };
        if (scene.Length == 0) { Console.Error.WriteLine("unknown screen case " + what); return 2; }
        if (!host.LoadSceneNow(scene)) { Console.Error.WriteLine(scene + " did not load"); return 3; }
        host.Frame(Dt);
        var canvas = host.Scene.Roots.First(r => r.Name == "Canvas");

        Func<bool> under;
        if (what == "draw")
        {
            canvas.FindChild("GachaParent/ImgGacha")!.GetComponent<Button>()!.Click();
            var draw = host.Scene.Find("Gacha")!.GetComponent<ItemGachaScript>()!;
            // Well into the flicker: the frame has moved to skins that are not owned.
            under = () => draw.FlickerKeyName != null && draw.AnimMode == ItemGachaScript.ANIME_START && host.Time.SinceSceneLoad > 1.5f;
        }
        else
        {
            var control = canvas.FindChild("RouletteControl")!.GetComponent<RouletteControlScript>()!;
            var stop = canvas.FindChild("ImgStopBtn")!;
            for (int i = 0; i < 600 && !(stop.ActiveInHierarchy && stop.GetComponent<Button>()!.interactable); i++) host.Frame(Dt);
            stop.GetComponent<Button>()!.Click();
            under = what == "spin"
                ? () => control.RouletteMode == RouletteControlScript.ROULETTE_MODE.SPEED_DOWN && host.Time.SinceSceneLoad > 4f
                // Stopped, the coins still flying to the counter.
                : () => control.RouletteMode == RouletteControlScript.ROULETTE_MODE.STOP && !control.ResultShown;
        }
        for (int i = 0; i < 1200 && !under(); i++) host.Frame(Dt);
        if (!under()) { Console.Error.WriteLine("never got under way: " + what); return 4; }
        Console.Out.WriteLine("mid " + what);
        Console.Out.Flush();
        // A few more frames of play, then the state is held until the kill: a test process slow to send it
        // (a busy machine) must still find the screen mid-way, not the spin ended and paid.
        for (int i = 0; ; i++)
        {
            if (i < 10 && under()) host.Frame(Dt);
            Thread.Sleep(16);
            GC.KeepAlive(store);
        }
    }
}
