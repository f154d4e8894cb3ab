namespace Cutwater.Engine;

/// <summary>
/// A list of listeners wired in content: <c>[{"target":"Path","component":"Type","method":"Name","argument":…}]</c>.
/// Bound once when the template is instantiated; invoking calls them in order.
/// </summary>
public sealed class LevelEvent
{
    readonly List<Action> _bound = new();

    public int Count => _bound.Count;

    /// <summary>Adds a listener from code.</summary>
    public void AddListener(Action a) => _bound.Add(a);
    public void RemoveAllListeners() => _bound.Clear();

    public void Invoke()
    {
        for (int i = 0; i < _bound.Count; i++) _bound[i]();
    }
}
