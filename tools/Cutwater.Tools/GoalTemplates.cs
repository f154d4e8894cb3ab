/*
 * Builds two JSON object trees for the end of a level, one for a figure to rescue and one for a
 * door, and returns them without writing anything. SkinGenerator supplies the shared meshes,
 * vectors and effects, while the scripts, colliders and layout are set here. Scripts point at
 * child objects by name through "ref" entries, so a renamed child such as GoalPoint needs its
 * reference changed too. Each call builds new nodes, which matters because a JsonNode can have
 * only one parent.
 */
using System.Text.Json.Nodes;

namespace Cutwater.Tools;

/// <summary>The goal character (a figure to rescue, in its own colours) and the goal door part templates.</summary>
static class GoalTemplates
{
    /// <summary>
    /// The skirt and one of the figure's tones are shaded from this value, so changing it recolours
    /// them together.
    /// </summary>
    const string BODY = "#FF8FB1";

    /// <summary>Pivot at the feet, facing the camera (local +z turned to -z) so its wave for help is seen.</summary>
    public static JsonObject GoalCharacter()
    {
        // The extra parts are appended to this same list before it becomes the children of Model,
        // so they move with the body.
        var parts = SkinGenerator.Figure(BODY, "#FFE1EC", BODY, SkinGenerator.Shade(BODY, 0.7f), "#F9E3CF");
        parts.Add(SkinGenerator.Part("Hair", "sphere", [0.6f, 0.36f, 0.58f], [0, 1.2f, -0.03f], "#6B3A24"));
        // The two bows mirror each other in x, so move them as a pair. The root's half turn puts
        // this one, at local x -0.11, on the +x side of the level.
        parts.Add(SkinGenerator.Part("BowL", "sphere", [0.18f, 0.14f, 0.08f], [-0.11f, 1.36f, 0.1f], "#E2483A"));
        parts.Add(SkinGenerator.Part("BowR", "sphere", [0.18f, 0.14f, 0.08f], [0.11f, 1.36f, 0.1f], "#E2483A"));
        parts.Add(SkinGenerator.Part("Skirt", "cone", [0.7f, 0.35f, 0.6f], [0, 0.36f, 0], SkinGenerator.Shade(BODY, 0.85f)));
        // Both colliders start at the feet because each centre is half its height: the capsule
        // spans y 0 to 1.3, the trigger 0 to 1.5. The trigger reaches x 0.5 against the capsule's
        // 0.3, so a visitor from the side enters it before the solid body stops them.
        return new JsonObject
        {
            ["name"] = "GoalCharacter",
            ["layer"] = "Goal",
            ["rotation"] = SkinGenerator.Vec(0, 180, 0),
            ["comment"] = "the figure to rescue; touching its trigger finishes the level while no flag is open",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "RigidBody", ["mass"] = 1, ["constraints"] = "FreezeRotation", ["lockZ"] = true },
                new JsonObject { ["type"] = "CapsuleCollider", ["radius"] = 0.3, ["height"] = 1.3, ["center"] = SkinGenerator.Vec(0, 0.65f, 0) },
                new JsonObject
                {
                    ["type"] = "BoxCollider",
                    ["isTrigger"] = true,
                    ["size"] = SkinGenerator.Vec(1f, 1.5f, 1f),
                    ["center"] = SkinGenerator.Vec(0, 0.75f, 0),
                },
                SkinAnimations.GoalController(),
                new JsonObject { ["type"] = "GoalCharaScript", ["helpDialog"] = new JsonObject { ["ref"] = "Help" } },
            },
            ["children"] = new JsonArray
            {
                new JsonObject { ["name"] = "Model", ["children"] = parts },
                SkinGenerator.HelpSign(1.85f),
            },
        };
    }

    /// <summary>
    /// A door frame with a dark doorway; its trigger spans the opening and the goal point stands in the doorway,
    /// at the feet's height. The sparkle is hidden until the door is cleared.
    /// </summary>
    public static JsonObject GoalDoor() => new()
    {
        ["name"] = "GoalDoor",
        ["layer"] = "Goal",
        ["comment"] = "pivot on the floor; the player walks to GoalPoint once the door is cleared",
        ["components"] = new JsonArray
        {
            new JsonObject
            {
                // Spans x -0.6 to 0.6, just inside the posts' inner faces at 0.7, and z -1 to 1,
                // so GoalPoint at z 0.6 lies within it.
                ["type"] = "BoxCollider",
                ["isTrigger"] = true,
                ["size"] = SkinGenerator.Vec(1.2f, 2.2f, 2f),
                ["center"] = SkinGenerator.Vec(0, 1.1f, 0),
            },
            new JsonObject
            {
                ["type"] = "GoalDoorScript",
                ["_enableTrigger"] = true,
                ["_goalPoint"] = new JsonObject { ["ref"] = "GoalPoint" },
                ["kirakira"] = new JsonObject { ["ref"] = "Kirakira" },
                ["audio"] = new JsonObject { ["ref"] = "" },
            },
            new JsonObject { ["type"] = "AudioSource", ["clip"] = "Sounds/star", ["volume"] = 0.8f },
        },
        ["children"] = new JsonArray
        {
            SkinGenerator.Part("PostL", "box", [0.22f, 2.5f, 0.4f], [-0.81f, 1.25f, 0.6f], "#8A5A33"),
            SkinGenerator.Part("PostR", "box", [0.22f, 2.5f, 0.4f], [0.81f, 1.25f, 0.6f], "#8A5A33"),
            SkinGenerator.Part("Lintel", "box", [1.9f, 0.26f, 0.44f], [0, 2.55f, 0.6f], "#A0693C"),
            SkinGenerator.Part("Doorway", "box", [1.4f, 2.4f, 0.05f], [0, 1.2f, 0.8f], "#1E1A2E", unlit: true),
            SkinGenerator.Part("Step", "box", [1.9f, 0.08f, 0.7f], [0, 0.04f, 0.6f], "#6E4A2C"),
            SkinGenerator.Part("Star", "sphere", [0.34f, 0.34f, 0.12f], [0, 2.95f, 0.6f], "#F5C518", unlit: true),
            new JsonObject { ["name"] = "GoalPoint", ["position"] = SkinGenerator.Vec(0, 0, 0.6f) },
            SkinGenerator.Sparks("Kirakira", [0, 1.4f, 0.3f], "#FFF3A0", "#F5C518", 24, 1f, 7),
        },
    };
}
