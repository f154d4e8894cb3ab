using System.Numerics;
using System.Text.Json.Nodes;

namespace Cutwater.Tools;

// The one-idea levels 4, 7 and 9 in shapes of their own, and the levels 11-20 that combine what 1-10 taught.
public static partial class LevelGenerator
{
    static readonly Vector3 Key11 = new(3.2f, 9.0f, -0.6f);
    static readonly Vector3 Key13 = new(3.4f, 7.6f, -0.6f);
    static readonly Vector3 Key19 = new(0.2f, 8.2f, -0.6f);
    static readonly Vector3 Key20 = new(2.6f, 8.6f, -0.6f);

    static List<(string, List<(double, string, Vector3)>)> CombinedReplays() =>
    [
        ("Stage4", Script(Drag(0.6, new(3.6f, 6.3f, 0), new(3.6f, 5.2f, 0), 0.2), Hold(11))),
        ("Stage7", Script(Drag(0.6, new(3.4f, 5.9f, 0), new(3.4f, 4.8f, 0), 0.2), Drag(3.4, new(3.4f, 5.6f, 0), new(3.4f, 6.7f, 0), 0.2), Hold(16))),
        ("Stage9", Script(Tap(0.6, new(-2.1f, 4.55f, -0.5f)), Hold(12))),
        ("Stage11", Script(Tap(0.6, Key11), Drag(3.3, new(3.0f, 7.3f, 0), new(3.0f, 5.0f, 0), 0.1), Hold(9))),
        ("Stage12", Script(Drag(0.6, new(3.3f, 6.6f, 0), new(3.3f, 4.8f, 0), 0.2), Drag(2.2, new(-3.2f, 2.8f, 0), new(-0.8f, 2.8f, 0), 0.2), Hold(12))),
        ("Stage13", Script(Tap(4.0, new(-2.1f, 7.15f, -0.5f)), Tap(8.5, Key13), Hold(15))),
        ("Stage14", Script(Drag(0.6, new(0.4f, 3.7f, -1.5f), new(-2.1f, 3.7f, -1.5f), 0.5), Drag(1.8, new(4.0f, 6.0f, 0), new(4.0f, 4.9f, 0), 0.2), Hold(12))),
        ("Stage15", Script(Drag(0.6, new(-2.9f, 5.5f, 0), new(-2.9f, 4.4f, 0), 0.2), Drag(4.2, new(1.6f, 3.2f, 0), new(3.6f, 3.2f, 0), 0.2), Hold(10))),
        ("Stage16", Script(Drag(3.4, new(-2.9f, 7.2f, 0), new(-2.9f, 6.1f, 0), 0.2), Drag(6.6, new(2.6f, 5.0f, 0), new(4.6f, 5.0f, 0), 0.2), Hold(13))),
        ("Stage17", Script(Drag(0.6, new(-1.8f, 0.7f, -1.5f), new(0.8f, 0.7f, -1.5f), 0.5), Drag(1.8, new(1.8f, 2.6f, 0), new(3.8f, 2.6f, 0), 0.2), Hold(14))),
        ("Stage18", Script(Drag(0.6, new(-3.4f, 4.3f, 0), new(-3.4f, 2.1f, 0), 0.2), Tap(1.4, new(-3.3f, 7.05f, -0.5f)), Hold(12))),
        ("Stage19", Script(Tap(0.6, new(-3.5f, 6.15f, -0.5f)), Drag(1.4, new(-0.5f, 3.7f, -1.5f), new(1.9f, 3.7f, -1.5f), 0.5), Tap(5.0, Key19), Hold(12))),
        ("Stage20", Script(Tap(5.0, new(-2.1f, 8.35f, -0.5f)), Drag(6.0, new(4.2f, 2.7f, -1.5f), new(2.7f, 2.7f, -1.5f), 0.4), Tap(9.5, Key20), Hold(16))),
    ];

