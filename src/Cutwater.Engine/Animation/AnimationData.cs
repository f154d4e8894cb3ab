namespace Cutwater.Engine;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>If / IfNot test a bool; Trigger waits for a raised trigger and consumes it.</summary>
public enum AnimatorConditionMode { If, IfNot, Trigger }

/// <summary>What a curve drives. Names are written in data as they are here.</summary>
public enum AnimatedProperty
{
    localPosition,
    /// <summary>Euler degrees, interpolated per angle (so 0 → 360 is a full turn).</summary>
    localRotation,
    localScale,
    /// <summary>The colour of the target's first <see cref="MeshRenderer"/> material; three values keep alpha 1.</summary>
    color,
    /// <summary>The target's active flag: on while the value is 0.5 or more; holds each key's value until the next key.</summary>
    active,
}

/// <summary>A named bool or trigger the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    [ContentKey] public string name = "";
    [ContentKey] public AnimatorParameterType type = AnimatorParameterType.Bool;
    public bool @default;
}

public sealed class AnimatorState
{
    [ContentKey] public string name = "";
    /// <summary>Name of a clip in <see cref="AnimationController.clips"/>; empty for a state that drives nothing.</summary>
    [ContentKey] public string clip = "";
    public float speed = 1f;
}

public sealed class AnimatorCondition
{
    [ContentKey] public string parameter = "";
    [ContentKey] public AnimatorConditionMode mode = AnimatorConditionMode.If;
}

public sealed class AnimatorTransition
{
    /// <summary>State name, or "Any" for every state but the target.</summary>
    [ContentKey] public string from = "";
    [ContentKey] public string to = "";
    [ContentKey] public List<AnimatorCondition> conditions = new();
    /// <summary>Wait until the state's normalised time reaches <see cref="exitTime"/> (besides the conditions).</summary>
    [ContentKey] public bool hasExitTime;
    [ContentKey] public float exitTime = 1f;
    /// <summary>Kept for data; states switch at once (no cross-fade).</summary>
    public float duration;
}

public sealed class Keyframe
{
    [ContentKey] public float time;
    [ContentKey] public float[] value = [];
}

public sealed class AnimationCurve
{
    /// <summary>Child path from the controller's object ("A/B"); empty for the object itself.</summary>
    [ContentKey] public string path = "";
    [ContentKey] public AnimatedProperty property;
    [ContentKey] public List<Keyframe> keys = new();
}

/// <summary>Keyframed curves over <see cref="length"/> seconds, linear between keys.</summary>
public sealed class AnimationClip
{
    [ContentKey] public string name = "";
    [ContentKey] public float length = 1f;
    [ContentKey] public bool loop;
    [ContentKey] public List<AnimationCurve> curves = new();
}
