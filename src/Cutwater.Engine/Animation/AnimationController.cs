namespace Cutwater.Engine;

/// <summary>
/// A state machine of clips driven by named bool and trigger parameters, stepped after Update each frame.
/// Transitions are tried in data order, one per frame; a state switch is immediate. A parameter may be set
/// both as a bool and as a trigger: a trigger is a bool that the transition using it clears.
/// A disabled controller keeps its state and time and applies nothing until enabled again.
/// </summary>
public sealed partial class AnimationController : Component
{
    [ContentKey] public List<AnimatorParameter> parameters = new();
    [ContentKey] public List<AnimatorState> states = new();
    /// <summary>State entered first; empty for the first state.</summary>
    [ContentKey] public string defaultState = "";
    [ContentKey] public List<AnimatorTransition> transitions = new();
    [ContentKey] public List<AnimationClip> clips = new();
    /// <summary>Invoked when a state whose clip does not loop reaches its end.</summary>
    public LevelEvent onEnded = new();

    /// <summary>The name of a state whose clip does not loop, when it reaches its end (once per entry).</summary>
    public event Action<string>? StateEnded;

    internal int ManagerSlot = -1;

    public void SetBool(string name, bool value)
    {
        int i = ParameterIndex(name);
        if (i >= 0) _values[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = ParameterIndex(name);
        return i >= 0 && _values[i];
    }

    /// <summary>Raises a trigger; it stays raised until a transition consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => SetBool(name, true);
    public void ResetTrigger(string name) => SetBool(name, false);

    public string CurrentStateName { get { Bind(); return _current >= 0 ? states[_current].name : ""; } }
    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Time in the current state as a share of its clip's length (a state without a clip counts as one second).</summary>
    public float NormalizedTime { get { Bind(); return Normalized(); } }

    /// <summary>The current state's clip does not loop and has played to its end.</summary>
    public bool IsStateFinished { get { Bind(); return _endedSent; } }

    internal protected override void ActiveStateChanged(bool active)
    {
        if (active) Host.Animation.Register(this);
        else Host.Animation.Unregister(this);
    }

    internal protected override void Detached() => Host.Animation.Unregister(this);
}
