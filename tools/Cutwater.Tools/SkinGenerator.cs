using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cutwater.Tools;

/// <summary>
/// Writes the 36 player skin templates (Prefab/Player/Player1..36.json): one low-poly figure of primitive
/// meshes, told apart by body colour, skin tone, hat and accessory. Usage: <c>skins [content-dir]</c>.
/// </summary>
public static class SkinGenerator
{
    public const int SKIN_COUNT = 36;

    // Body colours; twelve, so each colour appears in three variants with different hats.
    static readonly string[] BodyColors =
    [
        "#3C8DDE", "#E2483A", "#49B04F", "#F2B632", "#8E57C9", "#F07FB1",
        "#2BB5B0", "#F08A2E", "#5A6B7D", "#A8D34A", "#B5523A", "#FFFFFF",
    ];

    static readonly string[] SkinTones = ["#F6D2B0", "#E0A982", "#B97C55", "#F9E3CF"];

    static readonly string[] Hats = ["none", "cap", "tophat", "beanie", "party", "crown", "ears", "horn"];
    static readonly string[] Accessories = ["none", "scarf", "backpack", "glasses", "cape", "bowtie"];

    public static int Run(string[] args)
    {
        string? content = args.Length > 0 ? args[0] : FindContent(Directory.GetCurrentDirectory());
        if (content == null)
        {
            Console.Error.WriteLine("skins: no content folder found; pass it as the first argument.");
            return 2;
        }
        var dir = Path.Combine(content, "Prefab", "Player");
        Directory.CreateDirectory(dir);
        var options = new JsonSerializerOptions { WriteIndented = true };
        for (int n = 1; n <= SKIN_COUNT; n++)
        {
            var file = Path.Combine(dir, $"Player{n}.json");
            File.WriteAllText(file, CompactNumberArrays(Build(n).ToJsonString(options)) + "\n");
        }
        Console.WriteLine($"skins: wrote {SKIN_COUNT} templates to {dir}");
        return 0;
    }

    // Vectors on one line each keep the files short enough to read.
    static string CompactNumberArrays(string json) =>
        Regex.Replace(json, @"\[\s+(-?[\d.]+(?:,\s+-?[\d.]+)*)\s+\]", m => "[" + Regex.Replace(m.Groups[1].Value, @",\s+", ", ") + "]");

