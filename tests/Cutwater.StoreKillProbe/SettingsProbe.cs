using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;

namespace Cutwater.StoreKillProbe;

/// <summary>
/// The title's settings changed through their controls on the real save file: Spanish, effects at 30, music one step
/// down, reduced motion on. Says "set" and plays on until killed, never flushing or closing the store.
/// </summary>
static class SettingsProbe
{
    const float Dt = 1f / 60f;

    public static int Run(string contentRoot, string storeFile)
    {
        var log = new ConsoleLog();
        var store = new SqliteStore(storeFile, log);
        var host = new Host(new HostOptions { ContentRoot = contentRoot, Log = log, Store = store, Platform = new SystemPlatform(log) });
        GameTypes.Register(host.Templates.Registry);
        new GameSession().Attach(host);
        if (!host.LoadSceneNow("Title")) { Console.Error.WriteLine("Title did not load"); return 3; }
        host.Frame(Dt);
        var canvas = host.Scene.Roots.First(r => r.Name == "Canvas");
        canvas.FindChild("Menu/BtnSettings")!.GetComponent<Button>()!.Click();
        host.Frame(Dt);
        var panel = canvas.FindChild("Settings/Panel")!;
        GameSettings.ChooseLanguage("es");
        panel.FindChild("SfxSlider")!.GetComponent<SliderScript>()!.Set(0.3f);
        panel.FindChild("MusicSlider")!.GetComponent<SliderScript>()!.Step(-1);
        panel.FindChild("BtnReducedMotion")!.GetComponent<Button>()!.Click();
        Console.Out.WriteLine("set");
        Console.Out.Flush();
        while (true) { host.Frame(Dt); Thread.Sleep(16); }
    }
}
