/*
 * Turns a skin number into a JSON object tree and writes it to disk. Run settles the content
 * folder, calls Build for each number, then writes the two goal templates. Build picks colours,
 * hat and accessory by modular arithmetic on the number, with no random choice, so a rerun picks
 * the same looks. Figure lays out the body as an array of parts, AddHat and AddAccessory append to
 * that same array, and it then becomes the children of the Model node. Part positions are
 * hand-matched numbers, so moving the head or body means moving whatever sits on it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cutwater.Tools;

/// <summary>
/// Writes the 36 player skin templates (Prefab/Player/Player1..36.json): one low-poly figure of primitive
/// meshes, told apart by body colour, skin tone, hat and accessory, with the character's component, its
/// animation controller and its shock effect; also the goal character and goal door part templates.
/// Usage: <c>skins [content-dir]</c>.
/// </summary>
public static class SkinGenerator
{
    /// <summary>
    /// Twelve body colours times three variants. Run deletes nothing, so lowering this leaves the
    /// higher-numbered files of earlier runs in the folder.
    /// </summary>
    public const int SKIN_COUNT = 36;

    // Body colours; twelve, so each colour appears in three variants with different hats.
    static readonly string[] BodyColors =
    [
        "#3C8DDE", "#E2483A", "#49B04F", "#F2B632", "#8E57C9", "#F07FB1",
        "#2BB5B0", "#F08A2E", "#5A6B7D", "#A8D34A", "#B5523A", "#FFFFFF",
    ];

    /// <summary>
    /// Build steps through these by 3, which shares no factor with 4, so skins 1 to 4 take entries
    /// 0, 3, 2, 1 and neighbours differ in tone.
    /// </summary>
    static readonly string[] SkinTones = ["#F6D2B0", "#E0A982", "#B97C55", "#F9E3CF"];

    /// <summary>
    /// The strings must match the cases in AddHat; one without a case, such as "none", adds no
    /// parts and raises no error. Order matters too, since Build picks by index and a reorder
    /// changes existing skins.
    /// </summary>
    static readonly string[] Hats = ["none", "cap", "tophat", "beanie", "party", "crown", "ears", "horn"];
    static readonly string[] Accessories = ["none", "scarf", "backpack", "glasses", "cape", "bowtie"];

    /// <summary>
    /// Plain text that the compiler does not check, so moving or renaming either source file means
    /// editing this by hand.
    /// </summary>
    const string Source = "tools/Cutwater.Tools/SkinGenerator.cs and GoalTemplates.cs";

    /// <summary>
    /// Returns 0 on success and 2 when no content folder is found. I/O exceptions are left to the
    /// caller, and files written before one stay on disk.
    /// </summary>
    public static int Run(string[] args)
    {
        // A path given by the caller is used as it stands, and missing folders below it are
        // created; only the search from the current directory can yield null.
        string? content = args.Length > 0 ? args[0] : ContentFiles.FindContent(Directory.GetCurrentDirectory());
        if (content == null)
        {
            Console.Error.WriteLine("skins: no content folder found; pass it as the first argument.");
            return 2;
        }
        var dir = Path.Combine(content, "Prefab", "Player");
        Directory.CreateDirectory(dir);
        var options = new JsonSerializerOptions { WriteIndented = true };
        // Numbers are 1-based and inclusive because they go straight into the file name, the
        // template name and Build.
        for (int n = 1; n <= SKIN_COUNT; n++)
        {
            var file = Path.Combine(dir, $"Player{n}.json");
            File.WriteAllText(file, ContentFiles.FormatGenerated(Build(n), "skins", Source, options, 110));
        }
        var parts = Path.Combine(content, "Prefab", "Parts");
        Directory.CreateDirectory(parts);
        File.WriteAllText(Path.Combine(parts, "GoalCharacter.json"), ContentFiles.FormatGenerated(GoalTemplates.GoalCharacter(), "skins", Source, options, 110));
        File.WriteAllText(Path.Combine(parts, "GoalDoor.json"), ContentFiles.FormatGenerated(GoalTemplates.GoalDoor(), "skins", Source, options, 110));
        Console.WriteLine($"skins: wrote {SKIN_COUNT} templates to {dir}, the goal character and door to {parts}");
        return 0;
    }

    /// <summary>The template of skin <paramref name="n"/> (1-based). Pivot at the feet, face towards local +z.</summary>
    public static JsonObject Build(int n)
    {
        // Splits the index into colour c and variant v. For n = 17, i is 16, so c = 4 (#8E57C9)
        // and v = 1. An n of 0 gives index -1 and throws; an n above 36 is not rejected and only
        // makes v larger.
        int i = n - 1;
        int c = i % BodyColors.Length;
        int v = i / BodyColors.Length;
        string body = BodyColors[c];
        // Twelve steps of 3 are a multiple of 4, so between variants of one colour only v shifts
        // the tone, and the three get different ones. For n = 17: (48 + 1) % 4 = 1.
        string skin = SkinTones[(i * 3 + v) % SkinTones.Length];
        string limbs = Shade(body, 0.7f);
        // Variants shift the hat by 0, 5 and 10 % 8 = 2, so the three skins of one colour never
        // share a hat. For n = 17: (4 + 5) % 8 = 1, the cap.
        string hat = Hats[(c + 5 * v) % Hats.Length];
        // Six entries and a step of 3 bring the third variant back to the first one's accessory:
        // skins 1 and 25 have none, skin 13 has glasses. The hat is what keeps such pairs apart.
        string accessory = Accessories[(c + 3 * v) % Accessories.Length];
        // The offset is 4, 5 or 6 for the three variants, never a multiple of 12, so the trim
        // always differs from the body colour within the 36 skins.
        string trim = BodyColors[(c + 4 + v) % BodyColors.Length];

        // The middle variant has a trim-coloured belly, the others a lighter body colour. White
        // cannot get lighter, so on skins 12 and 36 the belly matches the body.
        var parts = Figure(body, v == 1 ? trim : Shade(body, 1.25f), body, limbs, skin);
        AddHat(parts, hat, trim, body);
        AddAccessory(parts, accessory, trim);

        // The ref paths below are child names from this root, joined by "/": "Help" comes from
        // HelpSign, "Model/Body" from Figure, "ShockEffect" from the Sparks call. Rename a child
        // and its ref together. The seed 11 + n gives each skin its own value.
        return new JsonObject
        {
            ["name"] = $"Player{n}",
            ["tag"] = "Player",
            ["layer"] = "Player",
            ["comment"] = $"skin {n}: body {body}, hat {hat}, accessory {accessory}",
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    // The capsule that follows is centred at half its height, 0.65 of 1.3, which
                    // puts its base on the pivot at the feet. It reaches the top of the head (1.03
                    // + 0.27) and leaves hats outside.
                    ["type"] = "RigidBody",
                    ["mass"] = 1,
                    ["constraints"] = "FreezeRotation",
                    ["lockZ"] = true,
                },
                new JsonObject
                {
                    ["type"] = "CapsuleCollider",
                    ["radius"] = 0.3,
                    ["height"] = 1.3,
                    ["center"] = Vec(0, 0.65f, 0),
                },
                SkinAnimations.PlayerController(),
                new JsonObject
                {
                    ["type"] = "PlayerScript",
                    ["help"] = Ref("Help"),
                    ["ren"] = Ref("Model/Body"),
                    // The first is the body's own look: the flashing ends on it.
                    ["shockMaterials"] = new JsonArray
                    {
                        new JsonObject { ["color"] = body },
                        new JsonObject { ["color"] = "#FFF35C", ["unlit"] = true },
                    },
                    ["shockEffect"] = Ref("ShockEffect"),
                },
            },
            ["children"] = new JsonArray
            {
                new JsonObject { ["name"] = "Model", ["children"] = parts },
                HelpSign(1.75f),
                Sparks("ShockEffect", [0, 0.65f, 0], "#FFF35C", "#7FD4FF", 60, 0.55f, 11 + n),
            },
        };
    }

    /// <summary>
    /// The body every figure shares. Arms and legs are pivots at the shoulder and hip with the mesh hanging
    /// below, so the clips can swing them.
    /// </summary>
    internal static JsonArray Figure(string body, string belly, string arms, string legs, string skin) => new()
    {
        Part("Body", "capsule", [0.62f, 0.78f, 0.5f], [0, 0.58f, 0], body),
        Part("Belly", "sphere", [0.4f, 0.42f, 0.12f], [0, 0.5f, 0.2f], belly),
        Limb("ArmL", [-0.36f, 0.8f, 0], Part("Mesh", "capsule", [0.14f, 0.42f, 0.14f], [0, -0.2f, 0], arms)),
        Limb("ArmR", [0.36f, 0.8f, 0], Part("Mesh", "capsule", [0.14f, 0.42f, 0.14f], [0, -0.2f, 0], arms)),
        Limb("LegL", [-0.13f, 0.26f, 0], Part("Mesh", "box", [0.17f, 0.26f, 0.2f], [0, -0.13f, 0], legs)),
        Limb("LegR", [0.13f, 0.26f, 0], Part("Mesh", "box", [0.17f, 0.26f, 0.2f], [0, -0.13f, 0], legs)),
        Part("Head", "sphere", [0.56f, 0.54f, 0.54f], [0, 1.03f, 0], skin),
        Part("EyeL", "sphere", [0.09f, 0.13f, 0.06f], [-0.11f, 1.07f, 0.25f], "#1B1B1F"),
        Part("EyeR", "sphere", [0.09f, 0.13f, 0.06f], [0.11f, 1.07f, 0.25f], "#1B1B1F"),
    };

    /// <summary>
    /// The mesh position is relative to the pivot. A leg pivots at 0.26 and its 0.26-high box is
    /// centred 0.13 below, so it reaches from the hip exactly down to 0. The mesh must be a fresh
    /// node, since a JsonNode can have only one parent.
    /// </summary>
    static JsonObject Limb(string name, float[] pivot, JsonObject mesh) => new()
    {
        ["name"] = name,
        ["position"] = Vec(pivot[0], pivot[1], pivot[2]),
        ["children"] = new JsonArray { mesh },
    };

    /// <summary>A speech bubble with an exclamation mark, floating above the head.</summary>
    internal static JsonObject HelpSign(float height) => new()
    {
        ["name"] = "Help",
        ["position"] = Vec(0, height, 0),
        ["children"] = new JsonArray
        {
            Part("Bubble", "sphere", [0.5f, 0.5f, 0.12f], [0, 0, 0], "#FFFFFF", unlit: true),
            Part("Tail", "cone", [0.14f, 0.2f, 0.08f], [0, -0.27f, 0], "#FFFFFF", unlit: true, rotation: [180, 0, 0]),
            // The mark goes through the bubble so it reads from either face, whichever way the character turns.
            Part("Mark", "box", [0.08f, 0.2f, 0.16f], [0, 0.05f, 0], "#E2483A", unlit: true),
            Part("Dot", "sphere", [0.09f, 0.09f, 0.16f], [0, -0.13f, 0], "#E2483A", unlit: true),
        },
    };

    /// <summary>A hidden burst of short-lived sparks (shown by code).</summary>
    internal static JsonObject Sparks(string name, float[] position, string from, string to, float rate, float radius, int seed) => new()
    {
        ["name"] = name,
        ["active"] = false,
        ["position"] = Vec(position[0], position[1], position[2]),
        ["components"] = new JsonArray
        {
            new JsonObject
            {
                // The end colour gets "00" appended, so `to` must be a plain "#RRGGBB". At a rate
                // of 60 and a longest life of 0.3, about 18 sparks are alive at once, well under
                // the cap of 48.
                ["type"] = "ParticleEmitter",
                ["rate"] = rate,
                ["duration"] = 1,
                ["looping"] = true,
                ["playOnAwake"] = true,
                ["startSpeed"] = new JsonObject { ["min"] = 1.5, ["max"] = 3.5 },
                ["startLifetime"] = new JsonObject { ["min"] = 0.12, ["max"] = 0.3 },
                ["startSize"] = 0.09,
                ["sizeOverLifeEnd"] = 0.2,
                ["colorOverLifeStart"] = from,
                ["colorOverLifeEnd"] = to + "00",
                ["shape"] = "Sphere",
                ["shapeRadius"] = radius,
                ["maxParticles"] = 48,
                ["simulateInWorldSpace"] = false,
                ["seed"] = seed,
            },
        },
    };

    static JsonObject Ref(string path) => new() { ["ref"] = path };

    /// <summary>
    /// Hat parts are siblings of the head, not children, so their heights count from the feet. The
    /// head spans 0.76 to 1.30, and every hat starts a little below that top so no gap shows.
    /// </summary>
    static void AddHat(JsonArray parts, string hat, string trim, string body)
    {
        switch (hat)
        {
            // The sphere is 0.58 wide against the head's 0.56 and its lower edge is at 1.03, the
            // head's centre, so it covers just the upper half.
            case "cap":
                parts.Add(Part("Hat", "sphere", [0.58f, 0.34f, 0.58f], [0, 1.2f, 0], trim));
                parts.Add(Part("HatBrim", "box", [0.4f, 0.04f, 0.26f], [0, 1.2f, 0.28f], trim));
                break;
            // The crown's base at 1.28 sinks into the brim, whose top is 1.29. The band is 0.01
            // wider than the crown, otherwise it would be hidden inside it.
            case "tophat":
                parts.Add(Part("HatBrim", "cylinder", [0.6f, 0.04f, 0.6f], [0, 1.27f, 0], "#202026"));
                parts.Add(Part("Hat", "cylinder", [0.36f, 0.36f, 0.36f], [0, 1.46f, 0], "#202026"));
                parts.Add(Part("HatBand", "cylinder", [0.37f, 0.07f, 0.37f], [0, 1.32f, 0], trim));
                break;
            case "beanie":
                parts.Add(Part("Hat", "sphere", [0.6f, 0.38f, 0.6f], [0, 1.2f, 0], trim));
                parts.Add(Part("HatPom", "sphere", [0.14f, 0.14f, 0.14f], [0, 1.4f, 0], "#FFFFFF"));
                break;
            case "party":
                parts.Add(Part("Hat", "cone", [0.3f, 0.42f, 0.3f], [0, 1.47f, 0], trim));
                parts.Add(Part("HatPom", "sphere", [0.1f, 0.1f, 0.1f], [0, 1.7f, 0], "#FFF3A0"));
                break;
            // The jewel's z of 0.21 is the cylinder's radius (0.42 / 2), which sets it on the
            // front rim.
            case "crown":
                parts.Add(Part("Hat", "cylinder", [0.42f, 0.16f, 0.42f], [0, 1.32f, 0], "#F5C518"));
                parts.Add(Part("HatJewel", "sphere", [0.08f, 0.08f, 0.05f], [0, 1.33f, 0.21f], "#D7263D"));
                break;
            // Ears belong to the animal, so they take the body colour and ignore the trim.
            case "ears":
                parts.Add(Part("EarL", "sphere", [0.18f, 0.18f, 0.1f], [-0.2f, 1.28f, 0], body));
                parts.Add(Part("EarR", "sphere", [0.18f, 0.18f, 0.1f], [0.2f, 1.28f, 0], body));
                break;
            case "horn":
                parts.Add(Part("Hat", "cone", [0.12f, 0.3f, 0.12f], [0, 1.4f, 0.12f], "#F5C518"));
                break;
        }
    }

    /// <summary>
    /// Works like AddHat: appends to the given array, and "none" or an unmatched name adds nothing.
    /// The face looks towards +z, so the backpack and cape have negative z.
    /// </summary>
    static void AddAccessory(JsonArray parts, string accessory, string trim)
    {
        switch (accessory)
        {
            case "scarf":
                parts.Add(Part("Scarf", "cylinder", [0.5f, 0.1f, 0.46f], [0, 0.82f, 0], trim));
                break;
            case "backpack":
                parts.Add(Part("Backpack", "box", [0.42f, 0.45f, 0.2f], [0, 0.6f, -0.3f], trim));
                break;
            // The lenses share the eyes' x and y (0.11 either side, 1.07 high) and end at z 0.305,
            // in front of the eyes at 0.28. Move them along with EyeL and EyeR in Figure.
            case "glasses":
                parts.Add(Part("Glasses", "box", [0.4f, 0.05f, 0.04f], [0, 1.08f, 0.28f], "#1B1B1F"));
                parts.Add(Part("LensL", "box", [0.14f, 0.12f, 0.03f], [-0.11f, 1.07f, 0.29f], "#9AD1F5"));
                parts.Add(Part("LensR", "box", [0.14f, 0.12f, 0.03f], [0.11f, 1.07f, 0.29f], "#9AD1F5"));
                break;
            // The body's back is at z -0.25 and the cape starts at -0.255, just clear of it.
            case "cape":
                parts.Add(Part("Cape", "box", [0.6f, 0.72f, 0.05f], [0, 0.55f, -0.28f], trim));
                break;
            case "bowtie":
                parts.Add(Part("Bowtie", "box", [0.22f, 0.1f, 0.06f], [0, 0.86f, 0.26f], trim));
                break;
        }
    }

    /// <summary>
    /// Makes new nodes on every call, so the result can be added to any one parent. The arrays need
    /// at least three values, or indexing throws; rotation and unlit are written only when set.
    /// </summary>
    internal static JsonObject Part(string name, string primitive, float[] size, float[] position, string color,
        bool unlit = false, float[]? rotation = null)
    {
        var material = new JsonObject { ["color"] = color };
        if (unlit) material["unlit"] = true;
        var o = new JsonObject { ["name"] = name, ["position"] = Vec(position[0], position[1], position[2]) };
        if (rotation != null) o["rotation"] = Vec(rotation[0], rotation[1], rotation[2]);
        o["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "MeshFilter", ["primitive"] = primitive, ["primitiveSize"] = Vec(size[0], size[1], size[2]) },
            new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { material } },
        };
        return o;
    }

    /// <summary>
    /// Each value goes through Num, so anything finer than a thousandth is lost: 0.0004 becomes 0.
    /// </summary>
    internal static JsonArray Vec(float x, float y, float z) => new(Num(x), Num(y), Num(z));

    // Rounded so the files read cleanly (no float noise like 0.6000000238).
    internal static JsonNode Num(float f) => JsonValue.Create(Math.Round((double)f, 3));

    /// <summary>Scales a "#RRGGBB" colour's channels, clamped.</summary>
    internal static string Shade(string hex, float k)
    {
        // Expects the leading "#" and six hex digits. A shorter string or a non-hex digit throws,
        // and anything after the seventh character is dropped.
        int r = int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber);
        int g = int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber);
        int b = int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber);
        // Rounds before clamping, so brightening saturates instead of overflowing two hex digits.
        // "#3C8DDE" at 1.25 gives 75, 176 and 277.5, the last cut to 255: "#4BB0FF". At 0.7 it
        // gives "#2A639B".
        static int S(int ch, float k) => Math.Clamp((int)MathF.Round(ch * k), 0, 255);
        return $"#{S(r, k):X2}{S(g, k):X2}{S(b, k):X2}";
    }
}
