using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cutwater.Engine;

namespace Cutwater.Tools;

/// <summary>
/// Writes the level templates Stage1..Stage10, each level's winning replay and its typical wrong move. Hazards,
/// doors and the goal character are copied from the part templates (a template cannot instantiate another one),
/// with their references re-rooted at the level; the turret, ladder, key and cage, faucet and moving floor are
/// built here.
/// Everything stands in the plane z = 0; solid pieces are 3 deep. The camera sees x in about [-5.7, 5.7].
/// </summary>
public static class LevelGenerator
{
    const string GROUND = "#6B4F3A";
    const string GRASS = "#5E8C3A";
    const string STONE = "#7A8C99";
    const string DARK_STONE = "#55606B";
    const string BLOCK = "#C8A36A";
    const string BLOCK2 = "#D9B26F";
    const string CRUST = "#3B3330";

    // The part templates of this run's content folder. Per thread: tests run the generator on several folders at
    // once, and one run's folder (a copy without parts, say) must not become another's.
    [ThreadStatic] static string? _parts;

    /// <summary>Where the key of the cage levels hangs, up and clear of the door, and where a tap on it lands.</summary>
    static readonly Vector3 KeyAt = new(2.4f, 8.0f, 0);
    static readonly Vector3 KeyTap = KeyAt with { Z = -0.6f };

    public static int Run(string[] args)
    {
        string? content = args.Length > 0 ? args[0] : ContentFiles.FindContent(Directory.GetCurrentDirectory());
        if (content == null)
        {
            Console.Error.WriteLine("levels: no content folder found; pass it as the first argument.");
            return 2;
        }
        _parts = Path.Combine(content, "Prefab", "Parts");
        var dir = Path.Combine(content, "Prefab", "Level");
        Directory.CreateDirectory(dir);
        var levels = new[] { Stage1(), Stage2(), Stage3(), Stage4(), Stage5(), Stage6(), Stage7(), Stage8(), Stage9(), Stage10() };
        var options = new JsonSerializerOptions { WriteIndented = true };
        for (int i = 0; i < levels.Length; i++)
            File.WriteAllText(Path.Combine(dir, $"Stage{i + 1}.json"), ContentFiles.Format(levels[i], options, 120));
        Console.WriteLine($"levels: wrote {levels.Length} level templates to {dir}");
        WriteReplays(content);
        return 0;
    }

    // ---- replays ----------------------------------------------------------------------------

    /// <summary>
    /// One winning replay per level, written in canvas pixels through the game camera. The last event is a
    /// pointer move with the button up: it does nothing but keep a replay running until its level is decided.
    /// </summary>
    static void WriteReplays(string content)
    {
        var host = new Host(new HostOptions { ContentRoot = content, Log = new ConsoleLog() });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        Vantrel.GameServices.Use(host);
        host.LoadSceneNow("GameMain");
        var cam = host.MainCamera!;
        var dir = Path.Combine(content, "Replays");
        Directory.CreateDirectory(dir);
        var replays = new (string Name, List<(double T, string Type, Vector3 P)> Events)[]
        {
            ("Stage1", Script(Drag(0.8, new(0.6f, 7.7f, 0), new(3.2f, 7.7f, 0), 0.25), Hold(7))),
            ("Stage2", Script(Drag(0.8, new(3.6f, 9.7f, 0), new(1.2f, 9.7f, 0), 0.25), Hold(8))),
            ("Stage3", Script(Drag(0.6, new(-2.6f, 5.6f, 0), new(-2.6f, 4.5f, 0), 0.2), Drag(2.8, new(-2.6f, 5.4f, 0), new(-2.6f, 6.5f, 0), 0.2), Hold(10))),
            ("Stage4", Script(Drag(0.6, new(-2.6f, 5.3f, 0), new(-2.6f, 4.2f, 0), 0.2), Hold(9.5))),
            ("Stage5", Script(Drag(3.2, new(-1.2f, 5.8f, 0), new(-1.2f, 4.7f, 0), 0.2), Hold(12.5))),
            ("Stage6", Script(Drag(0.6, new(3.9f, 1.9f, 0), new(3.9f, -0.4f, 0), 0.25), Hold(9))),
            ("Stage7", Script(Drag(0.6, new(-2.6f, 5.6f, 0), new(-2.6f, 4.5f, 0), 0.2), Hold(16))),
            ("Stage8", Script(Tap(0.6, KeyTap), Hold(9))),
            ("Stage9", Script(Tap(0.6, new(-2.3f, 6.15f, -0.5f)), Hold(14))),
            ("Stage10", Script(Drag(0.6, new(1.3f, 2.7f, -1.5f), new(-1.2f, 2.7f, -1.5f), 0.5), Tap(1.6, KeyTap), Hold(10))),
        };
        // One typical wrong move per level, each of which loses it: the tests play them from here.
        var mistakes = new (string Name, string Comment, List<(double T, string Type, Vector3 P)> Events)[]
        {
            ("Stage1", "cut the bridge: it is the only way over the lava", Script(Drag(0.8, new(-1, 6.8f, 0), new(-1, 4.9f, 0), 0.25), Hold(7))),
            ("Stage2", "cut the shelf: it holds the character over the live wire", Script(Drag(0.8, new(3.3f, 8.9f, 0), new(3.3f, 6.9f, 0), 0.25), Hold(8))),
            ("Stage3", "swipe the lever up: it is up already, the lava climbs to the ceiling", Script(Drag(0.6, new(-2.6f, 5.6f, 0), new(-2.6f, 6.7f, 0), 0.2), Hold(30))),
            ("Stage4", "swipe the one-shot pipe up: it only opens downwards", Script(Drag(0.6, new(-2.6f, 5.3f, 0), new(-2.6f, 6.3f, 0), 0.2), Hold(30))),
            ("Stage5", "pour before the wire burns: the walk starts into the live puddle", Script(Drag(0.4, new(-1.2f, 5.8f, 0), new(-1.2f, 4.7f, 0), 0.2), Hold(10))),
            ("Stage6", "cut the latch first: the walk starts with the turret still watching, and it shoots", Script(Drag(0.6, new(0.1f, 3.6f, 0), new(1.5f, 3.6f, 0), 0.25), Hold(8))),
            ("Stage7", "swipe the lever up: it is up already, the lava climbs to the ceiling", Script(Drag(0.6, new(-2.6f, 5.6f, 0), new(-2.6f, 6.7f, 0), 0.2), Hold(30))),
            ("Stage8", "cut the bridge, then free the character: it walks into the lava", Script(Drag(0.6, new(-0.25f, 3.6f, 0), new(-0.25f, 1.8f, 0), 0.25), Tap(1.4, KeyTap), Hold(8))),
            ("Stage9", "tap the faucet's pipe instead of its handle: nothing flows, the lava climbs to the ceiling", Script(Tap(0.6, new(-0.6f, 5.6f, -0.3f)), Hold(30))),
            ("Stage10", "free the character before the slab closes the gap: it walks into the lava", Script(Tap(0.6, KeyTap), Hold(8))),
        };
        var wrongDir = Path.Combine(dir, "Mistakes");
        Directory.CreateDirectory(wrongDir);
        foreach (var (name, comment, events) in mistakes)
            File.WriteAllText(Path.Combine(wrongDir, name + ".json"), ReplayText(cam, name, events, comment));
        Console.WriteLine($"levels: wrote {mistakes.Length} wrong moves to {wrongDir}");
        foreach (var (name, events) in replays)
        {
            File.WriteAllText(Path.Combine(dir, name + ".json"), ReplayText(cam, name, events, null));
        }
        Console.WriteLine($"levels: wrote {replays.Length} replays to {dir}");
    }

