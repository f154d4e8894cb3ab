using System.Globalization;
using System.Numerics;
using Cutwater.Engine;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cutwater.Tools;

/// <summary>
/// Writes the level templates Stage1..Stage5. Hazards, doors and the goal character are copied from the part
/// templates (a template cannot instantiate another one), with their references re-rooted at the level.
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

    static string _parts = "";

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
        var levels = new[] { Stage1(), Stage2(), Stage3(), Stage4(), Stage5() };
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
        };
        foreach (var (name, events) in replays)
        {
            var list = new JsonArray();
            foreach (var (t, type, p) in events)
            {
                var s = cam.WorldToScreenPoint(p);
                list.Add(new JsonObject { ["t"] = Math.Round(t, 4), ["type"] = type, ["x"] = Math.Round(s.X, 1), ["y"] = Math.Round(s.Y, 1) });
            }
            var text = new JsonObject { ["events"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(Path.Combine(dir, name + ".json"), ContentFiles.CompactSmallObjects(text, 120) + "\n");
        }
        Console.WriteLine($"levels: wrote {replays.Length} replays to {dir}");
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

    static IEnumerable<(double, string, Vector3)> Hold(double until)
    {
        yield return (until, "move", new Vector3(0, 16, 0));
    }

    // ---- the levels ------------------------------------------------------------------------

    /// <summary>A bridge over a lava pit and a hanging gate: cut the gate, not the bridge.</summary>
    // Pickups: a coin on the walker's path (it collects it on the way) and one off it, which a swipe of the
    // cutter can still reach, since any collider entering a pickup collects it.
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
        c.Add(wire);
        c.Add(Part("Coin", "Coin1", -0.5f, 1.75f));
        c.Add(Part("Coin", "Coin2", -3.0f, 9.5f));
        c.Add(Part("Star", "Star1", 0.2f, 9.2f));
        c.Add(Door("GoalDoor", -3.8f, 1f));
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
        c.Add(Start(-4f, 3.05f));
        c.Add(Ground("LeftBlock", -3.5f, 0.5f, 3, 5));
        c.Add(Ground("RightFloor", 3.25f, -0.5f, 3.5f, 3));
        c.Add(Block("Ceiling", -0.25f, 7.3f, 4.6f, 0.6f, DARK_STONE, tag: "Ceiling"));
        var lava = Lava("Lava", -0.25f, -0.8f, 3.4f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", -0.25f, -1f, 3.4f, 4f, waterSpeed: 0.2f, active: false));
        var pipe = Part("WaterEmitterLever", "WaterEmitterLever", -2.6f, 5.6f);
        Comp(pipe, "WaterEmitterScript")["onWaterStoped"] = Event("", "GameMainScript", "OpenFlag");
        c.Add(pipe);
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
        c.Add(Start(-4f, 3.05f));
        c.Add(Ground("LeftBlock", -3.5f, 0.5f, 3, 5));
        c.Add(Ground("RightFloor", 3.25f, -0.5f, 3.5f, 3));
        c.Add(Block("Ceiling", 1.25f, 6.8f, 7.5f, 0.6f, DARK_STONE, tag: "Ceiling"));
        var lava = Lava("Lava", -0.25f, -0.8f, 3.4f, 4f, speed: 0.3f);
        WireLava(lava, "WaterBody", onStopped: "OnClear");
        c.Add(lava);
        c.Add(Water("WaterBody", -0.25f, -1f, 3.4f, 4f, waterSpeed: 0.15f, active: false));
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
        Child(wire, "Sparks")["position"] = Vec(0, -1.1f, 0);
        c.Add(wire);
        c.Add(Part("WaterEmitterLever", "WaterEmitterLever", -1.2f, 5.8f));
        c.Add(Part("Coin", "Coin1", 2.4f, 1.75f));
        c.Add(Part("Star", "Star1", 3.6f, 5.6f));
        AddGoalGate(c, 4f, 1f);
        AddScenery(c, 12f);
        return Level("Stage5", "let the rising lava burn the hanging wire out, then pour water on it: the character walks through the dead puddle and over the rock into the glowing gate",
            "RIGHT", c);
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
        return o;
    }

    /// <summary>A block that a cut removes; the piece nearer <paramref name="anchor"/> stays, and the cut sets the character walking.</summary>
    static JsonObject Cuttable(string name, float x, float y, float w, float h, string color, string anchor)
    {
        var o = Block(name, x, y, w, h, color);
        ((JsonArray)o["components"]!).Add(new JsonObject
        {
            ["type"] = "MeshCutScript",
            ["baseObj"] = new JsonObject { ["ref"] = anchor },
            ["cutCallback"] = Event("", "GameMainScript", "OnClear"),
        });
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
        var effect = Child(o, "Effect");
        effect["position"] = Vec(0, h / 2, 0);
        var ps = Comp(effect, "ParticleEmitter");
        ps["shapeSize"] = Vec(w * 0.9f, 0.1f, 2);
        ps["rate"] = Math.Max(4, (int)(12 * w / 10 + 0.5f));
        ((JsonArray)o["children"]!).Add(Decor("Rock", "box", 0, 0, w - 0.04f, h - 0.04f, CRUST, depth: 2.9f));
        return o;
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
        var o = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_parts, part + ".json")),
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

    static JsonNode R(float v)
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
