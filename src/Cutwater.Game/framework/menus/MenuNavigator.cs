using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>A menu entry the arrow keys across can change in place (a slider, a choice of language).</summary>
public interface IMenuStep
{
    void Step(int direction);
}

/// <summary>
/// Arrow keys and Enter for a screen's menus. The entries are the buttons and toggles of the top layer: the last
/// of <see cref="layers"/> that is shown, else <see cref="root"/>. Up and down move between them in reading order,
/// across changes an entry that takes steps (or moves on), Enter presses the chosen one. The chosen entry stands
/// out a little larger. Nothing is chosen until an arrow is pressed, so a mouse player sees no highlight.
/// </summary>
public sealed class MenuNavigator : Behaviour
{
    [ContentKey] public SceneObject? root;
    [ContentKey] public List<SceneObject> layers = new();
    /// <summary>How much larger the chosen entry is drawn.</summary>
    [ContentKey] public float highlight = 1.08f;

    readonly List<Selectable> _entries = new();
    readonly List<Selectable> _found = new();
    SceneObject? _layer;
    Selectable? _chosen;
    Vector3 _chosenScale;

    /// <summary>The entry the keys act on, or null.</summary>
    public Selectable? Chosen => _chosen;

    /// <summary>The layer the keys act in now.</summary>
    public SceneObject? TopLayer
    {
        get
        {
            for (int i = layers.Count - 1; i >= 0; i--)
                if (layers[i] is { IsDestroyed: false, ActiveInHierarchy: true } l) return l;
            return root;
        }
    }

    protected override void Update()
    {
        var layer = TopLayer;
        if (layer != _layer)
        {
            _layer = layer;
            Choose(null);
            _entries.Clear();
        }
        var input = Host.Input;
        if (input.NavigateX == 0 && input.NavigateY == 0 && !input.SubmitPressed) return;
        if (_layer == null) return;
        Collect();
        if (_chosen != null && !Usable(_chosen)) Choose(null);
        if (_entries.Count == 0) return;
        if (input.SubmitPressed)
        {
            input.SubmitPressed = false;
            if (_chosen != null) Press(_chosen);
            return;
        }
        if (_chosen == null) { Choose(_entries[0]); return; }
        int at = _entries.IndexOf(_chosen);
        if (input.NavigateY != 0) Choose(_entries[Wrap(at - input.NavigateY)]);
        else if (_chosen.Object.GetComponent<IMenuStep>() is { } step) step.Step(input.NavigateX);
        else Choose(_entries[Wrap(at + input.NavigateX)]);
    }

    int Wrap(int i) => ((i % _entries.Count) + _entries.Count) % _entries.Count;

    static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    bool Usable(Selectable s) => !s.IsDestroyed && s.interactable && s.IsActiveAndEnabled && s.Object.ActiveInHierarchy;

    /// <summary>The layer's entries in reading order: top to bottom, then left to right.</summary>
    void Collect()
    {
        _entries.Clear();
        _found.Clear();
        _layer!.GetComponentsInChildren(_found);
        foreach (var s in _found) if (Usable(s) && s is Button or Toggle) _entries.Add(s);
        _entries.Sort((a, b) =>
        {
            var ra = Host.Ui.GetRect(a.Object);
            var rb = Host.Ui.GetRect(b.Object);
            float ya = ra.y + ra.height / 2, yb = rb.y + rb.height / 2;
            if (MathF.Abs(ya - yb) > 20) return yb.CompareTo(ya);
            return (ra.x + ra.width / 2).CompareTo(rb.x + rb.width / 2);
        });
    }

    void Choose(Selectable? s)
    {
        if (_chosen is { IsDestroyed: false }) _chosen.Object.Transform.LocalScale = _chosenScale;
        _chosen = s;
        if (s == null) return;
        _chosenScale = s.Object.Transform.LocalScale;
        s.Object.Transform.LocalScale = _chosenScale * highlight;
    }
}
