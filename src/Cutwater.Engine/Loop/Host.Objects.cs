namespace Cutwater.Engine;

// Objects: creating, instantiating and bringing trees to life, and destroying them.
public sealed partial class Host
{
    /// <summary>Creates an empty live object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { MadeBy = Starting };
        if (parent != null) parent.AttachChildRaw(o);
        else Scene.AddRoot(o);
        o.IsLive = true;
        o.RefreshActive();
        return o;
    }

    /// <summary>Creates a detached, not-yet-live object (template building).</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Instantiates a template under <paramref name="parent"/> (or at the root), keeping its own placement as local.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) => Templates.Instantiate(template, parent);

    /// <summary>Loads and instantiates the template at a resource path; null when absent.</summary>
    public SceneObject? Instantiate(string resourcePath, SceneObject? parent = null)
    {
        var t = Resources.Load<Template>(resourcePath);
        return t == null ? null : Instantiate(t, parent);
    }

    /// <summary>Brings a fully built detached tree to life: attach to parent, run Created/OnEnable, queue starts.</summary>
    internal void GoLive(SceneObject root, SceneObject? parent)
    {
        if (parent != null) parent.AttachChildRaw(root);
        else Scene.AddRoot(root);
        MarkLive(root);
        // Activity is settled first so Created already sees the object as active and can find its neighbours;
        // then every component is created, then the active ones are enabled.
        root.SettleActiveSilently();
        ActivateTree(root);
        EnableTree(root);
    }

    /// <summary>
    /// Brings a live instance up to what <paramref name="to"/> builds, where it stands as <paramref name="from"/> built it,
    /// touching only the top children that differ; <see cref="InstanceUpdate.NeedsRebuild"/> (nothing touched) when the
    /// change needs the whole instance built again. Behaviours already started are not started again, so this is for
    /// a view held still (an editor's), not a level in play.
    /// </summary>
    public InstanceUpdate UpdateInstance(SceneObject live, Template from, Template to) => Templates.Update(live, from, to);

    /// <summary>Trees built beside live objects and attached under live parents go live together.</summary>
    internal void GoLiveUnder(List<SceneObject> roots)
    {
        foreach (var r in roots) { MarkLive(r); r.SettleActiveSilently(); }
        foreach (var r in roots) ActivateTree(r);
        foreach (var r in roots) EnableTree(r);
    }

    /// <summary>A scene's top objects go live together, so each one's Created can see all the others.</summary>
    internal void GoLive(List<SceneObject> roots)
    {
        foreach (var r in roots) { Scene.AddRoot(r); MarkLive(r); r.SettleActiveSilently(); }
        foreach (var r in roots) ActivateTree(r);
        foreach (var r in roots) EnableTree(r);
    }

    static void MarkLive(SceneObject o)
    {
        o.IsLive = true;
        foreach (var c in o.ChildList) MarkLive(c);
    }

    void ActivateTree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].Attached();
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i]);
    }

    static void EnableTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Enabled && !comps[i].IsDestroyed) comps[i].ActiveStateChanged(true);
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) EnableTree(ch[i]);
    }


    internal void ActivateComponent(Component c)
    {
        c.Attached();
        if (c.IsActiveAndEnabled) c.ActiveStateChanged(true);
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        o.KeepAcrossLoads = true;
    }

    /// <summary>Marks the object (and its children) for destruction at the end of this frame, or after a delay.</summary>
    public void Destroy(SceneObject? o, float delay = 0f)
    {
        if (o == null || o.IsDestroyed || o.PendingDestroy) return;
        if (delay > 0f) { _delayedDestroys.Add((o, Time.Now + delay)); return; }
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys now: lifecycle calls happen before this returns.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInHierarchy;
        DestroyTree(o, wasActive);
        o.DetachFromParentRaw();
        Scene.RemoveRoot(o);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled) c.ActiveStateChanged(false);
        c.IsDestroyed = true;
        c.Detached();
        c.Object.RemoveComponentRaw(c);
    }

    void DestroyTree(SceneObject o, bool active)
    {
        // Children first, so a parent's Destroyed sees its children already gone.
        var ch = o.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            // A handler may have destroyed siblings at once, taking them out of the list.
            if (i >= ch.Count) { i = ch.Count; continue; }
            if (!ch[i].IsDestroyed) DestroyTree(ch[i], active && ch[i].ActiveSelf);
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active && c.Enabled) c.ActiveStateChanged(false);
            c.IsDestroyed = true;
            c.Detached();
        }
        o.MarkDestroyed();
    }
}
