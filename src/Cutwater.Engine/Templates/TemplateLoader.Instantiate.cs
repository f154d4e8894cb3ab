/*
 * Builds live objects from a parsed template in two passes over its node tree. Build creates the
 * detached objects with their components and stores each object in an array under its node's
 * Index; Fill then walks the same nodes and applies field values to them. GoLive comes last, once
 * the fields are set.
 */
namespace Cutwater.Engine;

// Instantiation: a parsed template built into live objects, references and events resolved.
public sealed partial class TemplateLoader
{
    internal SceneObject Instantiate(Template t, SceneObject? parent)
    {
        var objs = new SceneObject[t.NodeCount];
        var ctx = new InstantiateContext { Objects = objs, Host = _host };
        var root = Build(t.Root, null, objs);
        Fill(t.Root, ctx);
        _host.GoLive(root, parent);
        return root;
    }

    internal void InstantiateScene(Template t)
    {
        var objs = new SceneObject[t.NodeCount];
        var ctx = new InstantiateContext { Objects = objs, Host = _host };
        var holder = _host.CreateDetached(t.Name);
        // The root node isn't built or filled here; this holder only occupies its slot and is not
        // among the objects passed to GoLive.
        objs[t.Root.Index] = holder;
        var tops = new List<SceneObject>();
        foreach (var c in t.Root.Children) tops.Add(Build(c, null, objs));
        // A second loop, because a field under the first top object may refer to one under the
        // last.
        foreach (var c in t.Root.Children) Fill(c, ctx);
        _host.GoLive(tops);
    }

    SceneObject Build(TemplateNode n, SceneObject? parent, SceneObject[] objs)
    {
        var o = _host.CreateDetached(n.Name);
        objs[n.Index] = o;
        o.Tag = n.Tag;
        o.Layer = n.Layer;
        o.SetActiveRaw(n.Active);
        o.Transform.LocalPosition = n.Position;
        o.Transform.LocalRotation = n.Rotation;
        o.Transform.LocalScale = n.Scale;
        parent?.AttachChildRaw(o);
        foreach (var cs in n.Components)
        {
            var c = (Component)cs.Info.Create!();
            c.SetEnabledRaw(cs.Enabled);
            o.AddComponentRaw(c);
        }
        foreach (var child in n.Children) Build(child, o, objs);
        return o;
    }

    static void Fill(TemplateNode n, InstantiateContext ctx)
    {
        var o = ctx.Objects[n.Index];
        for (int i = 0; i < n.Components.Count; i++)
        {
            var entry = n.Components[i];
            // Pairs by position, so it relies on Build having added components in the order of
            // n.Components.
            var c = o.Components[i];
            foreach (var f in entry.Fields) f.Apply(c, ctx);
        }
        foreach (var child in n.Children) Fill(child, ctx);
    }
}
