namespace Cutwater.Engine;

/// <summary>What <see cref="Host.UpdateInstance"/> did to a live instance.</summary>
public enum InstanceUpdate
{
    /// <summary>The two templates build the same objects: nothing was touched.</summary>
    Unchanged,
    /// <summary>The instance now stands as the new template builds it.</summary>
    Updated,
    /// <summary>Nothing was touched: the change reaches what only building the whole instance again gets right.</summary>
    NeedsRebuild,
}

// Updating an instance in place: a live instance of one template brought to what another builds, touching only the
// top children that differ. One that only moved, turned or scaled, and has no behaviour that could have worked from
// where it stood, keeps its objects and gets the new transforms; one added, removed or changed otherwise is built
// anew beside the others (its old objects destroyed). Everything is
// planned before anything is touched, and a change that the plan cannot carry (the root itself, top names used
// twice, an object kept that points into one built anew, a live tree that no longer matches its template) is left
// to a rebuild.
public sealed partial class TemplateLoader
{
    internal InstanceUpdate Update(SceneObject live, Template from, Template to)
    {
        if (ReferenceEquals(from, to)) return InstanceUpdate.Unchanged;
        if (from.Kind != TemplateKind.Object || to.Kind != TemplateKind.Object || live.IsDestroyed || live.PendingDestroy)
            return InstanceUpdate.NeedsRebuild;
        if (!from.Root.Same(to.Root, transforms: true, children: false) || NamesRepeat(to.Root)) return InstanceUpdate.NeedsRebuild;
        var oldLive = new SceneObject?[from.NodeCount];
        if (!MapLive(from.Root, live, oldLive)) return InstanceUpdate.NeedsRebuild;

        var oldTops = from.Root.Children;
        var newTops = to.Root.Children;
        int nOld = oldTops.Count, nNew = newTops.Count;
        int head = 0;
        while (head < nOld && head < nNew && oldTops[head].Same(newTops[head], true)) head++;
        int tail = 0;
        while (tail < nOld - head && tail < nNew - head && oldTops[nOld - 1 - tail].Same(newTops[nNew - 1 - tail], true)) tail++;
        if (head == nOld && head == nNew) return InstanceUpdate.Unchanged;

        var objs = new SceneObject[to.NodeCount];
        objs[to.Root.Index] = live;
        for (int i = 0; i < head; i++)
            if (!Carry(oldTops[i], newTops[i], oldLive, objs)) return InstanceUpdate.NeedsRebuild;
        for (int i = 0; i < tail; i++)
            if (!Carry(oldTops[nOld - 1 - i], newTops[nNew - 1 - i], oldLive, objs)) return InstanceUpdate.NeedsRebuild;

        var moved = new List<TemplateNode>();
        var added = new List<TemplateNode>();
        var removed = new List<SceneObject>();
        int mOld = nOld - head - tail, mNew = nNew - head - tail;
        if (mOld == mNew)
        {
            // The same count between the same ends: each stands where it stood.
            for (int i = head; i < head + mNew; i++)
            {
                var o = oldTops[i];
                var n = newTops[i];
                // A behaviour may have worked from where its object stood when it started: that one is built anew.
                if (o.Same(n, transforms: false) && (oldTops[i].Same(newTops[i], true) || !HasBehaviour(n)))
                {
                    if (!Carry(o, n, oldLive, objs)) return InstanceUpdate.NeedsRebuild;
                    if (!o.Same(n, transforms: true)) moved.Add(n);
                    continue;
                }
                removed.Add(oldLive[o.Index]!);
                added.Add(n);
            }
        }
        else
        {
            // Some added or removed: the new ones in order, each kept when it reads as the next old one still unused.
            int j = head;
            for (int i = head; i < head + mNew; i++)
            {
                int k = j;
                while (k < head + mOld && !oldTops[k].Same(newTops[i], true)) k++;
                if (k < head + mOld)
                {
                    for (int r = j; r < k; r++) removed.Add(oldLive[oldTops[r].Index]!);
                    if (!Carry(oldTops[k], newTops[i], oldLive, objs)) return InstanceUpdate.NeedsRebuild;
                    j = k + 1;
                }
                else added.Add(newTops[i]);
            }
            for (int r = j; r < head + mOld; r++) removed.Add(oldLive[oldTops[r].Index]!);
        }

        // What is built anew must not be pointed at by what is kept: those references were made to the old objects.
        if (added.Count > 0 || removed.Count > 0)
        {
            var fresh = new HashSet<TemplateNode>();
            foreach (var n in added) AddTree(n, fresh);
            var targets = new List<TemplateNode>();
            if (PointsInto(to.Root, fresh, targets, topOnly: true)) return InstanceUpdate.NeedsRebuild;
            foreach (var n in newTops)
                if (!fresh.Contains(n) && PointsInto(n, fresh, targets, topOnly: false)) return InstanceUpdate.NeedsRebuild;
        }

        foreach (var n in moved) Place(n, objs);
        if (removed.Count > 0)
        {
            // What the behaviours of what goes made at their start (pieces beside a block) goes with it.
            var gone = new HashSet<SceneObject>(removed, ReferenceEqualityComparer.Instance);
            foreach (var c in live.ChildList)
                if (!gone.Contains(c) && MadeByOneOf(c, gone)) removed.Add(c);
            foreach (var r in _host.Scene.Roots)
                if (MadeByOneOf(r, gone)) removed.Add(r);
        }
        foreach (var o in removed)
        {
            o.SetActive(false);
            _host.Destroy(o);
        }
        if (added.Count == 0) return InstanceUpdate.Updated;
        var ctx = new InstantiateContext { Objects = objs, Host = _host };
        var built = new List<SceneObject>(added.Count);
        foreach (var n in added) built.Add(Build(n, null, objs));
        foreach (var n in added) Fill(n, ctx);
        // Each where a build of the whole would put it: after the top child before it.
        int b = 0;
        for (int i = 0; i < nNew; i++)
        {
            if (b < added.Count && ReferenceEquals(newTops[i], added[b]))
            {
                int at = 0;
                if (i > 0) at = live.ChildList.IndexOf(objs[newTops[i - 1].Index]) + 1;
                live.InsertChildRaw(built[b], at);
                b++;
            }
        }
        _host.GoLiveUnder(built);
        return InstanceUpdate.Updated;
    }