    static string ReplayText(Camera cam, string name, List<(double T, string Type, Vector3 P)> events, string? comment)
    {
        var list = new JsonArray();
        foreach (var (t, type, p) in events)
        {
            var s = cam.WorldToScreenPoint(p);
            list.Add(new JsonObject { ["t"] = Math.Round(t, 4), ["type"] = type, ["x"] = Math.Round(s.X, 1), ["y"] = Math.Round(s.Y, 1) });
        }
        // Self-contained: the level it plays and the seed of the game's random numbers travel with it.
        var o = new JsonObject();
        if (comment != null) o["comment"] = comment;
        o["level"] = int.Parse(name["Stage".Length..]);
        o["seed"] = 1;
        o["events"] = list;
        var text = o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return ContentFiles.CompactSmallObjects(text, 120) + "\n";
    }

    static List<(double, string, Vector3)> Script(params IEnumerable<(double, string, Vector3)>[] parts) => parts.SelectMany(p => p).ToList();

    /// <summary>A straight drag sampled every frame, like a finger.</summary>
    static IEnumerable<(double, string, Vector3)> Drag(double start, Vector3 from, Vector3 to, double duration)
    {
        const double step = 1.0 / 60;
        yield return (start, "down", from);
        int n = Math.Max(1, (int)Math.Ceiling(duration / step));
        for (int i = 1; i <= n; i++) yield return (start + i * step, "move", Vector3.Lerp(from, to, i / (float)n));
        yield return (start + (n + 1) * step, "up", to);
    }

    static IEnumerable<(double, string, Vector3)> Tap(double at, Vector3 p)
    {
        yield return (at, "down", p);
        yield return (at + 0.05, "up", p);
    }

    static IEnumerable<(double, string, Vector3)> Hold(double until)
    {
        yield return (until, "move", new Vector3(0, 16, 0));
    }

    // ---- the levels ------------------------------------------------------------------------

    // The lava pit the lever, faucet and ladder levels share: the start ledge on the left, the low floor on the
    // right, and between them lava that rises until water hardens it and the water body then fills the pit.
    static void AddPitBanks(JsonArray c)
    {
        c.Add(Start(-4f, 3.05f));
        c.Add(Ground("LeftBlock", -3.5f, 0.5f, 3, 5));
        c.Add(Ground("RightFloor", 3.25f, -0.5f, 3.5f, 3));
    }