    static List<(string, string, List<(double, string, Vector3)>)> CombinedMistakes() =>
    [
        ("Stage4", "swipe the one-shot pipe up: it only opens downwards", Script(Drag(0.6, new(3.6f, 6.3f, 0), new(3.6f, 7.3f, 0), 0.2), Hold(30))),
        ("Stage7", "swipe the lever up: it is up already, the lava climbs to the ceiling", Script(Drag(0.6, new(3.4f, 5.9f, 0), new(3.4f, 7.0f, 0), 0.2), Hold(30))),
        ("Stage9", "tap the faucet's pipe instead of its handle: nothing flows, the lava climbs to the ceiling", Script(Tap(0.6, new(-3.8f, 4.0f, -0.3f)), Hold(30))),
        ("Stage11", "cut the shelf while the character is still over the lava: it falls in", Script(Tap(0.6, Key11), Drag(2.4, new(3.0f, 7.3f, 0), new(3.0f, 5.0f, 0), 0.1), Hold(9))),
        ("Stage12", "cut the gate and leave the turret: it shoots the character on the ladder", Script(Drag(0.6, new(-3.2f, 2.8f, 0), new(-0.8f, 2.8f, 0), 0.2), Hold(12))),
        ("Stage13", "open the faucet before the lava burns the wire: the rock hardens under a live wire", Script(Tap(0.6, new(-2.1f, 7.15f, -0.5f)), Tap(5.0, Key13), Hold(12))),
        ("Stage14", "let the water out with the floor still parked: the character walks into the live ditch", Script(Drag(0.6, new(4.0f, 6.0f, 0), new(4.0f, 4.9f, 0), 0.2), Hold(12))),
        ("Stage15", "cut the gate before the lava is rock: the character walks into the lava", Script(Drag(0.6, new(1.6f, 3.2f, 0), new(3.6f, 3.2f, 0), 0.2), Hold(10))),
        ("Stage16", "let the water out at once: the rock hardens below the turret, which shoots", Script(Drag(0.6, new(-2.9f, 7.2f, 0), new(-2.9f, 6.1f, 0), 0.2), Drag(3.6, new(2.6f, 5.0f, 0), new(4.6f, 5.0f, 0), 0.2), Hold(13))),
        ("Stage17", "cut the gate with the floor still parked: the character walks into the lava", Script(Drag(0.6, new(1.8f, 2.6f, 0), new(3.8f, 2.6f, 0), 0.2), Hold(10))),
        ("Stage18", "open the faucet first: its water runs off the slab and the lava reaches it", Script(Tap(0.6, new(-3.3f, 7.05f, -0.5f)), Drag(6.5, new(-3.4f, 4.3f, 0), new(-3.4f, 2.1f, 0), 0.2), Hold(16))),
        ("Stage19", "free the character before the floor closes the ditch: it walks into the live wire", Script(Tap(0.6, new(-3.5f, 6.15f, -0.5f)), Tap(5.0, Key19), Hold(12))),
        ("Stage20", "open the faucet before the lava burns the wire: the rock hardens under a live wire", Script(Tap(0.8, new(-2.1f, 8.35f, -0.5f)), Drag(2.0, new(4.2f, 2.7f, -1.5f), new(2.7f, 2.7f, -1.5f), 0.4), Tap(6.0, Key20), Hold(14))),
    ];

    /// <summary>A lever pipe; from the right wall it is turned round, its stream falling 1.5 to its left.</summary>
    static JsonObject Pipe(string name, float x, float y, bool fromRight = false, bool oneShot = false, bool tutorial = false)
    {
        var pipe = Part("WaterEmitterLever", name, x, y);
        if (fromRight)
        {
            var copy = new JsonObject();
            foreach (var (k, v) in pipe.ToList())
            {
                pipe.Remove(k);
                copy[k] = v;
                if (k == "position") copy["rotation"] = Vec(0, 180, 0);
            }
            pipe = copy;
        }
        var e = Comp(pipe, "WaterEmitterScript");
        if (oneShot)
        {
            e["_hasLifeTime"] = true;
            e["_lifeTime"] = 4;
        }
        else e["onWaterStoped"] = Event("", "GameMainScript", "OpenFlag");
        if (tutorial) e["showDownTutorial"] = true;
        return pipe;
    }

    /// <summary>A live wire hanging straight down from <paramref name="top"/> to <paramref name="bottom"/>, in the walker's plane.</summary>
    static JsonObject HangingWire(string name, float x, float bottom, float top, float z = 0)
    {
        float len = top - bottom;
        var wire = Part("ElectricObject", name, x, (top + bottom) / 2, z);
        Comp(wire, "BoxCollider")["size"] = Vec(0.5f, len, 1.2f);
        var cable = Child(wire, "Wire");
        cable["rotation"] = Vec(0, 0, 0);
        Comp(cable, "MeshFilter")["primitiveSize"] = Vec(0.15f, len, 0.15f);
        Child(cable, "TipA")["position"] = Vec(0, len / 2 + 0.05f, 0);
        Child(cable, "TipB")["position"] = Vec(0, -len / 2 - 0.05f, 0);
        var sparks = Child(wire, "Sparks");
        sparks["position"] = Vec(0, -len / 2 - 0.1f, -0.2f);
        var ps = Comp(sparks, "ParticleEmitter");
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
        // The sign hangs by the top of the wire, clear of the lava.
        Child(sparks, "Sign")["position"] = Vec(0.7f, len - 0.6f, -0.3f);
        return wire;
    }

