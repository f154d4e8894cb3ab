using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.StoreKillProbe;

/// <summary>
/// One bank of the real game, run on the real store, with a stop before and after every write the bank makes:
/// each set the game asks for, each SQL statement the store runs (BEGIN, each row, COMMIT), each commit SQLite is
/// about to make, and the return of each batch's commit.
/// </summary>
static class BankProbe
{
    static int _stopAt, _passed;
    static bool _armed;

    public static int Run(string contentRoot, string storeFile, string bankCase, int stopAt)
    {
        _stopAt = stopAt;
        var log = new ConsoleLog();
        var sqlite = new SqliteStore(storeFile, log);
        var conn = sqlite.Handle ?? throw new InvalidOperationException("store not open");
        SQLitePCL.raw.sqlite3_trace(conn, (_, sql) => Point("sql " + sql), null);
        SQLitePCL.raw.sqlite3_commit_hook(conn, _ => { Point("commit"); return 0; }, null);
        var store = new PointStore(sqlite);

        var host = new Host(new HostOptions { ContentRoot = contentRoot, Log = log, Store = store });
        GameTypes.Register(host.Templates.Registry);
        new GameSession().Attach(host);
        GameSession.Current.Random = new Random(1);
        if (!host.LoadSceneNow("GameMain")) { Console.Error.WriteLine("GameMain did not load"); return 3; }
        host.Frame(1f / 60f);

        // The prizes of the reward screens, paid the way those screens pay them.
        Action? payout = bankCase switch
        {
            "roulette" => () => RewardPayout.Roulette(null, 150, RouletteControlScript.SAVE_ROULETTE_STATUS),
            "progress" => () => RewardPayout.Progress(GetNotHaveItem(), ProgressCoinNum),
            "draw" => () => { if (!RewardPayout.Draw(GetNotHaveItem()!, paid: true)) throw new InvalidOperationException("draw refused"); }
            ,
            _ => null,
        };
        if (payout != null)
        {
            Arm();
            payout();
            Done();
            return 0;
        }

        var canvas = host.Scene.Roots.First(r => r.Name == "Canvas");
        string button;
        switch (bankCase)
        {
            case "next":
                TempCoin = 4; TempStar = 1;
                GameMode = E_GAME_MODE.CLEAR;
                button = "GameClearUI/ClearNext";
                break;
            case "bonus":
                TempCoin = 7; TempStar = 1;
                GameMode = E_GAME_MODE.BONUS_CLEAR;
                button = "GameClearUI/ClearBonusBtn";
                break;
            case "skip":
                FailedSkipFlg = true;
                TempCoin = 3;
                host.Frame(1f / 60f);
                GameMode = E_GAME_MODE.FAILED;
                button = "GameFailedUI/FailedBtnSkip";
                break;
            case "reward":
                CollectionCoinNum = 50;
                GameMode = E_GAME_MODE.CLEAR;
                button = "GameClearUI/BtnRewardCoin";
                break;
            default:
                Console.Error.WriteLine("unknown case " + bankCase);
                return 2;
        }
        host.Frame(1f / 60f);
        host.Frame(1f / 60f);
        var target = canvas.FindChild(button) ?? throw new InvalidOperationException("no " + button);
        if (!target.ActiveInHierarchy) throw new InvalidOperationException(button + " is not on screen");

        Arm();
        target.GetComponent<Button>()!.Click();
        // The press is taken in the next frames (a posted reward is granted in an update).
        for (int i = 0; i < 3; i++) host.Frame(1f / 60f);
        // No batch was committed: the bank, if any, is over with the press's frames.
        Done();
        GC.KeepAlive(sqlite);
        return 0;
    }

    // From here on writes count. With a stop at -1 the probe waits here: the save as it is before the bank.
    static void Arm()
    {
        _armed = true;
        if (_stopAt != -1) return;
        Console.Out.WriteLine("stop 0 before the bank");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    // The end of the bank: what the save holds now is the whole bank. Waits, so that nothing after it (the next
    // level picking its stage) is mistaken for part of it.
    static void Done()
    {
        _armed = false;
        Console.Out.WriteLine("done " + _passed);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    static void Point(string what)
    {
        if (!_armed) return;
        _passed++;
        if (_passed != _stopAt) return;
        Console.Out.WriteLine($"stop {_passed} {what.ReplaceLineEndings(" ")}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    /// <summary>The game's store, with a stop before and after each write it is asked for.</summary>
    sealed class PointStore(SqliteStore inner) : IKeyValueStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) { Point($"before set {key}"); inner.SetInt(key, value); Point($"after set {key}"); }
        public long GetLong(string key, long defaultValue = 0) => inner.GetLong(key, defaultValue);
        public void SetLong(string key, long value) { Point($"before set {key}"); inner.SetLong(key, value); Point($"after set {key}"); }
        public void SetString(string key, string value) { Point($"before set {key}"); inner.SetString(key, value); Point($"after set {key}"); }
        public void DeleteKey(string key) { Point($"before delete {key}"); inner.DeleteKey(key); Point($"after delete {key}"); }
        public void DeleteAll() { Point("before delete all"); inner.DeleteAll(); Point("after delete all"); }
        public void Flush() => inner.Flush();

        int _depth;

        public StoreBatch Batch()
        {
            var batch = inner.Batch();
            _depth++;
            return new StoreBatch(commit =>
            {
                _depth--;
                if (!commit) { batch.Dispose(); return; }
                Point("before batch commit");
                batch.Commit();
                Point("after batch commit");
                if (_depth == 0 && _armed) Done();
            });
        }
    }
}
