using System.Buffers;
using System.Text.Json;

namespace Cutwater.Engine;

/// <summary>
/// One entry of a template's children list: where its text stands in the template's source, the top children it
/// put in the template and how many objects those hold in all.
/// </summary>
readonly record struct TemplateEntry(int Start, int Length, int FirstTop, int TopCount, int Nodes);

// Reading a template again after an edit of its text: the entries of its children list whose text is the same as in
// the template read before are taken over from it, node for node, so only what changed is read (and allocated)
// again. An entry is taken over only while everything it points at is taken over too: a reference is bound to the
// object it was resolved to, and that object is new when its entry was read again.
public sealed partial class TemplateLoader
{
    void ParseTop(JsonElement arr, TemplateNode root, ParseState s)
    {
        var reuse = s.Basis != null ? PlanReuse(arr, s) : null;
        int i = 0;
        foreach (var c in arr.EnumerateArray())
        {
            int first = root.Children.Count, before = s.Count;
            var (start, length) = s.RangeOf(c);
            int nodes;
            if (reuse != null && reuse[i] >= 0)
            {
                var e = s.Basis!.Entries![reuse[i]];
                for (int k = 0; k < e.TopCount; k++) root.Children.Add(s.Basis.Root.Children[e.FirstTop + k]);
                nodes = e.Nodes;
            }
            else
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("include", out _)) Include(c, root, s);
                else root.Children.Add(ParseNode(c, root, s));
                nodes = s.Count - before;
            }
            s.Entries.Add(new TemplateEntry(start, length, first, root.Children.Count - first, nodes));
            s.LiveNodes += nodes;
            i++;
        }
        s.LiveNodes++;
    }

    /// <summary>The top object's own keys as text (all but its children): a basis is of use only while they are unchanged.</summary>
    static byte[] OwnText(JsonElement el, ParseState s)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        var all = s.Utf8.Span;
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name == "children") continue;
            buffer.Write(System.Text.Encoding.UTF8.GetBytes(p.Name));
            buffer.Write("\0"u8);
            var (start, length) = s.RangeOf(p.Value);
            if (start < 0) buffer.Write(System.Text.Encoding.UTF8.GetBytes(p.Value.GetRawText()));
            else buffer.Write(all.Slice(start, length));
            buffer.Write("\0"u8);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>For each entry of the new children list, the basis entry taken over for it, or -1 where it is read again.</summary>
    static int[] PlanReuse(JsonElement arr, ParseState s)
    {
        var basis = s.Basis!;
        var old = basis.Entries!;
        var reuse = new int[arr.GetArrayLength()];
        var taken = new bool[old.Length];
        Dictionary<int, List<int>>? byHash = null;
        int i = 0, next = 0;
        foreach (var c in arr.EnumerateArray())
        {
            reuse[i] = -1;
            var (start, length) = s.RangeOf(c);
            if (start >= 0)
            {
                var text = s.Utf8.Span.Slice(start, length);
                int j = -1;
                // Mostly the next one; after an insertion or a removal, any still untaken of the same text.
                if (next < old.Length && !taken[next] && SameText(basis, old[next], text)) j = next;
                else
                {
                    byHash ??= Hashes(basis);
                    if (byHash.TryGetValue(Hash(text), out var list))
                        foreach (var k in list)
                            if (!taken[k] && SameText(basis, old[k], text)) { j = k; break; }
                }
                if (j >= 0) { reuse[i] = j; taken[j] = true; next = j + 1; }
            }
            i++;
        }
        var entryOfTop = basis.EntryOfTop();
        var targets = new List<TemplateNode>();
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int k = 0; k < reuse.Length; k++)
            {
                if (reuse[k] < 0 || !PointsOutside(basis, old[reuse[k]], entryOfTop, taken, targets)) continue;
                taken[reuse[k]] = false;
                reuse[k] = -1;
                changed = true;
            }
        }
        return reuse;
    }

    static bool SameText(Template basis, TemplateEntry e, ReadOnlySpan<byte> text) =>
        e.Start >= 0 && e.Length == text.Length && basis.Source.Span.Slice(e.Start, e.Length).SequenceEqual(text);

    static int Hash(ReadOnlySpan<byte> text)
    {
        var h = new HashCode();
        h.AddBytes(text);
        return h.ToHashCode();
    }

    static Dictionary<int, List<int>> Hashes(Template basis)
    {
        var d = new Dictionary<int, List<int>>();
        var entries = basis.Entries!;
        for (int k = 0; k < entries.Length; k++)
        {
            if (entries[k].Start < 0) continue;
            int h = Hash(basis.Source.Span.Slice(entries[k].Start, entries[k].Length));
            if (!d.TryGetValue(h, out var list)) d[h] = list = new List<int>(1);
            list.Add(k);
        }
        return d;
    }

    /// <summary>True when an object of the entry points at one of an entry not taken over.</summary>
    static bool PointsOutside(Template basis, TemplateEntry e, Dictionary<TemplateNode, int> entryOfTop, bool[] taken, List<TemplateNode> targets)
    {
        for (int k = 0; k < e.TopCount; k++)
            if (PointsOutside(basis.Root.Children[e.FirstTop + k], entryOfTop, taken, targets)) return true;
        return false;
    }

    static bool PointsOutside(TemplateNode n, Dictionary<TemplateNode, int> entryOfTop, bool[] taken, List<TemplateNode> targets)
    {
        targets.Clear();
        foreach (var c in n.Components)
            foreach (var f in c.Fields) f.Value.Targets(targets);
        foreach (var t in targets)
        {
            // The top object is read again with the same number, and its own keys are unchanged.
            if (t.Parent == null) continue;
            var top = t;
            while (top.Parent is { Parent: not null }) top = top.Parent;
            if (!entryOfTop.TryGetValue(top, out var entry) || !taken[entry]) return true;
        }
        foreach (var c in n.Children)
            if (PointsOutside(c, entryOfTop, taken, targets)) return true;
        return false;
    }
}