    static JsonObject Ceiling(float x, float bottom, float w) => Block("Ceiling", x, bottom + 0.3f, w, 0.6f, DARK_STONE, tag: "Ceiling");

    /// <summary>A gate hanging from a beam in the walker's way: cut, the part below the cut falls.</summary>
    static void AddGate(JsonArray c, string name, float x, float floorY, float topY, bool startsWalk = true)
    {
        c.Add(Block(name + "Beam", x, topY + 0.25f, 1.8f, 0.5f, DARK_STONE));
        float bottom = floorY + 0.1f;
        c.Add(Cuttable(name, x, (bottom + topY) / 2, 0.8f, topY - bottom, BLOCK, name + "Beam", callback: startsWalk));
    }

    // ---- the one-idea levels in their own shapes ----------------------------------------------

    /// <summary>
    /// The one-shot pipe from the right wall over a narrow pit; the walk goes left, down to the figure waiting
    /// under the ceiling on the low floor.
    /// </summary>
    static JsonObject Stage4()
    {
        var c = Frame("#CDEBD9", 16, floor: false);
        c.Add(Start(4.2f, 4.05f));
        c.Add(Ground("RightLedge", 3.75f, 1.5f, 2.5f, 5));
        c.Add(Ground("LeftFloor", -3.25f, -0.5f, 3.5f, 3));
        c.Add(Ceiling(-0.9f, 6.3f, 6.6f));
        var lava = Lava("Lava", 0.5f, -0.8f, 3.9f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", 0.5f, -1f, 3.9f, 4f, waterSpeed: 0.15f, active: false));
        c.Add(Pipe("WaterEmitterLever", 3.6f, 5.9f, fromRight: true, oneShot: true));
        c.Add(Part("GoalCharacter", "GoalCharacter", -3.9f, 1.02f));
        c.Add(Part("Coin", "Coin1", -2.2f, 1.75f));
        c.Add(Part("Star", "Star1", 4.0f, 9.2f));
        c.Add(Tutorial("パイプは一回だけ！\nレバーを下にスワイプ！", "The pipe opens once: swipe its lever down!"));
        AddScenery(c, 11f);
        return Level("Stage4", "open the one-shot pipe over the lava before it reaches the ceiling; the character walks left over the rock, down to the waiting figure",
            "LEFT", c);
    }

    /// <summary>The lever from the right wall over the pit, the walk left across it, and a ladder up to the door on the high left ledge.</summary>
    static JsonObject Stage7()
    {
        var c = Frame("#D0E4EC", 16, floor: false);
        c.Add(Start(4.2f, 3.05f));
        c.Add(Ground("RightBlock", 3.75f, 0.5f, 2.5f, 5));
        c.Add(Ground("LeftFloor", -2.75f, -0.5f, 4.5f, 3));
        c.Add(Ground("HighLedge", -4.0f, 3.5f, 2.0f, 5));
        c.Add(Ceiling(1.0f, 7.2f, 3.4f));
        var lava = Lava("Lava", 1.0f, -0.8f, 2.9f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", 1.0f, -1f, 2.9f, 4f, waterSpeed: 0.2f, active: false));
        c.Add(Pipe("WaterEmitterLever", 3.4f, 5.6f, fromRight: true));
        AddLadder(c, "Ladder", -2.5f, 1f, 6.8f, Event("GoalDoor", "GoalDoorScript", "Clear"), fromRight: true);
        var door = Door("GoalDoor", -4.1f, 6f);
        Comp(door, "GoalDoorScript")["_enableTrigger"] = false;
        c.Add(door);
        c.Add(Tutorial("水でマグマをかためて、\nはしごでドアへ！", "Harden the lava, then climb the ladder!"));
        c.Add(Part("Coin", "Coin1", -2.5f, 3.6f, z: -2f));
        c.Add(Part("Star", "Star1", 3.9f, 9.6f));
        AddScenery(c, 12.5f);
        return Level("Stage7", "swipe the lever down so the stream hardens the lava; the character walks left over it, climbs the ladder, and the ladder's top opens the door; swipe it up again before the water rises",
            "LEFT", c);
    }

    /// <summary>A high start on a tower; the faucet low over the pit hardens the lava, and the walk drops onto the rock and on to the door.</summary>
    static JsonObject Stage9()
    {
        var c = Frame("#D5E8D4", 16, floor: false);
        c.Add(Start(4.2f, 5.05f));
        c.Add(Ground("Tower", 3.9f, 1.5f, 2.2f, 7));
        c.Add(Ground("LeftFloor", -3.25f, -0.5f, 3.5f, 3));
        c.Add(Ceiling(0.65f, 7.0f, 4.3f));
        var lava = Lava("Lava", 0.65f, -0.8f, 4.2f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", 0.65f, -1f, 4.2f, 4f, waterSpeed: 0.15f, active: false));
        AddFaucet(c, "Faucet", -1.0f, 4.0f);
        c.Add(Tutorial("じゃぐちをタップ！\n水でマグマをかためよう！", "Tap the faucet: its water hardens the lava!"));
        // Over the pit, where the walk over the rock takes it; the lava burns it if nobody comes.
        c.Add(Part("Coin", "Coin1", 0.9f, 2.9f));
        c.Add(Part("Star", "Star1", -4.0f, 8.6f));
        c.Add(Door("GoalDoor", -3.9f, 1f));
        AddScenery(c, 12f);
        return Level("Stage9", "tap the faucet's handle before the lava reaches the ceiling: its water hardens it, and the character drops off the tower onto the rock and walks to the door",
            "LEFT", c);
    }

    // ---- combinations ---------------------------------------------------------------------------

    /// <summary>
    /// A shelf the width of the level, held at its right end, over lava, a landing with the door and a live wire.
    /// Free the character, then cut the shelf to its right while it walks over the landing: it drops with the
    /// piece it stands on.
    /// </summary>
    static JsonObject Stage11()
    {
        var c = Frame("#E3E0F2", 16, floor: false);
        c.Add(Start(-4.2f, 6.35f));
        c.Add(Cuttable("Shelf", 0f, 6f, 9.9f, 0.6f, BLOCK2, "ShelfAnchor", callback: false));
        c.Add(Marker("ShelfAnchor", 4.9f, 6f));
        c.Add(Lava("Lava", -2.3f, -0.8f, 5.3f, 2f, speed: 0f));
        c.Add(Ground("Landing", 2.0f, -0.5f, 3.0f, 3));
        c.Add(Ground("WireFloor", 4.25f, -0.5f, 1.5f, 3));
        c.Add(Part("ElectricObject", "Wire", 4.3f, 1.45f));
        AddCage(c, "Cage", -4.2f, 6.3f);
        AddKey(c, "Key", Key11.X, Key11.Y, "Cage");
        c.Add(Block("KeyShelf", Key11.X, Key11.Y - 0.9f, 2.2f, 0.4f, DARK_STONE));
        c.Add(Door("GoalDoor", 2.4f, 1f));
        c.Add(Part("Coin", "Coin1", -1.5f, 7.05f));
        c.Add(Part("Star", "Star1", -3.4f, 3.6f));
        c.Add(Tutorial("カギで出してから、ゆかの真上でたなを切ろう！", "Free the walker, then cut the shelf ahead of it over the floor!"));
        AddScenery(c, 12.5f);
        return Level("Stage11", "tap the key, then cut the shelf to the right of the character while it walks above the landing: it drops with its piece onto the landing by the door; over the lava it falls in, past the door it lands on the wire",
            "RIGHT", c);
    }

    /// <summary>
    /// A gate on the floor, a ladder up a tower to the door, and a turret on a slab over lava watching the top of
    /// the ladder. Drop the turret first, then cut the gate.
    /// </summary>
    static JsonObject Stage12()
    {
        var c = Frame("#F0E2D2", 16, floor: false);
        c.Add(Start(-4.2f, 1.05f));
        c.Add(Ground("Floor", -2.25f, -0.5f, 5.5f, 3));
        AddGate(c, "Gate", -2.0f, 1f, 4.4f);
        c.Add(Ground("Tower", 1.5f, 2.5f, 2.0f, 7));
        AddLadder(c, "Ladder", 0.2f, 1f, 6.8f, Event("GoalDoor", "GoalDoorScript", "Clear"));
        var door = Door("GoalDoor", 1.5f, 6f);
        Comp(door, "GoalDoorScript")["_enableTrigger"] = false;
        c.Add(door);
        // The climb is two units in front of the wall: the slab, the turret and the lava stand forward with it,
        // so the turret's bullet flies at the climber's depth.
        var lava = Lava("Lava", 3.75f, -0.6f, 2.4f, 2f, speed: 0f);
        lava["position"] = Vec(3.75f, -0.6f, -0.8f);
        c.Add(lava);
        var slab = Cuttable("Slab", 3.75f, 5.7f, 2.4f, 0.6f, BLOCK2, "SlabAnchor", callback: false);
        slab["position"] = Vec(3.75f, 5.7f, -1f);
        c.Add(slab);
        c.Add(Marker("SlabAnchor", 2.6f, 5.7f));
        AddTurret(c, "Turret", 4.3f, 6.0f, sightX: 0.6f, sightY: 7.6f, sightW: 2.4f, sightH: 1.4f, sightZ: -1.5f);
        ((JsonObject)c[^3]!)["position"] = Vec(4.3f, 6.0f, -1.8f);
        ((JsonObject)c[^2]!)["position"] = Vec(4.3f, 7.0f, -1.8f);
        c.Add(Part("Coin", "Coin1", 0.2f, 3.8f, z: -2f));
        c.Add(Part("Star", "Star1", 3.9f, 3.4f));
        c.Add(Tutorial("タレットを落としてから、門を切ろう！", "Drop the turret first, then cut the gate!"));
        AddScenery(c, 12.5f);
        return Level("Stage12", "cut the slab left of the turret so it drops into the lava, then cut the gate: the character climbs the ladder to the door; with the turret left up there it is shot on the ladder",
            "RIGHT", c);
    }

    /// <summary>
    /// The caged character on a high ledge; a live wire hangs into the pit where the walk must cross. Let the rising
    /// lava burn it out, harden the lava with the faucet, then free the character.
    /// </summary>
    static JsonObject Stage13()
    {
        var c = Frame("#DCE6F2", 16, floor: false);
        c.Add(Start(-4.2f, 5.05f));
        c.Add(Ground("LeftLedge", -3.5f, 1.5f, 3f, 7));
        c.Add(Ground("RightFloor", 3.5f, -0.5f, 3f, 5));
        c.Add(Ceiling(0f, 8.0f, 4.0f));
        var lava = Lava("Lava", 0f, -2f, 3.9f, 6f, speed: 0.4f);
        WireLava(lava, null, onStopped: "OpenFlag");
        c.Add(lava);
        c.Add(HangingWire("Wire", 1.0f, 2.6f, 7.9f));
        AddFaucet(c, "Faucet", -1.0f, 6.6f);
        AddCage(c, "Cage", -4.2f, 5f);
        AddKey(c, "Key", Key13.X, Key13.Y, "Cage");
        c.Add(Block("KeyShelf", Key13.X, Key13.Y - 0.9f, 2.2f, 0.4f, DARK_STONE));
        c.Add(Door("GoalDoor", 4.1f, 2f));
        c.Add(Part("Coin", "Coin1", 2.8f, 2.75f));
        c.Add(Part("Star", "Star1", -4.0f, 9.3f));
        c.Add(Tutorial("電線が焼けたら、\nじゃぐち、そしてカギ！", "Let the lava burn the wire, then the faucet, then the key!"));
        AddScenery(c, 12.8f);
        return Level("Stage13", "wait until the rising lava burns the hanging wire out, tap the faucet to harden it, then tap the key: the character crosses the rock to the door; hardened too soon the rock lies under a live wire",
            "RIGHT", c);
    }

    /// <summary>
    /// A ditch with a live wire, then a rising lava pit: slide the floor off the pillar over the ditch, then let
    /// the water out; the walk starts when the lava is rock.
    /// </summary>
    static JsonObject Stage14()
    {
        var c = Frame("#E8EED8", 16, floor: false);
        c.Add(Start(-4.3f, 4.05f));
        c.Add(Ground("LeftLedge", -4.0f, 1f, 2f, 6));
        c.Add(Ground("Ditch", -1.9f, -1f, 2.2f, 4));
        c.Add(Part("ElectricObject", "Wire", -1.9f, 1.45f));
        c.Add(Ground("Pillar", 0.4f, 1.2f, 2.4f, 4.4f));
        AddMoveFloor(c, "MoveFloor", 0.4f, 3.7f, 2.4f, 0.6f, "LEFT", 2.5f);
        var lava = Lava("Lava", 2.55f, -1.8f, 1.85f, 6f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", 2.55f, -2f, 1.85f, 6f, waterSpeed: 0.2f, active: false));
        c.Add(Ceiling(2.55f, 6.6f, 2.2f));
        c.Add(Ground("RightFloor", 4.25f, -0.5f, 1.5f, 5));
        c.Add(Pipe("WaterEmitterLever", 4.0f, 5.6f, fromRight: true));
        c.Add(Door("GoalDoor", 4.3f, 2f));
        c.Add(Part("Coin", "Coin1", 0.6f, 4.2f));
        c.Add(Part("Star", "Star1", -4.2f, 8.6f));
        c.Add(Tutorial("ゆかをみぞにかけてから、水を出そう！", "Slide the floor over the ditch, then let the water out!"));
        AddScenery(c, 12.2f);
        return Level("Stage14", "drag the floor left off the pillar until it bridges the ditch and its live wire, then swipe the lever down: the lava hardens, the character walks over floor, pillar and rock to the door",
            "RIGHT", c);
    }

    /// <summary>
    /// The one-shot pipe over the pit and a gate on the far floor before the waiting figure: harden first, then cut
    /// the gate, which sets the walk going. A star sits in the gate, high: a cut through it frees the way too.
    /// </summary>
    static JsonObject Stage15()
    {
        var c = Frame("#F2DCDC", 16, floor: false);
        c.Add(Start(-4.2f, 3.05f));
        c.Add(Ground("LeftBlock", -3.75f, 0.5f, 2.5f, 5));
        c.Add(Ground("RightFloor", 3.0f, -0.5f, 4.0f, 3));
        c.Add(Ceiling(-0.75f, 6.3f, 3.8f));
        var lava = Lava("Lava", -0.75f, -0.8f, 3.4f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OpenFlag");
        c.Add(lava);
        c.Add(Water("WaterBody", -0.75f, -1f, 3.4f, 4f, waterSpeed: 0.15f, active: false));
        c.Add(Pipe("WaterEmitterLever", -2.9f, 5.2f, oneShot: true));
        AddGate(c, "Gate", 2.6f, 1f, 5.0f);
        c.Add(Part("GoalCharacter", "GoalCharacter", 4.2f, 1.02f));
        c.Add(Part("Coin", "Coin1", 2.0f, 1.75f));
        c.Add(Part("Star", "Star1", 2.6f, 4.4f, z: -1.7f));
        c.Add(Tutorial("マグマをかためてから、門を切ろう！", "Harden the lava first, then cut the gate!"));
        AddScenery(c, 12f);
        return Level("Stage15", "open the one-shot pipe and let the lava harden, then cut the gate, which sets the character walking over the rock to the figure; a cut before the rock drops it into the lava. The star in the gate takes a cut high through it",
            "RIGHT", c);
    }

    /// <summary>
    /// A turret on a shelf down in the pit watches the far floor. Let the rising lava take it, then harden the lava
    /// with the lever, and cut the gate to set the walk going.
    /// </summary>
    static JsonObject Stage16()
    {
        var c = Frame("#E0ECE4", 16, floor: false);
        c.Add(Start(-4.2f, 5.05f));
        c.Add(Ground("LeftLedge", -3.75f, 1.5f, 2.5f, 7));
        c.Add(Ground("RightFloor", 3.75f, 0.5f, 2.5f, 5));
        c.Add(Ceiling(0f, 8.4f, 5.0f));
        var lava = Lava("Lava", 0f, -1.8f, 4.9f, 6f, speed: 0.35f);
        WireLava(lava, "WaterBody", onStopped: "OpenFlag");
        c.Add(lava);
        c.Add(Water("WaterBody", 0f, -2f, 4.9f, 6f, waterSpeed: 0.2f, active: false));
        c.Add(Block("TurretShelf", 1.9f, 2.0f, 1.2f, 0.4f, DARK_STONE));
        AddTurret(c, "Turret", 1.9f, 2.2f, sightX: 3.6f, sightY: 3.7f, sightW: 2.6f, sightH: 1.2f);
        c.Add(Pipe("WaterEmitterLever", -2.9f, 6.9f));
        AddGate(c, "Gate", 3.6f, 3f, 6.6f);
        c.Add(Door("GoalDoor", 4.4f, 3f));
        c.Add(Part("Coin", "Coin1", 3.0f, 3.75f));
        c.Add(Part("Star", "Star1", 4.0f, 9.8f));
        c.Add(Tutorial("マグマがタレットをのみこんでから、水を出そう！", "Let the lava take the turret, then the water, then the gate!"));
        AddScenery(c, 12.6f);
        return Level("Stage16", "wait until the rising lava takes the turret on its shelf, swipe the lever down to harden it, then cut the gate: the character walks over the rock to the door; hardened too soon the turret stands and shoots",
            "RIGHT", c);
    }

    /// <summary>
    /// Walking left: a gate, a lava gap the floor slides over, and a ladder up to the door on a shelf. Slide the
    /// floor over the gap first, then cut the gate.
    /// </summary>
    static JsonObject Stage17()
    {
        var c = Frame("#EDE4D0", 16, floor: false);
        c.Add(Start(4.3f, 1.05f));
        c.Add(Ground("RightFloor", 3.5f, -0.5f, 3f, 3));
        AddGate(c, "Gate", 2.8f, 1f, 4.3f);
        c.Add(Lava("Lava", 0.75f, -0.5f, 2.4f, 2f, speed: 0f));
        c.Add(Ground("MidFloor", -2.5f, -1.1f, 4.0f, 3));
        AddMoveFloor(c, "MoveFloor", -1.8f, 0.7f, 2.6f, 0.6f, "RIGHT", 2.55f);
        c.Add(Block("HighShelf", -3.2f, 5.7f, 3.0f, 0.6f, DARK_STONE));
        AddLadder(c, "Ladder", -4.2f, 0.4f, 6.8f, Event("GoalDoor", "GoalDoorScript", "Clear"), fromRight: true);
        var door = Door("GoalDoor", -2.5f, 6f);
        Comp(door, "GoalDoorScript")["_enableTrigger"] = false;
        c.Add(door);
        c.Add(Part("Coin", "Coin1", -4.2f, 3.0f, z: -2f));
        c.Add(Part("Star", "Star1", 4.0f, 8.6f));
        c.Add(Tutorial("ゆかをマグマにかけてから、門を切ろう！", "Slide the floor over the lava, then cut the gate!"));
        AddScenery(c, 12.4f);
        return Level("Stage17", "drag the floor right over the lava gap, then cut the gate: the character walks left over the floor, climbs the ladder and the ladder's top opens the door",
            "LEFT", c);
    }

    /// <summary>
    /// A turret on a slab over rising lava watches the floor to the door, and the slab holds off the faucet's water.
    /// Cut the slab left of the turret while the lava still burns, then open the faucet through the gap. A star in
    /// the slab, by the wall, takes a cut there.
    /// </summary>
    static JsonObject Stage18()
    {
        var c = Frame("#E6DDEE", 16, floor: false);
        c.Add(Start(-0.8f, 3.55f));
        c.Add(Ground("Floor", 1.6f, 0.75f, 6.8f, 5.5f));
        c.Add(Ground("PitFloor", -3.4f, -1.2f, 3.2f, 1.8f));
        var lava = Lava("Lava", -3.4f, 0.4f, 3.1f, 1.4f, speed: 0.15f);
        WireLava(lava, null, onStopped: "OnClear");
        c.Add(lava);
        c.Add(Cuttable("Slab", -3.4f, 3.2f, 3.2f, 0.6f, BLOCK2, "SlabAnchor", callback: false));
        // The lava's limit: a lip under the slab's held end, out of the way of what falls.
        c.Add(Block("Ceiling", -4.75f, 2.6f, 0.5f, 0.4f, DARK_STONE, tag: "Ceiling"));
        c.Add(Marker("SlabAnchor", -5f, 3.2f));
        AddTurret(c, "Turret", -2.5f, 3.5f, sightX: 2.0f, sightY: 3.7f, sightW: 4.4f, sightH: 0.4f);
        AddFaucet(c, "Faucet", -2.2f, 6.5f, pipeLength: 2.8f);
        c.Add(Door("GoalDoor", 4.2f, 3.5f));
        c.Add(Part("Coin", "Coin1", 2.0f, 4.25f));
        c.Add(Part("Star", "Star1", -4.3f, 3.2f, z: -1.7f));
        c.Add(Tutorial("タレットを落として、\nじゃぐちを開けよう！", "Drop the turret, then open the faucet!"));
        AddScenery(c, 12.5f);
        return Level("Stage18", "cut the slab left of the turret while the lava burns: the turret drops in, and through the gap the faucet's water hardens the lava, which sets the character walking to the door; water opened first runs off the slab",
            "RIGHT", c);
    }

    static JsonObject Stage19()
    {
        var c = Frame("#D8E4E8", 16, floor: false);
        c.Add(Start(4.3f, 4.05f));
        c.Add(Ground("RightLedge", 4.0f, 1f, 2f, 6));
        c.Add(Ground("Ditch", 1.9f, -1f, 2.2f, 4));
        c.Add(Part("ElectricObject", "Wire", 1.9f, 1.45f));
        c.Add(Ground("Pillar", -0.5f, 1.2f, 2.2f, 4.4f));
        AddMoveFloor(c, "MoveFloor", -0.5f, 3.7f, 2.2f, 0.6f, "RIGHT", 2.4f);
        var lava = Lava("Lava", -2.55f, -1.8f, 1.85f, 6f, speed: 0.3f);
        WireLava(lava, null, onStopped: "OpenFlag");
        c.Add(lava);
        c.Add(Ceiling(-2.55f, 6.9f, 2.2f));
        c.Add(Ground("LeftFloor", -4.25f, -0.5f, 1.5f, 5));
        AddFaucet(c, "Faucet", -2.4f, 5.6f, pipeLength: 2.6f);
        AddCage(c, "Cage", 4.3f, 4f);
        AddKey(c, "Key", Key19.X, Key19.Y, "Cage");
        c.Add(Block("KeyShelf", Key19.X, Key19.Y - 0.9f, 2.2f, 0.4f, DARK_STONE));
        c.Add(Door("GoalDoor", -4.3f, 2f));
        c.Add(Part("Coin", "Coin1", -0.6f, 4.2f));
        c.Add(Part("Star", "Star1", 4.2f, 9.0f));
        c.Add(Tutorial("水、ゆか、それからカギ！", "Water, floor, and then the key!"));
        AddScenery(c, 12.9f);
        return Level("Stage19", "tap the faucet to harden the lava, drag the floor right off the pillar over the ditch, then tap the key: the character walks left over floor, pillar and rock to the door",
            "LEFT", c);
    }

    /// <summary>
    /// Everything at once: the caged character high on the left, a live wire hanging into rising lava, a ditch with
    /// another wire and the floor parked by the door. Wait for the wire to burn, harden the lava, close the ditch,
    /// then free the character.
    /// </summary>
    static JsonObject Stage20()
    {
        var c = Frame("#EEE0D6", 16, floor: false);
        c.Add(Start(-4.3f, 6.05f));
        c.Add(Ground("LeftLedge", -4.0f, 2f, 2f, 8));
        var lava = Lava("Lava", -1.25f, -1f, 3.45f, 6f, speed: 0.35f);
        WireLava(lava, null, onStopped: "OpenFlag");
        c.Add(lava);
        c.Add(Ceiling(-1.25f, 9.0f, 3.7f));
        c.Add(HangingWire("Wire", -0.3f, 3.6f, 8.95f));
        c.Add(Ground("MidBank", 1.25f, 0.5f, 1.5f, 5));
        c.Add(Ground("Ditch", 2.7f, -1.5f, 1.4f, 3));
        c.Add(Part("ElectricObject", "DitchWire", 2.7f, 0.45f));
        c.Add(Ground("RightFloor", 4.2f, -0.1f, 1.6f, 5));
        AddMoveFloor(c, "MoveFloor", 4.2f, 2.7f, 1.5f, 0.6f, "LEFT", 1.5f);
        AddFaucet(c, "Faucet", -1.0f, 7.8f);
        AddCage(c, "Cage", -4.3f, 6f);
        AddKey(c, "Key", Key20.X, Key20.Y, "Cage");
        c.Add(Block("KeyShelf", Key20.X, Key20.Y - 0.9f, 2.2f, 0.4f, DARK_STONE));
        c.Add(Door("GoalDoor", 4.3f, 2.4f));
        c.Add(Part("Coin", "Coin1", 1.25f, 3.75f));
        c.Add(Part("Star", "Star1", 4.2f, 10.2f));
        c.Add(Tutorial("電線が焼けたら水、ゆか、カギの順に！", "Wait for the wire to burn: then water, floor, key!"));
        AddScenery(c, 13.4f);
        return Level("Stage20", "wait until the lava burns the hanging wire, tap the faucet to harden it, drag the floor left over the ditch, then tap the key: the character walks over rock, bank and floor to the door",
            "RIGHT", c);
    }
}