    static void AddRisingLava(JsonArray c, float waterSpeed)
    {
        var lava = Lava("Lava", -0.25f, -0.8f, 3.4f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", -0.25f, -1f, 3.4f, 4f, waterSpeed: waterSpeed, active: false));
    }

    /// <summary>A bridge over a lava pit and a hanging gate: cut the gate, not the bridge.</summary>
    // Pickups: a coin on the walker's path (it collects it on the way) and one off it, which a swipe of the
    // cutter can still reach, since a stroke collects what it passes through.
    static JsonObject Stage1()
    {
        var c = Frame("#BFE3F0", 16);
        c.Add(Start(-4f, 6.05f));
        c.Add(Ground("LeftTower", -3.5f, 3.5f, 3, 5));
        c.Add(Ground("RightTower", 2.5f, 3.5f, 5, 5));
        c.Add(Lava("Lava", -1f, 1.75f, 1.9f, 1.5f, speed: 0f));
        c.Add(Cuttable("Block2", -1f, 5.7f, 2f, 0.6f, BLOCK2, "Block2Anchor"));
        c.Add(Marker("Block2Anchor", -1f, 5.7f));
        c.Add(Block("Beam", 2f, 10.3f, 3f, 0.6f, DARK_STONE));
        c.Add(Cuttable("Block1", 2f, 8f, 1f, 4f, BLOCK, "Beam"));
        c.Add(Part("Coin", "Coin1", 0.6f, 6.75f));
        c.Add(Part("Star", "Star1", -3.6f, 10.2f));
        c.Add(Door("GoalDoor", 4f, 6f));
        c.Add(SwipeHint("CutHint", "Block1", new(0.3f, 7.7f), new(3.5f, 7.7f)));
        c.Add(Tutorial("ADVICE_STAGE1"));
        AddScenery(c, 13f);
        return Level("Stage1", "cut the hanging gate so the character crosses the bridge to the door; cutting the bridge drops it into the lava",
            "RIGHT", c);
    }

    /// <summary>A shelf over a live wire and a hanging block: cut the block, the character drops to the floor and walks left.</summary>
    static JsonObject Stage2()
    {
        var c = Frame("#F3DDBF", 16);
        c.Add(Start(4.2f, 8.05f));
        c.Add(Cuttable("Shelf", 3.5f, 7.7f, 3f, 0.6f, BLOCK2, "ShelfAnchor"));
        // The shelf hangs from its left end: cut, the part under the character is the one that drops.
        c.Add(Marker("ShelfAnchor", 2.2f, 7.7f));
        c.Add(Decor("Bracket", "box", 2.15f, 7.1f, 0.3f, 0.6f, DARK_STONE));
        c.Add(Block("Beam", 2.8f, 12.3f, 3.4f, 0.6f, DARK_STONE));
        c.Add(Cuttable("Block1", 2.4f, 10.15f, 0.8f, 3.7f, BLOCK, "Beam"));
        var wire = Part("ElectricObject", "Wire", 4f, 1.6f);
        Comp(wire, "ElectricObjScript")["showTutorial"] = true;
        c.Add(wire);
        c.Add(Part("Coin", "Coin1", -0.5f, 1.75f));
        c.Add(Part("Coin", "Coin2", -3.0f, 9.5f));
        c.Add(Part("Star", "Star1", 0.2f, 9.2f));
        c.Add(Door("GoalDoor", -3.8f, 1f));
        c.Add(SwipeHint("StarHint", "Star1", new(-1.0f, 9.0f), new(1.4f, 9.4f)));
        c.Add(Tutorial("ADVICE_STAGE2"));
        AddScenery(c, 14f);
        return Level("Stage2", "cut the block hanging in the way so the character walks off the shelf to the door; cutting the shelf drops it on the live wire",
            "LEFT", c);
    }

    /// <summary>
    /// Lava rising in a pit under a ceiling; the lever's stream hardens it and the character walks across to the
    /// glowing gate. The gate is the level's end: its clear volume is the last thing to set the game mode.
    /// </summary>
    static JsonObject Stage3()
    {
        var c = Frame("#C9D8F0", 16, floor: false);
        AddPitBanks(c);
        c.Add(Block("Ceiling", -0.25f, 7.3f, 4.6f, 0.6f, DARK_STONE, tag: "Ceiling"));
        AddRisingLava(c, waterSpeed: 0.2f);
        var pipe = Part("WaterEmitterLever", "WaterEmitterLever", -2.6f, 5.6f);
        Comp(pipe, "WaterEmitterScript")["onWaterStoped"] = Event("", "GameMainScript", "OpenFlag");
        Comp(pipe, "WaterEmitterScript")["showDownTutorial"] = true;
        c.Add(pipe);
        c.Add(Tutorial("ADVICE_STAGE3"));
        c.Add(Part("Coin", "Coin1", -2.6f, 3.75f));
        c.Add(Part("Star", "Star1", 3.6f, 5.6f));
        AddGoalGate(c, 4f, 1f);
        AddScenery(c, 12f);
        return Level("Stage3", "swipe the lever down: the stream hardens the lava before it reaches the ceiling, and the character walks over it into the glowing gate",
            "RIGHT", c);
    }

    /// <summary>A one-shot pipe over a lava pit; across it, a figure to rescue waits under the ceiling.</summary>
    // The pipe has a lifetime on purpose: a lever without one would open a flag and the figure could never finish the level.
    static JsonObject Stage4()
    {
        var c = Frame("#CDEBD9", 16, floor: false);
        AddPitBanks(c);
        c.Add(Block("Ceiling", 1.25f, 6.8f, 7.5f, 0.6f, DARK_STONE, tag: "Ceiling"));
        AddRisingLava(c, waterSpeed: 0.15f);
        var pipe = Part("WaterEmitterLever", "WaterEmitterLever", -2.6f, 5.3f);
        var e = Comp(pipe, "WaterEmitterScript");
        e["_hasLifeTime"] = true;
        e["_lifeTime"] = 4;
        c.Add(pipe);
        var goal = Part("GoalCharacter", "GoalCharacter", 3.9f, 1.02f);
        c.Add(Part("Coin", "Coin1", -2.6f, 3.75f));
        c.Add(Part("Star", "Star1", -4.0f, 9.0f));
        c.Add(goal);
        AddScenery(c, 10.5f);
        return Level("Stage4", "open the one-shot pipe over the lava before it reaches the ceiling, and walk over the rock to the waiting figure",
            "RIGHT", c, flags: 0);
    }

    /// <summary>
    /// A live wire hangs from a puddle into the lava pit: wait for the lava to burn it out, then harden the lava.
    /// Hardening it too soon sets the character walking into the live puddle. The glowing gate ends the level.
    /// </summary>
    static JsonObject Stage5()
    {
        var c = Frame("#D7CCE8", 16, floor: false);
        c.Add(Start(-4.2f, 4.05f));
        c.Add(Ground("LeftLedge", -3.25f, 1f, 3.5f, 6));
        c.Add(Ground("RightFloor", 3.25f, -0.5f, 3.5f, 3));
        c.Add(Block("Ceiling", 0f, 7.3f, 3.2f, 0.6f, DARK_STONE, tag: "Ceiling"));
        var lava = Lava("Lava", 0f, -2f, 2.9f, 6f, speed: 0.4f);
        WireLava(lava, null, onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("Puddle", -2.6f, 4.15f, 1.8f, 0.3f, waterSpeed: 0.5f, active: true));
        var wire = Part("ElectricObject", "Wire", -1.6f, 3.2f, z: -1.7f);
        var wbox = Comp(wire, "BoxCollider");
        wbox["size"] = Vec(0.6f, 2.4f, 1.2f);
        var cable = Child(wire, "Wire");
        cable["rotation"] = Vec(0, 0, 0);
        Comp(cable, "MeshFilter")["primitiveSize"] = Vec(0.15f, 2.4f, 0.15f);
        // The bare ends sit at the ends of the longer cable, and the sparks fly from the lower one: a small
        // bright flash on the copper, not the wide glow a lying wire has, which here floated over dirt and lava.
        Child(cable, "TipA")["position"] = Vec(0, 1.25f, 0);
        Child(cable, "TipB")["position"] = Vec(0, -1.25f, 0);
        var sparks = Child(wire, "Sparks");
        sparks["position"] = Vec(0, -1.3f, -0.2f);
        var ps = Comp(sparks, "ParticleEmitter");
        // From a point, every way: a box shape throws them along the view, where they pile up in one blob.
        ps["shape"] = "Point";
        ps["startSpeed"] = new JsonObject { ["min"] = 2.5, ["max"] = 5.5 };
        ps["startLifetime"] = new JsonObject { ["min"] = 0.06, ["max"] = 0.16 };
        ps["startSize"] = 0.14f;
        ps["colorOverLifeStart"] = "#FFF27A";
        ps["colorOverLifeEnd"] = "#9FE0FF00";
        var glow = Child(sparks, "Glow");
        glow["position"] = Vec(0, 0, -0.1f);
        Comp(glow, "MeshFilter")["primitiveSize"] = Vec(0.16f, 0.16f, 0.1f);
        ((JsonArray)Comp(glow, "MeshRenderer")["materials"]!)[0]!["color"] = "#FFF6B0";
        // The sign stays up on the ledge, beside the top of the wire.
        Child(sparks, "Sign")["position"] = Vec(-0.95f, 1.7f, -0.3f);
        c.Add(wire);
        c.Add(Part("WaterEmitterLever", "WaterEmitterLever", -1.2f, 5.8f));
        c.Add(Part("Coin", "Coin1", 2.4f, 1.75f));
        c.Add(Part("Star", "Star1", 3.6f, 5.6f));
        AddGoalGate(c, 4f, 1f);
        AddScenery(c, 12f);
        return Level("Stage5", "let the rising lava burn the hanging wire out, then pour water on it: the character walks through the dead puddle and over the rock into the glowing gate",
            "RIGHT", c);
    }

    /// <summary>
    /// A turret on a stone slab over a deep lava pit watches the floor the character must walk. Cut the slab to
    /// the right of the turret: it drops into the pit, out of sight, and burns. A cut to its left leaves it standing.
    /// </summary>
    static JsonObject Stage6()
    {
        var c = Frame("#E6D3C0", 16, floor: false);
        c.Add(Start(-0.4f, 1.05f));
        c.Add(Ground("LeftFloor", -1.7f, -0.5f, 6.6f, 3));
        c.Add(Ground("PitFloor", 3.3f, -3.2f, 3.4f, 1.6f));
        var lava = Lava("Lava", 3.3f, -1.9f, 3.3f, 1f, speed: 0f);
        WireLava(lava, null, onStopped: "OnClear");
        c.Add(lava);
        c.Add(Cuttable("Slab", 3.3f, 0.7f, 3.4f, 0.6f, BLOCK2, "SlabAnchor"));
        c.Add(Marker("SlabAnchor", 5f, 0.7f));
        c.Add(Block("Ledge", 3.3f, 7.3f, 3.4f, 0.6f, DARK_STONE));
        // A second way to start the walk, with the turret still watching: the tempting wrong cut.
        c.Add(Block("LatchBeam", 0.8f, 5.5f, 1.6f, 0.4f, DARK_STONE));
        c.Add(Cuttable("Latch", 0.8f, 4.1f, 0.6f, 2.4f, BLOCK, "LatchBeam"));
        // The sight is a low band at the feet, so the coin above it waits for the walker's head.
        AddTurret(c, "Turret", 2.7f, 1.0f, sightX: -2.95f, sightY: 1.2f, sightW: 3.3f, sightH: 0.4f);
        c.Add(Part("Coin", "Coin1", -2.4f, 2.1f));
        c.Add(Part("Star", "Star1", 3.6f, 8.5f));
        c.Add(Tutorial("ADVICE_STAGE6"));
        c.Add(Door("GoalDoor", -4.2f, 1f));
        AddScenery(c, 12.5f);
        return Level("Stage6", "cut the slab to the right of the turret so it drops into the lava pit; the cut sets the character walking left past where the turret could see it. Cutting the latch first sets it walking into the turret's sight",
            "LEFT", c);
    }

    /// <summary>
    /// Rising lava and the lever of the third level, then a ladder up a ledge to the door: the climb's end opens it.
    /// </summary>
    static JsonObject Stage7()
    {
        var c = Frame("#D0E4EC", 16, floor: false);
        AddPitBanks(c);
        c.Add(Ground("HighLedge", 4.1f, 3.5f, 1.8f, 5));
        c.Add(Block("Ceiling", -0.4f, 7.3f, 4.3f, 0.6f, DARK_STONE, tag: "Ceiling"));
        AddRisingLava(c, waterSpeed: 0.2f);
        var pipe = Part("WaterEmitterLever", "WaterEmitterLever", -2.6f, 5.6f);
        Comp(pipe, "WaterEmitterScript")["onWaterStoped"] = Event("", "GameMainScript", "OpenFlag");
        c.Add(pipe);
        AddLadder(c, "Ladder", 2.75f, 1f, 6.8f, Event("GoalDoor", "GoalDoorScript", "Clear"));
        var door = Door("GoalDoor", 4.3f, 6f);
        // Only the ladder's end opens this door: walking in at the top must not clear it a second way.
        Comp(door, "GoalDoorScript")["_enableTrigger"] = false;
        c.Add(door);
        c.Add(Tutorial("ADVICE_STAGE7"));
        c.Add(Part("Coin", "Coin1", 2.75f, 3.6f, z: -2f));
        c.Add(Part("Star", "Star1", -4.0f, 9.5f));
        AddScenery(c, 12f);
        return Level("Stage7", "swipe the lever down so the stream hardens the lava; the character walks over it, climbs the ladder, and the ladder's top opens the door",
            "RIGHT", c);
    }

    /// <summary>The character waits in a cage by a bridge over lava; tap the key on the shelf to free it. Cutting the bridge drowns the walk in lava.</summary>
    static JsonObject Stage8()
    {
        var c = Frame("#E9E0C8", 16, floor: false);
        c.Add(Start(-4f, 3.05f));
        c.Add(Ground("LeftBlock", -3.5f, 0.5f, 3, 5));
        c.Add(Ground("RightFloor", 3.25f, 0.5f, 3.5f, 5));
        c.Add(Lava("Lava", -0.25f, -0.5f, 3.4f, 2f, speed: 0f));
        c.Add(Cuttable("Bridge", -0.25f, 2.7f, 3.5f, 0.6f, BLOCK2, "BridgeAnchor", callback: false));
        c.Add(Marker("BridgeAnchor", -0.25f, 2.7f));
        c.Add(Block("Shelf", KeyAt.X, KeyAt.Y - 0.9f, 2.2f, 0.4f, DARK_STONE));
        AddCage(c, "Cage", -4f, 3f);
        AddKey(c, "Key", KeyAt.X, KeyAt.Y, "Cage");
        c.Add(Tutorial("ADVICE_STAGE8"));
        c.Add(Part("Coin", "Coin1", 1.0f, 3.75f));
        c.Add(Part("Star", "Star1", -0.3f, 8.5f));
        c.Add(Door("GoalDoor", 4.1f, 3f));
        AddScenery(c, 12f);
        return Level("Stage8", "tap the key on the shelf: the cage opens and the character walks over the bridge to the door; a cut bridge drops it into the lava",
            "RIGHT", c);
    }

    /// <summary>
    /// A faucet over a lava pit that rises towards the ceiling: tap its handle and the stream runs for four
    /// seconds, enough to harden the lava, and the character walks over the rock to the door.
    /// </summary>
    static JsonObject Stage9()
    {
        var c = Frame("#D5E8D4", 16, floor: false);
        AddPitBanks(c);
        c.Add(Block("Ceiling", -0.25f, 7.3f, 4.6f, 0.6f, DARK_STONE, tag: "Ceiling"));
        AddRisingLava(c, waterSpeed: 0.15f);
        AddFaucet(c, "Faucet", -1.2f, 5.6f);
        c.Add(Tutorial("ADVICE_STAGE9"));
        c.Add(Part("Coin", "Coin1", 0.6f, 3.2f));
        c.Add(Part("Star", "Star1", 3.6f, 5.6f));
        c.Add(Door("GoalDoor", 4.1f, 1f));
        AddScenery(c, 12f);
        return Level("Stage9", "tap the faucet's handle before the lava reaches the ceiling: four seconds of water harden it and the character walks over the rock to the door",
            "RIGHT", c);
    }

    /// <summary>
    /// A lava pit beside a lower floor, and on that floor a slab at the height of the start ledge: drag the slab
    /// left over the pit to close the gap, then tap the key to free the character. Freed first, it walks into the lava.
    /// </summary>
    static JsonObject Stage10()
    {
        var c = Frame("#E4D6EA", 16, floor: false);
        c.Add(Start(-4f, 3.05f));
        c.Add(Ground("LeftBlock", -3.5f, 0.5f, 3, 5));
        c.Add(Ground("RightFloor", 2.6f, -0.1f, 4.8f, 5));
        c.Add(Lava("Lava", -0.9f, -0.5f, 2.2f, 2f, speed: 0f));
        AddMoveFloor(c, "MoveFloor", 1.3f, 2.7f, 2.2f, 0.6f, "LEFT", 2.2f);
        c.Add(Block("Shelf", KeyAt.X, KeyAt.Y - 0.9f, 2.2f, 0.4f, DARK_STONE));
        AddCage(c, "Cage", -4f, 3f);
        AddKey(c, "Key", KeyAt.X, KeyAt.Y, "Cage");
        c.Add(Tutorial("ADVICE_STAGE10"));
        c.Add(Part("Coin", "Coin1", 3.05f, 3.2f));
        c.Add(Part("Star", "Star1", -3.0f, 9.0f));
        c.Add(Door("GoalDoor", 4.3f, 2.4f));
        AddScenery(c, 12f);
        return Level("Stage10", "drag the slab left until it closes the gap over the lava, then tap the key to free the character; freed too soon, it walks into the pit",
            "RIGHT", c);
    }

    // ---- mechanisms ---------------------------------------------------------------------------

    /// <summary>A hand pointer that pulses over what to touch (hidden until its owner shows it).</summary>
    static JsonObject Pointer(float x, float y, float z = -0.8f) => new()
    {
        ["name"] = "Pointer",
        ["active"] = false,
        ["position"] = Vec(x, y, z),
        ["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "MeshFilter", ["primitive"] = "quad", ["primitiveSize"] = Vec(0.9f, 0.9f, 1) },
            new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { new JsonObject
                { ["name"] = "Pointer", ["color"] = "#FFFFFF33", ["transparent"] = true, ["unlit"] = true, ["texture"] = "Framework/Graphics/hand_pointer" } } },
        },
    };