    static string? FindContent(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Cutwater.slnx"))) return c;
        }
        return null;
    }

    /// <summary>The template of skin <paramref name="n"/> (1-based). Pivot at the feet, face towards local +z.</summary>
    public static JsonObject Build(int n)
    {
        int i = n - 1;
        int c = i % BodyColors.Length;
        int v = i / BodyColors.Length;
        string body = BodyColors[c];
        string skin = SkinTones[(i * 3 + v) % SkinTones.Length];
        string limbs = Shade(body, 0.7f);
        string hat = Hats[(c + 5 * v) % Hats.Length];
        string accessory = Accessories[(c + 3 * v) % Accessories.Length];
        string trim = BodyColors[(c + 4 + v) % BodyColors.Length];

        var parts = new JsonArray
        {
            Part("Body", "capsule", [0.62f, 0.78f, 0.5f], [0, 0.58f, 0], body),
            Part("Belly", "sphere", [0.4f, 0.42f, 0.12f], [0, 0.5f, 0.2f], v == 1 ? trim : Shade(body, 1.25f)),
            Part("ArmL", "capsule", [0.14f, 0.42f, 0.14f], [-0.36f, 0.6f, 0], body),
            Part("ArmR", "capsule", [0.14f, 0.42f, 0.14f], [0.36f, 0.6f, 0], body),
            Part("LegL", "box", [0.17f, 0.26f, 0.2f], [-0.13f, 0.13f, 0], limbs),
            Part("LegR", "box", [0.17f, 0.26f, 0.2f], [0.13f, 0.13f, 0], limbs),
            Part("Head", "sphere", [0.56f, 0.54f, 0.54f], [0, 1.03f, 0], skin),
            Part("EyeL", "sphere", [0.09f, 0.13f, 0.06f], [-0.11f, 1.07f, 0.25f], "#1B1B1F"),
            Part("EyeR", "sphere", [0.09f, 0.13f, 0.06f], [0.11f, 1.07f, 0.25f], "#1B1B1F"),
        };
        AddHat(parts, hat, trim, body);
        AddAccessory(parts, accessory, trim);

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
            },
            ["children"] = new JsonArray { new JsonObject { ["name"] = "Model", ["children"] = parts } },
        };
    }

    static void AddHat(JsonArray parts, string hat, string trim, string body)
    {
        switch (hat)
        {
            case "cap":
                parts.Add(Part("Hat", "sphere", [0.58f, 0.34f, 0.58f], [0, 1.2f, 0], trim));
                parts.Add(Part("HatBrim", "box", [0.4f, 0.04f, 0.26f], [0, 1.2f, 0.28f], trim));
                break;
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
            case "crown":
                parts.Add(Part("Hat", "cylinder", [0.42f, 0.16f, 0.42f], [0, 1.32f, 0], "#F5C518"));
                parts.Add(Part("HatJewel", "sphere", [0.08f, 0.08f, 0.05f], [0, 1.33f, 0.21f], "#D7263D"));
                break;
            case "ears":
                parts.Add(Part("EarL", "sphere", [0.18f, 0.18f, 0.1f], [-0.2f, 1.28f, 0], body));
                parts.Add(Part("EarR", "sphere", [0.18f, 0.18f, 0.1f], [0.2f, 1.28f, 0], body));
                break;
            case "horn":
                parts.Add(Part("Hat", "cone", [0.12f, 0.3f, 0.12f], [0, 1.4f, 0.12f], "#F5C518"));
                break;
        }
    }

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
            case "glasses":
                parts.Add(Part("Glasses", "box", [0.4f, 0.05f, 0.04f], [0, 1.08f, 0.28f], "#1B1B1F"));
                parts.Add(Part("LensL", "box", [0.14f, 0.12f, 0.03f], [-0.11f, 1.07f, 0.29f], "#9AD1F5"));
                parts.Add(Part("LensR", "box", [0.14f, 0.12f, 0.03f], [0.11f, 1.07f, 0.29f], "#9AD1F5"));
                break;
            case "cape":
                parts.Add(Part("Cape", "box", [0.6f, 0.72f, 0.05f], [0, 0.55f, -0.28f], trim));
                break;
            case "bowtie":
                parts.Add(Part("Bowtie", "box", [0.22f, 0.1f, 0.06f], [0, 0.86f, 0.26f], trim));
                break;
        }
    }

    static JsonObject Part(string name, string primitive, float[] size, float[] position, string color) => new()
    {
        ["name"] = name,
        ["position"] = Vec(position[0], position[1], position[2]),
        ["components"] = new JsonArray
        {
            new JsonObject { ["type"] = "MeshFilter", ["primitive"] = primitive, ["primitiveSize"] = Vec(size[0], size[1], size[2]) },
            new JsonObject { ["type"] = "MeshRenderer", ["materials"] = new JsonArray { new JsonObject { ["color"] = color } } },
        },
    };

    static JsonArray Vec(float x, float y, float z) => new(Num(x), Num(y), Num(z));

    // Rounded so the files read cleanly (no float noise like 0.6000000238).
    static JsonNode Num(float f) => JsonValue.Create(Math.Round((double)f, 3));

    /// <summary>Scales a "#RRGGBB" colour's channels, clamped.</summary>
    static string Shade(string hex, float k)
    {
        int r = int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber);
        int g = int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber);
        int b = int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber);
        static int S(int ch, float k) => Math.Clamp((int)MathF.Round(ch * k), 0, 255);
        return $"#{S(r, k):X2}{S(g, k):X2}{S(b, k):X2}";
    }
}
