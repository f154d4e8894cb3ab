/*
 * Builds the JSON animation controllers for the player figure and the goal character: parameters,
 * states, transitions and the clips that the states play. Each clip method makes a fresh Clip
 * through chained Set calls; PlayerController and GoalController choose clips and transitions and
 * pass them to Controller, which writes one state and one clip node per clip. ClipNode walks the
 * Channels table, not the clip's own curves, and so fills in whatever a clip leaves out. The only
 * shared state is the fixed tables, and every call returns new nodes, which matters because a
 * JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;

namespace Cutwater.Tools;

/// <summary>
/// Animation controllers of the figures. Every clip drives the same six channels (the model's placement and
/// the four limb pivots), so a state switch never leaves a limb where another clip put it.
/// </summary>
static class SkinAnimations
{
    /// <summary>
    /// T runs from 0 to the clip's Length. X, Y and Z are an offset on a position channel and
    /// angles in degrees on a rotation channel. A rotation key carries all three axes, so a clip
    /// that swings an arm about x must repeat its z: Walk keeps -8 in each ArmL key.
    /// </summary>
    readonly record struct Key(float T, float X, float Y, float Z);

    /// <summary>
    /// Has to equal the name of the child node that SkinGenerator.Build wraps round the figure; the
    /// limb names in Channels must equal those in SkinGenerator.Figure. Rename both sides together,
    /// or the curves point at nodes that are not there.
    /// </summary>
    const string MODEL = "Model";
    const string POS = "localPosition";
    const string ROT = "localRotation";

    /// <summary>
    /// Decides which curves are written and in what order, with the resting pose for each. A curve
    /// set for a pair that is not listed here is dropped without an error, so a newly animated node
    /// needs an entry here as well as its Set calls. The arms rest 8 degrees out from the body,
    /// mirrored by sign.
    /// </summary>
    static readonly (string Path, string Property, Key Pose)[] Channels =
    [
        (MODEL, POS, new Key(0, 0, 0, 0)),
        (MODEL, ROT, new Key(0, 0, 0, 0)),
        ("Model/ArmL", ROT, new Key(0, 0, 0, -8)),
        ("Model/ArmR", ROT, new Key(0, 0, 0, 8)),
        ("Model/LegL", ROT, new Key(0, 0, 0, 0)),
        ("Model/LegR", ROT, new Key(0, 0, 0, 0)),
    ];

    sealed class Clip(string name, float length, bool loop)
    {
        /// <summary>
        /// Serves as both state name and clip name, so it must match the names used in Locomotion,
        /// the transitions and the default state.
        /// </summary>
        public readonly string Name = name;
        /// <summary>
        /// In the looping clips each curve with several keys ends on the value it began with, so
        /// the wrap back to time 0 shows no jump. Keep first and last keys equal when editing one.
        /// </summary>
        public readonly float Length = length;
        public readonly bool Loop = loop;
        public readonly Dictionary<string, Key[]> Curves = new();
        /// <summary>
        /// The joined key must be built exactly as ClipNode builds it for its lookup. Setting the
        /// same pair twice keeps only the later keys. Keys are neither sorted nor checked against
        /// Length, so pass them in rising time.
        /// </summary>
        public Clip Set(string path, string property, params Key[] keys) { Curves[path + "|" + property] = keys; return this; }
    }

    static Key K(float t, float x, float y, float z) => new(t, x, y, z);

    // ---- clips ------------------------------------------------------------------------

    static Clip Idle() => new Clip("Idle", 1.6f, true)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.8f, 0, 0.035f, 0), K(1.6f, 0, 0, 0))
        .Set("Model/ArmL", ROT, K(0, 0, 0, -8), K(0.8f, 0, 0, -13), K(1.6f, 0, 0, -8))
        .Set("Model/ArmR", ROT, K(0, 0, 0, 8), K(0.8f, 0, 0, 13), K(1.6f, 0, 0, 8));

    /// <summary>
    /// One cycle is two steps. Each arm swings against the leg on its side (ArmL -35 while LegL is
    /// 30), and the body is highest at 0.125 and 0.375, midway between the leg extremes, when the
    /// legs pass under it.
    /// </summary>
    static Clip Walk() => new Clip("Walk", 0.5f, true)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.125f, 0, 0.05f, 0), K(0.25f, 0, 0, 0), K(0.375f, 0, 0.05f, 0), K(0.5f, 0, 0, 0))
        .Set("Model/LegL", ROT, K(0, 30, 0, 0), K(0.25f, -30, 0, 0), K(0.5f, 30, 0, 0))
        .Set("Model/LegR", ROT, K(0, -30, 0, 0), K(0.25f, 30, 0, 0), K(0.5f, -30, 0, 0))
        .Set("Model/ArmL", ROT, K(0, -35, 0, -8), K(0.25f, 35, 0, -8), K(0.5f, -35, 0, -8))
        .Set("Model/ArmR", ROT, K(0, 35, 0, 8), K(0.25f, -35, 0, 8), K(0.5f, 35, 0, 8));

    /// <summary>
    /// Sets no Model curves, so both are written as zero; that clears the 12 degree lean when the
    /// figure comes here from Swim.
    /// </summary>
    static Clip Fall() => new Clip("Fall", 0.4f, true)
        .Set("Model/ArmL", ROT, K(0, 0, 0, -150), K(0.2f, 0, 0, -125), K(0.4f, 0, 0, -150))
        .Set("Model/ArmR", ROT, K(0, 0, 0, 150), K(0.2f, 0, 0, 125), K(0.4f, 0, 0, 150))
        .Set("Model/LegL", ROT, K(0, 20, 0, 0), K(0.2f, -10, 0, 0), K(0.4f, 20, 0, 0))
        .Set("Model/LegR", ROT, K(0, -10, 0, 0), K(0.2f, 20, 0, 0), K(0.4f, -10, 0, 0));

    /// <summary>
    /// The arms run half a cycle apart: at time 0 ArmL is at z -70 and ArmR at 140, and at 0.5 they
    /// are at -140 and 70. The legs kick twice in that same cycle. The single Model rotation key
    /// holds a constant lean.
    /// </summary>
    static Clip Swim() => new Clip("Swim", 1f, true)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.5f, 0, 0.04f, 0), K(1f, 0, 0, 0))
        .Set(MODEL, ROT, K(0, 12, 0, 0))
        .Set("Model/ArmL", ROT, K(0, -30, 0, -70), K(0.5f, 30, 0, -140), K(1f, -30, 0, -70))
        .Set("Model/ArmR", ROT, K(0, 30, 0, 140), K(0.5f, -30, 0, 70), K(1f, 30, 0, 140))
        .Set("Model/LegL", ROT, K(0, 25, 0, 0), K(0.25f, -25, 0, 0), K(0.5f, 25, 0, 0), K(0.75f, -25, 0, 0), K(1f, 25, 0, 0))
        .Set("Model/LegR", ROT, K(0, -25, 0, 0), K(0.25f, 25, 0, 0), K(0.5f, -25, 0, 0), K(0.75f, 25, 0, 0), K(1f, -25, 0, 0));

    // Arms up and reaching for the next rung, also on the walk to the ladder's foot.
    static Clip Climb() => new Clip("Climb", 0.8f, true)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.4f, 0, 0.03f, 0), K(0.8f, 0, 0, 0))
        .Set("Model/ArmL", ROT, K(0, -25, 0, -165), K(0.4f, 20, 0, -165), K(0.8f, -25, 0, -165))
        .Set("Model/ArmR", ROT, K(0, 20, 0, 165), K(0.4f, -25, 0, 165), K(0.8f, 20, 0, 165))
        .Set("Model/LegL", ROT, K(0, -35, 0, 0), K(0.4f, 0, 0, 0), K(0.8f, -35, 0, 0))
        .Set("Model/LegR", ROT, K(0, 0, 0, 0), K(0.4f, -35, 0, 0), K(0.8f, 0, 0, 0));

    // Hops and waves; the character itself turns to the camera.
    static Clip Finish() => new Clip("Finish", 1f, true)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.3f, 0, 0.45f, 0), K(0.6f, 0, 0, 0), K(1f, 0, 0, 0))
        .Set("Model/ArmL", ROT, K(0, 0, 0, -150), K(0.25f, 0, 0, -175), K(0.5f, 0, 0, -130), K(0.75f, 0, 0, -175), K(1f, 0, 0, -150))
        .Set("Model/ArmR", ROT, K(0, 0, 0, 150), K(0.25f, 0, 0, 130), K(0.5f, 0, 0, 175), K(0.75f, 0, 0, 130), K(1f, 0, 0, 150))
        .Set("Model/LegL", ROT, K(0, 0, 0, 0), K(0.3f, -25, 0, 0), K(0.6f, 0, 0, 0))
        .Set("Model/LegR", ROT, K(0, 0, 0, 0), K(0.3f, -25, 0, 0), K(0.6f, 0, 0, 0));

    // Falls over backwards with a small bounce and stays down.
    static Clip Dead() => new Clip("Dead", 0.7f, false)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.45f, 0, 0.28f, 0), K(0.7f, 0, 0.28f, 0))
        .Set(MODEL, ROT, K(0, 0, 0, 0), K(0.45f, -95, 0, 0), K(0.58f, -86, 0, 0), K(0.7f, -90, 0, 0))
        .Set("Model/ArmL", ROT, K(0, 0, 0, -8), K(0.45f, 0, 0, -70))
        .Set("Model/ArmR", ROT, K(0, 0, 0, 8), K(0.45f, 0, 0, 70))
        .Set("Model/LegL", ROT, K(0, 0, 0, 0), K(0.45f, 12, 0, 0))
        .Set("Model/LegR", ROT, K(0, 0, 0, 0), K(0.45f, -6, 0, 0));

    // The one to be rescued jumps and waves for help.
    static Clip Help() => new Clip("Help", 0.6f, true)
        .Set(MODEL, POS, K(0, 0, 0, 0), K(0.15f, 0, 0.08f, 0), K(0.3f, 0, 0, 0), K(0.6f, 0, 0, 0))
        .Set("Model/ArmL", ROT, K(0, 0, 0, -150), K(0.3f, 0, 0, -175), K(0.6f, 0, 0, -150))
        .Set("Model/ArmR", ROT, K(0, 0, 0, 175), K(0.3f, 0, 0, 150), K(0.6f, 0, 0, 175));

    // ---- controllers ------------------------------------------------------------------

    static readonly (string State, (string Parameter, string Mode)[] When)[] Locomotion =
    [
        ("Climb", [("Climbing", "If")]),
        ("Swim", [("Climbing", "IfNot"), ("Swimming", "If")]),
        ("Fall", [("Climbing", "IfNot"), ("Swimming", "IfNot"), ("Falling", "If")]),
        ("Walk", [("Climbing", "IfNot"), ("Swimming", "IfNot"), ("Falling", "IfNot"), ("Running", "If")]),
        ("Idle", [("Climbing", "IfNot"), ("Swimming", "IfNot"), ("Falling", "IfNot"), ("Running", "IfNot")]),
    ];

    /// <summary>
    /// The player's controller. Each moving state goes straight to the one its bools call for (they exclude
    /// each other, climbing first); "Dead" wins from anywhere and is never left; "Finish" is left only for "Dead".
    /// </summary>
    public static JsonObject PlayerController()
    {
        // "Any" is a source name only; no state is created for it.
        var transitions = new JsonArray { Transition("Any", "Dead", ("Dead", "Trigger")) };
        foreach (var (from, _) in Locomotion)
        {
            // Finish gets no outgoing transition of its own, so only the "Any" one above leads out
            // of it.
            transitions.Add(Transition(from, "Finish", ("Finish", "Trigger")));
            // The conditions depend on the target alone. The Locomotion rows are built so that
            // exactly one holds for any mix of the four bools: with Swimming and Running both set,
            // only the Swim row passes, as Walk demands Swimming off. A new row must keep that
            // property, or two transitions compete.
            foreach (var (to, when) in Locomotion)
                if (to != from) transitions.Add(Transition(from, to, when));
        }
        return Controller(
            [("Running", "Bool"), ("Swimming", "Bool"), ("Climbing", "Bool"), ("Falling", "Bool"), ("Dead", "Trigger"), ("Finish", "Trigger")],
            [Idle(), Walk(), Fall(), Swim(), Climb(), Finish(), Dead()],
            "Idle", transitions);
    }

    /// <summary>The goal character's controller: waving for help, swimming once wet, celebrating, or dead.</summary>
    public static JsonObject GoalController() => Controller(
        [("Swimming", "Bool"), ("Dead", "Bool"), ("Finish", "Trigger")],
        [Help(), Swim(), Finish(), Dead()],
        "Help",
        new JsonArray
        {
            Transition("Any", "Dead", ("Dead", "If")),
            Transition("Help", "Swim", ("Swimming", "If")),
            Transition("Swim", "Help", ("Swimming", "IfNot")),
            Transition("Help", "Finish", ("Finish", "Trigger")),
            Transition("Swim", "Finish", ("Finish", "Trigger")),
        });

    /// <summary>
    /// The transitions array becomes a child of the result, so callers must hand over a new one;
    /// adding a node that already has a parent throws.
    /// </summary>
    static JsonObject Controller((string Name, string Type)[] parameters, Clip[] clips, string defaultState, JsonArray transitions)
    {
        var ps = new JsonArray();
        foreach (var (name, type) in parameters) ps.Add(new JsonObject { ["name"] = name, ["type"] = type });
        var states = new JsonArray();
        var clipNodes = new JsonArray();
        foreach (var c in clips)
        {
            // States come only from the clip list, so a state named in a transition exists only if
            // its clip was passed in.
            states.Add(new JsonObject { ["name"] = c.Name, ["clip"] = c.Name });
            clipNodes.Add(ClipNode(c));
        }
        return new JsonObject
        {
            ["type"] = "AnimationController",
            ["parameters"] = ps,
            ["defaultState"] = defaultState,
            ["states"] = states,
            ["transitions"] = transitions,
            ["clips"] = clipNodes,
        };
    }

    /// <summary>
    /// The conditions hold together, as Locomotion relies on. Names are written as given, with no
    /// check that the state or parameter exists.
    /// </summary>
    static JsonObject Transition(string from, string to, params (string Parameter, string Mode)[] when)
    {
        var conditions = new JsonArray();
        foreach (var (p, m) in when) conditions.Add(new JsonObject { ["parameter"] = p, ["mode"] = m });
        return new JsonObject { ["from"] = from, ["to"] = to, ["conditions"] = conditions };
    }

    static JsonObject ClipNode(Clip c)
    {
        var curves = new JsonArray();
        foreach (var (path, property, rest) in Channels)
        {
            // A missing curve becomes a single key at time 0 with the resting pose. Idle sets no
            // legs, for instance, so LegL is written as one key of 0, 0, 0, which brings it back
            // from wherever Walk left it.
            var keys = c.Curves.TryGetValue(path + "|" + property, out var k) ? k : [rest];
            var keyNodes = new JsonArray();
            foreach (var key in keys)
                keyNodes.Add(new JsonObject { ["time"] = SkinGenerator.Num(key.T), ["value"] = SkinGenerator.Vec(key.X, key.Y, key.Z) });
            curves.Add(new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = keyNodes });
        }
        return new JsonObject { ["name"] = c.Name, ["length"] = SkinGenerator.Num(c.Length), ["loop"] = c.Loop, ["curves"] = curves };
    }
}