    static bool MadeByOneOf(SceneObject o, HashSet<SceneObject> gone)
    {
        if (o.MadeBy is not { } maker || o.PendingDestroy) return false;
        for (var at = maker.Object; at != null; at = at.Parent)
            if (gone.Contains(at)) return true;
        return false;
    }

    static bool HasBehaviour(TemplateNode n)
    {
        foreach (var c in n.Components)
            if (typeof(Behaviour).IsAssignableFrom(c.Type)) return true;
        foreach (var c in n.Children)
            if (HasBehaviour(c)) return true;
        return false;
    }

    static bool NamesRepeat(TemplateNode root)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in root.Children)
            if (!names.Add(c.Name)) return true;
        return false;
    }

    /// <summary>
    /// The live object of each node: a node's children are the live children of the same names in the same order
    /// (objects added at run time, such as a player placed in a level, are passed over).
    /// </summary>
    static bool MapLive(TemplateNode n, SceneObject o, SceneObject?[] into)
    {
        into[n.Index] = o;
        var live = o.ChildList;
        int at = 0;
        foreach (var c in n.Children)
        {
            while (at < live.Count && (live[at].Name != c.Name || live[at].PendingDestroy || live[at].IsDestroyed)) at++;
            if (at == live.Count || !MapLive(c, live[at], into)) return false;
            at++;
        }
        return true;
    }

    /// <summary>The new node takes over the old one's live objects, the two trees being of the same shape.</summary>
    static bool Carry(TemplateNode old, TemplateNode n, SceneObject?[] oldLive, SceneObject[] objs)
    {
        if (oldLive[old.Index] is not { } o || old.Children.Count != n.Children.Count || old.Name != n.Name) return false;
        objs[n.Index] = o;
        for (int i = 0; i < n.Children.Count; i++)
            if (!Carry(old.Children[i], n.Children[i], oldLive, objs)) return false;
        return true;
    }

    static void Place(TemplateNode n, SceneObject[] objs)
    {
        var t = objs[n.Index].Transform;
        if (t.LocalPosition != n.Position) t.LocalPosition = n.Position;
        if (t.LocalRotation != n.Rotation) t.LocalRotation = n.Rotation;
        if (t.LocalScale != n.Scale) t.LocalScale = n.Scale;
        foreach (var c in n.Children) Place(c, objs);
    }

    static void AddTree(TemplateNode n, HashSet<TemplateNode> into)
    {
        into.Add(n);
        foreach (var c in n.Children) AddTree(c, into);
    }

    static bool PointsInto(TemplateNode n, HashSet<TemplateNode> fresh, List<TemplateNode> targets, bool topOnly)
    {
        targets.Clear();
        foreach (var c in n.Components)
            foreach (var f in c.Fields) f.Value.Targets(targets);
        foreach (var t in targets)
            if (fresh.Contains(t)) return true;
        if (topOnly) return false;
        foreach (var c in n.Children)
            if (PointsInto(c, fresh, targets, false)) return true;
        return false;
    }
}