    /// <summary>
    /// A turret standing at (x, y) facing the camera, its one bullet beside it and its sight area (a trigger) where
    /// it watches. The bullet flies at the turret's eye height, one unit above its feet.
    /// </summary>
    static void AddTurret(JsonArray c, string name, float x, float y, float sightX, float sightY, float sightW, float sightH)
    {
        const string BODY = "#4A5560", BARREL = "#2B3138", EYE = "#E8413C", FLASH = "#FFF36A", DIM = "#6A6A6A";
        JsonObject Piece(string n, string prim, float px, float py, float pz, float w, float h, float d, string color) => new()
        {
            ["name"] = n,
            ["position"] = Vec(px, py, pz),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "MeshFilter", ["primitive"] = prim, ["primitiveSize"] = Vec(w, h, d) },
                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { new JsonObject { ["color"] = color } } },
            },
        };
        var anim = new JsonObject
        {
            ["type"] = "AnimationController",
            ["parameters"] = new JsonArray { new JsonObject { ["name"] = "Shoot", ["type"] = "Trigger" }, new JsonObject { ["name"] = "Dead", ["type"] = "Trigger" } },
            ["defaultState"] = "Idle",
            ["states"] = new JsonArray { new JsonObject { ["name"] = "Idle" }, new JsonObject { ["name"] = "Shoot", ["clip"] = "Recoil" }, new JsonObject { ["name"] = "Dead", ["clip"] = "Slump" } },
            ["transitions"] = new JsonArray
            {
                new JsonObject { ["from"] = "Idle", ["to"] = "Shoot", ["conditions"] = new JsonArray { new JsonObject { ["parameter"] = "Shoot", ["mode"] = "Trigger" } } },
                new JsonObject { ["from"] = "Shoot", ["to"] = "Idle", ["hasExitTime"] = true, ["exitTime"] = 1 },
                new JsonObject { ["from"] = "Any", ["to"] = "Dead", ["conditions"] = new JsonArray { new JsonObject { ["parameter"] = "Dead", ["mode"] = "Trigger" } } },
            },
            ["clips"] = new JsonArray
            {
                new JsonObject { ["name"] = "Recoil", ["length"] = 0.3, ["curves"] = new JsonArray { new JsonObject { ["path"] = "Barrel", ["property"] = "localPosition",
                    ["keys"] = new JsonArray { Key(0, 0, 1f, 0.55f), Key(0.1, 0, 1f, 0.35f), Key(0.3, 0, 1f, 0.55f) } } } },
                new JsonObject { ["name"] = "Slump", ["length"] = 0.5, ["curves"] = new JsonArray { new JsonObject { ["path"] = "Head", ["property"] = "localRotation",
                    ["keys"] = new JsonArray { Key(0, 0, 0, 0), Key(0.5, 35, 0, 0) } } } },
            },
        };
        c.Add(new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(x, y, 0),
            ["rotation"] = Vec(0, -180, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(0.8f, 1.3f, 0.8f), ["center"] = Vec(0, 0.65f, 0) },
                new JsonObject { ["type"] = "RigidBody", ["mass"] = 2, ["constraints"] = "FreezeRotation" },
                anim,
                new JsonObject
                {
                    ["type"] = "ShooterScript",
                    ["bullet"] = new JsonObject { ["ref"] = name + "Bullet" },
                    ["ren1"] = new JsonObject { ["ref"] = name + "/Base" },
                    ["ren2"] = new JsonObject { ["ref"] = name + "/Head" },
                    ["ren3"] = new JsonObject { ["ref"] = name + "/Barrel" },
                    ["ren4"] = new JsonObject { ["ref"] = name + "/Head/Eye" },
                    ["shockMaterials"] = new JsonArray { new JsonObject { ["color"] = FLASH, ["unlit"] = true }, new JsonObject { ["color"] = DIM } },
                    ["shockEffect"] = new JsonObject { ["ref"] = name + "/Shock" },
                },
            },
            ["children"] = new JsonArray
            {
                Piece("Base", "cylinder", 0, 0.2f, 0, 0.8f, 0.4f, 0.8f, BODY),
                WithChildren(Piece("Head", "box", 0, 0.85f, 0, 0.8f, 0.7f, 0.8f, BODY), Piece("Eye", "sphere", 0, 0.1f, 0.41f, 0.3f, 0.3f, 0.12f, EYE)),
                WithRotation(Piece("Barrel", "cylinder", 0, 1f, 0.55f, 0.22f, 0.7f, 0.22f, BARREL), 90, 0, 0),
                WithActive(Piece("Shock", "sphere", 0, 0.7f, 0, 1.4f, 1.6f, 1.4f, "#FFF36A60"), false),
            },
        });
        ((JsonObject)((JsonArray)((JsonArray)c[^1]!["children"]!)[3]!["components"]!)[1]!)["materials"]![0]!["transparent"] = true;
        c.Add(new JsonObject
        {
            ["name"] = name + "Bullet",
            ["layer"] = "Bullet",
            ["active"] = false,
            ["position"] = Vec(x, y + 1, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "MeshFilter", ["primitive"] = "sphere", ["primitiveSize"] = Vec(0.25f, 0.25f, 0.25f) },
                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { new JsonObject { ["color"] = "#FFB020", ["unlit"] = true } } },
                new JsonObject { ["type"] = "SphereCollider", ["isTrigger"] = true, ["radius"] = 0.15 },
                new JsonObject { ["type"] = "RigidBody", ["mass"] = 1, ["useGravity"] = false },
                new JsonObject { ["type"] = "BulletScript" },
            },
        });
        c.Add(new JsonObject
        {
            ["name"] = name + "Sight",
            ["layer"] = "IgnoreRaycast",
            ["position"] = Vec(sightX, sightY, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Vec(sightW, sightH, 2) },
                new JsonObject { ["type"] = "ShooterTriggerScript", ["shooter"] = new JsonObject { ["ref"] = name } },
            },
            // The watched stretch shows as a faint red band on the ground, so the danger reads at a glance.
            ["children"] = new JsonArray { Decor("Band", "box", 0, -sightH / 2 + 0.03f, sightW, 0.05f, "#E8413C50", z: -1.2f, depth: 0.6f, unlit: true, transparent: true) },
        });
    }

    static JsonObject Key(double t, float x, float y, float z) => new() { ["time"] = t, ["value"] = Vec(x, y, z) };

    static JsonObject WithChildren(JsonObject o, params JsonObject[] children)
    {
        o["children"] = new JsonArray(children);
        return o;
    }

    static JsonObject WithRotation(JsonObject o, float x, float y, float z)
    {
        var copy = new JsonObject();
        foreach (var (k, v) in o.ToList())
        {
            o.Remove(k);
            copy[k] = v;
            if (k == "position") copy["rotation"] = Vec(x, y, z);
        }
        return copy;
    }

    static JsonObject WithActive(JsonObject o, bool active)
    {
        o["active"] = active;
        return o;
    }

    /// <summary>A ladder at x from the floor at <paramref name="floorY"/> to <paramref name="topY"/>, climbed two units in front of the wall.</summary>
    static void AddLadder(JsonArray c, string name, float x, float floorY, float topY, JsonArray callback)
    {
        const float Z = -2f;
        const string WOOD = "#A0693C";
        var rungs = new JsonArray
        {
            // Just behind the climber, so it is seen holding on.
            Decor("RailL", "box", -0.45f, (topY - floorY) / 2, 0.12f, topY - floorY, WOOD, z: Z + 0.45f, depth: 0.12f),
            Decor("RailR", "box", 0.45f, (topY - floorY) / 2, 0.12f, topY - floorY, WOOD, z: Z + 0.45f, depth: 0.12f),
        };
        for (float ry = 0.4f; ry < topY - floorY; ry += 0.6f) rungs.Add(Decor($"Rung{rungs.Count - 1}", "box", 0, ry, 0.9f, 0.1f, WOOD, z: Z + 0.45f, depth: 0.1f));
        rungs.Add(new JsonObject { ["name"] = "EndPoint", ["position"] = Vec(0, 0, Z) });
        c.Add(new JsonObject
        {
            ["name"] = name,
            ["layer"] = "IgnoreRaycast",
            ["position"] = Vec(x, floorY, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["center"] = Vec(-0.3f, 0.7f, 0), ["size"] = Vec(0.6f, 1.2f, 2) },
                new JsonObject { ["type"] = "LadderScript", ["endPoint"] = new JsonObject { ["ref"] = name + "/EndPoint" } },
            },
            ["children"] = rungs,
        });
        c.Add(new JsonObject
        {
            ["name"] = name + "End",
            ["layer"] = "IgnoreRaycast",
            ["position"] = Vec(x, topY, Z),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Vec(1, 1.6f, 1) },
                new JsonObject { ["type"] = "LadderEndScript", ["callback"] = callback },
            },
        });
    }

    /// <summary>A cage of bars around the start point; its "Open" lifts the bars away.</summary>
    static void AddCage(JsonArray c, string name, float x, float floorY)
    {
        const string BAR = "#3C3C46";
        var bars = new JsonArray();
        for (int i = 0; i < 5; i++) bars.Add(Decor($"Bar{i}", "box", -0.6f + i * 0.3f, 0.85f, 0.07f, 1.7f, BAR, z: -0.7f, depth: 0.07f));
        bars.Add(Decor("Top", "box", 0, 1.72f, 1.4f, 0.1f, BAR, z: -0.3f, depth: 0.9f));
        bars.Add(Decor("Lock", "box", 0.15f, 0.9f, 0.3f, 0.3f, "#E0B030", z: -0.78f, depth: 0.08f));
        c.Add(new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(x, floorY, 0),
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "AnimationController",
                    ["parameters"] = new JsonArray { new JsonObject { ["name"] = "Open", ["type"] = "Trigger" } },
                    ["defaultState"] = "Closed",
                    ["states"] = new JsonArray { new JsonObject { ["name"] = "Closed" }, new JsonObject { ["name"] = "Opening", ["clip"] = "Lift" } },
                    ["transitions"] = new JsonArray { new JsonObject { ["from"] = "Closed", ["to"] = "Opening", ["conditions"] = new JsonArray { new JsonObject { ["parameter"] = "Open", ["mode"] = "Trigger" } } } },
                    ["clips"] = new JsonArray { new JsonObject { ["name"] = "Lift", ["length"] = 0.8, ["curves"] = new JsonArray
                        { new JsonObject { ["path"] = "Bars", ["property"] = "localPosition", ["keys"] = new JsonArray { Key(0, 0, 0, 0), Key(0.8, 0, 2.2f, 0) } } } } },
                },
            },
            ["children"] = new JsonArray { new JsonObject { ["name"] = "Bars", ["children"] = bars } },
        });
    }

    /// <summary>A golden key on the layer "Key" that frees the cage, its hint pointer pulsing beside it.</summary>
    static void AddKey(JsonArray c, string name, float x, float y, string cage)
    {
        const string GOLD = "#F2C230";
        c.Add(new JsonObject
        {
            ["name"] = name,
            ["layer"] = "Key",
            ["position"] = Vec(x, y, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Vec(1.2f, 1.2f, 1.2f) },
                new JsonObject { ["type"] = "AudioSource", ["clip"] = "Sounds/item_get", ["volume"] = 0.8 },
                new JsonObject
                {
                    ["type"] = "KeyButtonScript",
                    ["cage"] = new JsonObject { ["ref"] = cage },
                    ["pointer"] = new JsonObject { ["ref"] = name + "Pointer" },
                    ["showTutorial"] = true,
                    ["audio"] = new JsonObject { ["ref"] = name },
                },
            },
            ["children"] = new JsonArray
            {
                WithRotation(Decor("Ring", "cylinder", -0.35f, 0, 0.6f, 0.16f, GOLD, depth: 0.6f), 90, 0, 0),
                Decor("Shaft", "box", 0.25f, 0, 0.8f, 0.16f, GOLD, depth: 0.16f),
                Decor("Bit", "box", 0.55f, -0.16f, 0.16f, 0.3f, GOLD, depth: 0.16f),
                Decor("Bit2", "box", 0.35f, -0.14f, 0.12f, 0.24f, GOLD, depth: 0.16f),
            },
        });
        var pointer = Pointer(x + 0.5f, y - 0.6f);
        pointer["name"] = name + "Pointer";
        c.Add(pointer);
    }

    /// <summary>
    /// A faucet on the left wall with its handle: the stream falls from the spout at (x, y) and carries the drop
    /// relay like the lever pipe's. The handle is the thing to tap; the pointer pulses beside it.
    /// </summary>
    static void AddFaucet(JsonArray c, string name, float x, float y)
    {
        var lever = Part("WaterEmitterLever", "Tmp", 0, 0);
        var nozzle = Child(lever, "Nozzle");
        ((JsonArray)lever["children"]!).Remove(nozzle);
        nozzle["position"] = Vec(0.15f, -0.75f, 0);
        const string METAL = "#7F8E9C", DARK_METAL = "#4E5A66", RED = "#D9423A";
        var handle = new JsonObject
        {
            ["name"] = "Handle",
            ["position"] = Vec(-1.1f, 0.55f, -0.5f),
            ["rotation"] = Vec(0, 0, 60),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Vec(1.1f, 1.1f, 1.1f) },
                new JsonObject { ["type"] = "FaucetHandleScript", ["parent"] = new JsonObject { ["ref"] = name }, ["effect"] = new JsonObject { ["ref"] = name + "/Handle/Glow" } },
            },
            // A tap's wheel facing the camera, its spokes showing the turn.
            ["children"] = new JsonArray
            {
                WithRotation(Decor("Wheel", "cylinder", 0, 0, 0.8f, 0.12f, RED, depth: 0.8f), 90, 0, 0),
                Decor("Spoke1", "box", 0, 0, 0.72f, 0.12f, "#F4E9E0", z: -0.1f, depth: 0.06f),
                Decor("Spoke2", "box", 0, 0, 0.12f, 0.72f, "#F4E9E0", z: -0.1f, depth: 0.06f),
                Decor("Hub", "sphere", 0, 0, 0.22f, 0.22f, DARK_METAL, z: -0.12f, depth: 0.12f),
                Decor("Glow", "sphere", 0, 0, 1.1f, 1.1f, "#FFF6A060", unlit: true, transparent: true, depth: 0.2f),
            },
        };
        c.Add(new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(x, y, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "AudioSource", ["clip"] = "Sounds/water", ["loop"] = true, ["volume"] = 0.6 },
                new JsonObject
                {
                    ["type"] = "FaucetScript",
                    ["handle"] = new JsonObject { ["ref"] = name + "/Handle" },
                    ["kirakira"] = new JsonObject { ["ref"] = name + "/Kirakira" },
                    ["waterDrop"] = new JsonObject { ["ref"] = name + "/Nozzle" },
                    ["pointer"] = new JsonObject { ["ref"] = name + "/Pointer" },
                    ["showTutorial"] = true,
                    ["_lifeTime"] = 4,
                    ["audio"] = new JsonObject { ["ref"] = name },
                },
            },
            ["children"] = new JsonArray
            {
                // A round pipe out of the wall, an elbow, a spout turned down with a lip, and the valve stem under the wheel.
                WithRotation(Decor("Pipe", "cylinder", -2.0f, 0, 0.42f, 4.0f, METAL, depth: 0.42f), 0, 0, 90),
                Decor("Elbow", "sphere", 0.15f, 0, 0.5f, 0.5f, METAL, depth: 0.5f),
                Decor("Spout", "cylinder", 0.15f, -0.3f, 0.38f, 0.6f, METAL, depth: 0.38f),
                Decor("Lip", "cylinder", 0.15f, -0.62f, 0.48f, 0.1f, DARK_METAL, depth: 0.48f),
                Decor("Stem", "cylinder", -1.1f, 0.3f, 0.16f, 0.5f, DARK_METAL, depth: 0.16f),
                Decor("Collar", "cylinder", -1.1f, 0.12f, 0.34f, 0.12f, DARK_METAL, depth: 0.34f),
                handle,
                nozzle,
                WithActive(Decor("Kirakira", "sphere", 0.15f, -1.0f, 0.5f, 0.5f, "#C8EEFF90", unlit: true, transparent: true, depth: 0.5f), false),
                // In front of the lava's face (z -1.5), so the rising lava never covers the hint.
                Pointer(-0.45f, 0.05f, -2.2f),
            },
        });
    }

    /// <summary>A floor slab the player drags along x (a kinematic body, so it carries or pushes what it meets).</summary>
    static void AddMoveFloor(JsonArray c, string name, float x, float y, float w, float h, string direction, float distance)
    {
        var o = Block(name, x, y, w, h, "#7FA8C9", layer: "Floor");
        float sign = direction == "LEFT" ? -1 : 1;
        var comps = (JsonArray)o["components"]!;
        comps.Add(new JsonObject { ["type"] = "RigidBody", ["isKinematic"] = true, ["useGravity"] = false });
        comps.Add(new JsonObject { ["type"] = "MoveFloorScript", ["direction"] = direction, ["distance"] = distance });
        o["children"] = new JsonArray
        {
            Decor("Arrow", "box", sign * 0.35f, 0, 0.45f, 0.12f, "#FFFFFF", z: -1.55f, depth: 0.05f, unlit: true),
            Decor("ArrowTip", "box", sign * 0.62f, 0, 0.16f, 0.3f, "#FFFFFF", z: -1.55f, depth: 0.05f, unlit: true),
        };
        c.Add(o);
    }

    // ---- pieces -----------------------------------------------------------------------------

    static JsonObject Level(string name, string comment, string dir, JsonArray children, int flags = 0) => new()
    {
        ["name"] = name,
        ["comment"] = comment,
        ["components"] = new JsonArray { new JsonObject { ["type"] = "GameMainScript", ["initialMoveDir"] = dir, ["_initialFlagCount"] = flags } },
        ["children"] = children,
    };

    /// <summary>Backdrop, floor line and the two side walls every level has.</summary>
    static JsonArray Frame(string sky, float wallHeight, bool floor = true)
    {
        var c = new JsonArray
        {
            Decor("Backdrop", "box", 0, 8f, 14f, 24f, sky, z: 3f, depth: 0.2f),
            Decor("Hills", "sphere", -2.5f, -1.5f, 11f, 6f, Shade(sky, 0.85f), z: 2.6f, depth: 0.3f),
            Decor("Hills2", "sphere", 3.5f, -2f, 9f, 5f, Shade(sky, 0.78f), z: 2.4f, depth: 0.3f),
            Block("WallL", -5.5f, wallHeight / 2 - 2, 1, wallHeight + 4, STONE, tag: "Wall", layer: "Wall"),
            Block("WallR", 5.5f, wallHeight / 2 - 2, 1, wallHeight + 4, STONE, tag: "Wall", layer: "Wall"),
        };
        if (floor) c.Insert(3, Ground("Floor", 0, -0.5f, 11, 3));
        return c;
    }

    static void AddScenery(JsonArray c, float cloudY)
    {
        c.Add(Decor("Cloud1", "sphere", -2.8f, cloudY, 2.4f, 0.9f, "#FFFFFF", z: 2.5f, depth: 0.5f, unlit: true));
        c.Add(Decor("Cloud2", "sphere", -1.9f, cloudY + 0.3f, 1.6f, 0.9f, "#FFFFFF", z: 2.5f, depth: 0.5f, unlit: true));
        c.Add(Decor("Cloud3", "sphere", 2.6f, cloudY + 2.2f, 2.8f, 1f, "#FFFFFF", z: 2.5f, depth: 0.5f, unlit: true));
        c.Add(Decor("Sun", "sphere", 3.6f, cloudY + 3.6f, 1.4f, 1.4f, "#FFE27A", z: 2.7f, depth: 0.2f, unlit: true));
    }

    static JsonObject Start(float x, float y) => new()
    {
        ["name"] = "StartPos",
        ["position"] = Vec(x, y, 0),
        ["rotation"] = Vec(0, 180, 0),
    };

    static JsonObject Marker(string name, float x, float y) => new() { ["name"] = name, ["position"] = Vec(x, y, 0) };

    /// <summary>Earth with a strip of grass on top (the strip is only looks).</summary>
    static JsonObject Ground(string name, float x, float y, float w, float h)
    {
        var o = Block(name, x, y, w, h, GROUND);
        o["children"] = new JsonArray
        {
            Decor("Grass", "box", 0, h / 2 - 0.1f, w + 0.02f, 0.22f, GRASS, depth: 3.04f),
        };
        return o;
    }

    static JsonObject Block(string name, float x, float y, float w, float h, string color, string? tag = null, string? layer = null,
        bool collider = true)
    {
        var comps = new JsonArray
        {
            new JsonObject { ["type"] = "MeshFilter", ["primitive"] = "box", ["primitiveSize"] = Vec(w, h, 3) },
            new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { new JsonObject { ["color"] = color } } },
        };
        if (collider) comps.Add(new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(w, h, 3) });
        var o = new JsonObject { ["name"] = name };
        if (tag != null) o["tag"] = tag;
        if (layer != null) o["layer"] = layer;
        o["position"] = Vec(x, y, 0);
        o["components"] = comps;
        // Where rising lava ends the level: a red band along the ceiling's underside.
        if (tag == "Ceiling")
            o["children"] = new JsonArray { Decor("DangerLine", "box", 0, -h / 2 + 0.06f, w, 0.12f, "#E8413C", z: -0.05f, depth: 3.06f, unlit: true) };
        return o;
    }

    /// <summary>A block that a cut removes; the piece nearer <paramref name="anchor"/> stays, and the cut sets the character walking.</summary>
    static JsonObject Cuttable(string name, float x, float y, float w, float h, string color, string anchor, bool callback = true)
    {
        var o = Block(name, x, y, w, h, color);
        var cut = new JsonObject
        {
            ["type"] = "MeshCutScript",
            ["baseObj"] = new JsonObject { ["ref"] = anchor },
        };
        if (callback) cut["cutCallback"] = Event("", "GameMainScript", "OnClear");
        ((JsonArray)o["components"]!).Add(cut);
        return o;
    }

    static JsonObject Decor(string name, string primitive, float x, float y, float w, float h, string color, float z = 0,
        float depth = 3, bool unlit = false, bool transparent = false)
    {
        var mat = new JsonObject { ["color"] = color };
        if (unlit) mat["unlit"] = true;
        if (transparent) mat["transparent"] = true;
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(x, y, z),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "MeshFilter", ["primitive"] = primitive, ["primitiveSize"] = Vec(w, h, depth) },
                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { mat } },
            },
        };
    }

    static JsonObject Door(string name, float x, float y) => Part("GoalDoor", name, x, y);

    /// <summary>
    /// A glowing gate standing on the floor at <paramref name="x"/>: its clear volume ends the level as the character
    /// walks in, and a solid back keeps the character standing in the gate, so it never leaves the volume and enters
    /// it again. The rest of the gate is looks. The volume must touch nothing at the start, not even the back.
    /// </summary>
    static void AddGoalGate(JsonArray c, float x, float floorY)
    {
        const string GLOW = "#FFE680";
        const string POST = "#E0A93A";
        const float H = 2.6f;
        var volume = new JsonObject
        {
            ["name"] = "ClearVolume",
            ["layer"] = "Goal",
            ["position"] = Vec(-0.35f, 0.85f, 0),
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "BoxCollider", ["isTrigger"] = true, ["size"] = Vec(0.5f, 1.6f, 2f) },
                new JsonObject { ["type"] = "ClearScript" },
            },
        };
        // Solid, but not a wall: the character stops against it instead of turning round. The character's feet
        // come to rest about at its left face, which is the middle of the gate.
        var back = new JsonObject
        {
            ["name"] = "GateBack",
            ["position"] = Vec(0.15f, 1.25f, 0),
            ["components"] = new JsonArray { new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(0.3f, 2.5f, 3) } },
        };
        c.Add(new JsonObject
        {
            ["name"] = "GoalGate",
            ["position"] = Vec(x, floorY, 0),
            ["children"] = new JsonArray
            {
                volume,
                back,
                Decor("PostL", "box", -0.6f, H / 2, 0.22f, H, POST, z: 0.6f, depth: 0.4f),
                Decor("PostR", "box", 0.6f, H / 2, 0.22f, H, POST, z: 0.6f, depth: 0.4f),
                Decor("Arch", "box", 0, H + 0.1f, 1.5f, 0.24f, GLOW, z: 0.6f, depth: 0.44f, unlit: true),
                Decor("Glow", "box", 0, H / 2 - 0.05f, 1f, H - 0.3f, "#FFF6C880", z: 0.85f, depth: 0.05f, unlit: true, transparent: true),
                Decor("Pole", "box", -0.6f, H + 0.75f, 0.06f, 1.1f, "#6E4A2C", z: 0.6f, depth: 0.06f),
                Decor("Flag", "box", -0.25f, H + 1.05f, 0.64f, 0.42f, "#E8413C", z: 0.6f, depth: 0.04f, unlit: true),
                Sparkle(),
            },
        });
    }

    static JsonObject Sparkle() => new()
    {
        ["name"] = "Sparkle",
        ["position"] = Vec(0, 1.25f, 0.3f),
        ["components"] = new JsonArray
        {
            new JsonObject
            {
                ["type"] = "ParticleEmitter", ["rate"] = 10, ["duration"] = 1, ["looping"] = true, ["playOnAwake"] = true,
                ["startSpeed"] = new JsonObject { ["min"] = 0.2, ["max"] = 0.6 },
                ["startLifetime"] = new JsonObject { ["min"] = 0.6, ["max"] = 1.2 },
                ["startSize"] = 0.08, ["sizeOverLifeEnd"] = 0.2,
                ["colorOverLifeStart"] = "#FFF3A0", ["colorOverLifeEnd"] = "#F5C51800",
                ["shape"] = "Box", ["shapeSize"] = Vec(0.9f, 2f, 0.2f), ["maxParticles"] = 24,
                ["simulateInWorldSpace"] = false, ["seed"] = 11,
            },
        },
    };

    /// <summary>The lava part resized to <paramref name="w"/> × <paramref name="h"/>, with a rock core that shows as it cools.</summary>
    static JsonObject Lava(string name, float x, float y, float w, float h, float speed)
    {
        var o = Part("Lava", name, x, y);
        var comps = (JsonArray)o["components"]!;
        Comp(o, "MeshFilter")["primitiveSize"] = Vec(w, h, 3);
        var boxes = comps.OfType<JsonObject>().Where(j => (string?)j["type"] == "BoxCollider").ToList();
        boxes[0]["size"] = Vec(w, h, 3);
        boxes[1]["size"] = Vec(w, h + 0.1f, 3);
        Comp(o, "LavaScript")["_initialSpeed"] = speed;
        var surface = Child(o, "Surface");
        surface["position"] = Vec(0, h / 2 - 0.05f, -0.05f);
        Comp(surface, "MeshFilter")["primitiveSize"] = Vec(w, 0.16f, 3.04f);
        var effect = Child(o, "Effect");
        effect["position"] = Vec(0, h / 2, 0);
        var ps = Comp(effect, "ParticleEmitter");
        ps["shapeSize"] = Vec(w * 0.9f, 0.1f, 2);
        ps["rate"] = Math.Max(4, (int)(12 * w / 10 + 0.5f));
        ((JsonArray)o["children"]!).Add(Decor("Rock", "box", 0, 0, w - 0.04f, h - 0.04f, CRUST, depth: 2.9f));
        return o;
    }

    /// <summary>The level's one line of advice, by its text id (its words are rows of the text table), shown on the HUD's hint banner during play.</summary>
    static JsonObject Tutorial(string id) => new()
    {
        ["name"] = "Tutorial",
        ["components"] = new JsonArray { new JsonObject { ["type"] = "TutorialTextScript", ["id"] = id } },
    };

    /// <summary>A hand that shows the swipe from <paramref name="from"/> to <paramref name="to"/> until <paramref name="target"/> is cut or collected.</summary>
    static JsonObject SwipeHint(string name, string target, Vector2 from, Vector2 to)
    {
        const float Z = -1.6f;
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "SwipeHintScript", ["pointer"] = new JsonObject { ["ref"] = name + "/Pointer" },
                    ["from"] = Vec(from.X, from.Y, Z), ["to"] = Vec(to.X, to.Y, Z), ["target"] = new JsonObject { ["ref"] = target },
                },
            },
            ["children"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "Pointer", ["active"] = false, ["position"] = Vec(from.X, from.Y, Z),
                    ["children"] = new JsonArray
                    {
                        new JsonObject
                        {
                            ["name"] = "Hand", ["position"] = Vec(0.1f, -0.52f, 0),
                            ["components"] = new JsonArray
                            {
                                new JsonObject { ["type"] = "MeshFilter", ["primitive"] = "quad", ["primitiveSize"] = Vec(1.1f, 1.4f, 1) },
                                new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { new JsonObject
                                    { ["name"] = "Hand", ["color"] = "#FFFFFF", ["transparent"] = true, ["unlit"] = true, ["texture"] = "Framework/Graphics/hand_pointer" } } },
                            },
                        },
                    },
                },
            },
        };
    }

    static void WireLava(JsonObject lava, string? water, string onStopped)
    {
        var s = Comp(lava, "LavaScript");
        if (water != null) s["_water"] = new JsonObject { ["ref"] = water };
        s["onLavaStoped"] = Event("", "GameMainScript", onStopped);
    }

    /// <summary>The water body part resized; a puddle starts shown with its volume on, a pool waits for the lava.</summary>
    static JsonObject Water(string name, float x, float y, float w, float h, float waterSpeed, bool active)
    {
        var o = Part("WaterBody", name, x, y);
        o["active"] = active;
        // A little shallower than the rock so the cooled lava hides the water under it.
        Comp(o, "MeshFilter")["primitiveSize"] = Vec(w, h, 2.8f);
        var box = Comp(o, "BoxCollider");
        box["size"] = Vec(w, h, 2.8f);
        if (active) box["enabled"] = true;
        Comp(o, "WaterScript")["waterSpeed"] = waterSpeed;
        Child(o, "Top")["position"] = Vec(0, h / 2, 0);
        Comp(Child(o, "Electric"), "ParticleEmitter")["shapeSize"] = Vec(w * 0.95f, h * 0.95f, 2);
        return o;
    }

    // ---- part copies ------------------------------------------------------------------------

    /// <summary>A copy of a part template named <paramref name="name"/>, its references re-rooted under that name.</summary>
    static JsonObject Part(string part, string name, float x, float y, float z = 0)
    {
        var o = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_parts!, part + ".json")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        o["name"] = name;
        var pos = Vec(x, y, z);
        // Keep the property order readable: name, then placement.
        var copy = new JsonObject();
        foreach (var (k, v) in o.ToList())
        {
            o.Remove(k);
            copy[k] = v;
            if (k == "name") copy["position"] = pos;
        }
        copy.Remove("comment");
        Reroot(copy, name);
        return copy;
    }

    static void Reroot(JsonNode? node, string prefix)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (k, v) in obj.ToList())
                {
                    if (k == "ref" && v is JsonValue rv && rv.TryGetValue(out string? path))
                        obj["ref"] = path.Length == 0 ? prefix : prefix + "/" + path;
                    else Reroot(v, prefix);
                }
                break;
            case JsonArray arr:
                foreach (var v in arr) Reroot(v, prefix);
                break;
        }
    }

    static JsonObject Comp(JsonObject o, string type) =>
        ((JsonArray)o["components"]!).OfType<JsonObject>().First(j => (string?)j["type"] == type);

    static JsonObject Child(JsonObject o, string name) =>
        ((JsonArray)o["children"]!).OfType<JsonObject>().First(j => (string?)j["name"] == name);

    static JsonArray Event(string target, string component, string method) =>
        new() { new JsonObject { ["target"] = target, ["component"] = component, ["method"] = method } };

    // ---- helpers ----------------------------------------------------------------------------

    static JsonArray Vec(float x, float y, float z) => new(R(x), R(y), R(z));

    static JsonValue R(float v)
    {
        double d = Math.Round(v, 4);
        return d == Math.Floor(d) && Math.Abs(d) < 1e6 ? JsonValue.Create((int)d) : JsonValue.Create(d);
    }

    static string Shade(string hex, float f)
    {
        int r = int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber), g = int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber),
            b = int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber);
        static int C(float v) => Math.Clamp((int)(v + 0.5f), 0, 255);
        return $"#{C(r * f):X2}{C(g * f):X2}{C(b * f):X2}";
    }
}
