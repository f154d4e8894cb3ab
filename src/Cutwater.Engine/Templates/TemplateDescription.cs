/*
 * Turns a template's node tree into one string, so that two trees can be compared as text. Node
 * writes a line for the object and one for each component, then recurses into the children. Field
 * values write themselves through ValueSpec.Describe, which may call back into List, Entries,
 * Fields or Constant, so both sides recurse down to plain values while appending to one shared
 * StringBuilder.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cutwater.Engine;

/// <summary>Writes a parsed template as canonical text: fields by name, numbers round-trip exact.</summary>
static class TemplateDescription
{
    public static string Of(TemplateNode root, LayerTable layers)
    {
        var sb = new StringBuilder();
        Node(sb, root, 0, layers);
        return sb.ToString();
    }

    /// <summary>
    /// Tag, layer, inactive state, rotation and scale are written only when they differ from the
    /// node's defaults; the position is written even at zero. A child at depth 1 is indented by 2
    /// spaces and its components by 4.
    /// </summary>
    static void Node(StringBuilder sb, TemplateNode n, int depth, LayerTable layers)
    {
        sb.Append(' ', depth * 2).Append(n.Name);
        if (n.Tag.Length > 0) sb.Append(" tag=").Append(n.Tag);
        if (n.Layer != 0) sb.Append(" layer=").Append(layers.NameOf(n.Layer));
        if (!n.Active) sb.Append(" inactive");
        sb.Append(" at ");
        Constant(sb, n.Position);
        if (n.Rotation != Quaternion.Identity) { sb.Append(" turned "); Constant(sb, n.Rotation); }
        if (n.Scale != Vector3.One) { sb.Append(" scaled "); Constant(sb, n.Scale); }
        sb.Append('\n');
        foreach (var c in n.Components)
        {
            sb.Append(' ', depth * 2 + 2).Append('+').Append(c.Type.Name);
            if (!c.Enabled) sb.Append(" (disabled)");
            Fields(sb, c.Fields);
            sb.Append('\n');
        }
        foreach (var child in n.Children) Node(sb, child, depth + 1, layers);
    }

    public static void Fields(StringBuilder sb, List<FieldAssignment> fields)
    {
        // The value a member ends with is the last one set.
        var last = new SortedDictionary<string, ValueSpec>(StringComparer.Ordinal);
        // Ordinal sorting by member makes the text independent of the order of the keys and of the
        // culture: b=1, a=2, b=3 comes out as { a=2, b=3 }.
        foreach (var f in fields) last[f.Key.Member] = f.Value;
        sb.Append(" {");
        bool first = true;
        foreach (var (name, value) in last)
        {
            sb.Append(first ? " " : ", ").Append(name).Append('=');
            value.Describe(sb);
            first = false;
        }
        sb.Append(" }");
    }

    public static void List(StringBuilder sb, List<ValueSpec> items)
    {
        sb.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            items[i].Describe(sb);
        }
        sb.Append(']');
    }

    /// <summary>
    /// Unlike Fields, this keeps the stored order, which DictionaryValue.Same also compares by
    /// position.
    /// </summary>
    public static void Entries(StringBuilder sb, List<KeyValuePair<string, ValueSpec>> entries)
    {
        sb.Append('{');
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(entries[i].Key).Append(':');
            entries[i].Value.Describe(sb);
        }
        sb.Append('}');
    }

    /// <summary>
    /// The IFormattable case must stay below the number and vector cases, since those types
    /// implement it too and would lose their exact form. Resources are named by file, path or name,
    /// so their contents do not show.
    /// </summary>
    public static void Constant(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            // A raw line break would split the one line an object or component has.
            case string s: sb.Append('"').Append(s.Replace("\n", "\\n")).Append('"'); break;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case Vector2 v2: Floats(sb, v2.X, v2.Y); break;
            case Vector3 v3: Floats(sb, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: Floats(sb, v4.X, v4.Y, v4.Z, v4.W); break;
            case Quaternion q: Floats(sb, q.X, q.Y, q.Z, q.W); break;
            case Color c: Floats(sb, c.R, c.G, c.B, c.A); break;
            case Template t: sb.Append("template ").Append(t.File); break;
            case Texture t: sb.Append("texture ").Append(t.Path); break;
            case AudioClip a: sb.Append("sound ").Append(a.Path); break;
            case FontAsset fa: sb.Append("font ").Append(fa.Path); break;
            case TextAsset ta: sb.Append("text ").Append(ta.Path); break;
            case Mesh m: sb.Append("mesh ").Append(m.Name); break;
            case IFormattable fm: sb.Append(fm.ToString(null, CultureInfo.InvariantCulture)); break;
            // Booleans land here, as they are not IFormattable: Boolean True.
            default: sb.Append(v.GetType().Name).Append(' ').Append(v); break;
        }
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma from blending with the separators: (0.5, 1, 0).
    /// </summary>
    static void Floats(StringBuilder sb, params float[] fs)
    {
        sb.Append('(');
        for (int i = 0; i < fs.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(fs[i].ToString("R", CultureInfo.InvariantCulture));
        }
        sb.Append(')');
    }
}
