// Writes a template as the JSON the content store reads, numbers in the invariant culture.

using System.Globalization;
using System.Text;

/// <summary>
/// Builds the text by appending to one StringBuilder; Node walks the tree and the small helpers
/// format single values. Only name and root are taken from a template, so Faces, and a node's
/// Split, Decal and Band, don't reach the output.
/// </summary>
static class Json
{
    public static string Template(Template t)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": ").Append(Str(t.Name)).Append(",\n  \"root\": ");
        Node(sb, t.Root, 1);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes one node and then its children by recursion. The caller has already indented the
    /// opening brace and adds whatever comma or newline follows the closing one.
    /// </summary>
    private static void Node(StringBuilder sb, N n, int depth)
    {
        string pad = new(' ', depth * 2), pad1 = new(' ', depth * 2 + 2);
        sb.Append("{\n");
        sb.Append(pad1).Append("\"name\": ").Append(Str(n.Name)).Append(",\n");
        if (n.Tag != "Untagged") sb.Append(pad1).Append("\"tag\": ").Append(Str(n.Tag)).Append(",\n");
        if (!n.Active) sb.Append(pad1).Append("\"active\": false,\n");
        // Position is written even when zero and ends without a comma. Optional fields before it
        // therefore end with a comma, and those after it start with one.
        sb.Append(pad1).Append("\"position\": ").Append(Vec(n.Pos));
        // V is a record, so this compares the numbers, not the references.
        if (n.Rot != V.Zero) sb.Append(",\n").Append(pad1).Append("\"rotation\": ").Append(Vec(n.Rot));
        if (n.Scale != V.One) sb.Append(",\n").Append(pad1).Append("\"scale\": ").Append(Vec(n.Scale));
        if (n.Comps.Count > 0)
        {
            sb.Append(",\n").Append(pad1).Append("\"components\": [\n");
            for (int i = 0; i < n.Comps.Count; i++)
            {
                Comp c = n.Comps[i];
                sb.Append(pad1).Append("  { \"type\": ").Append(Str(c.Type)).Append(", \"fields\": {");
                for (int f = 0; f < c.Fields.Length; f++)
                {
                    sb.Append(f == 0 ? " " : ", ").Append(Str(c.Fields[f].Key)).Append(": ").Append(Value(c.Fields[f].Value));
                }
                sb.Append(c.Fields.Length > 0 ? " } }" : "} }");
                sb.Append(i < n.Comps.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(pad1).Append(']');
        }
        if (n.Children.Count > 0)
        {
            sb.Append(",\n").Append(pad1).Append("\"children\": [\n");
            for (int i = 0; i < n.Children.Count; i++)
            {
                sb.Append(pad1).Append("  ");
                // Two levels deeper, because the child's brace sits two spaces inside pad1: at
                // depth 1 that is 4 + 2 = 6, the pad of depth 3.
                Node(sb, n.Children[i], depth + 2);
                sb.Append(i < n.Children.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(pad1).Append(']');
        }
        sb.Append('\n').Append(pad).Append('}');
    }

    /// <summary>
    /// The runtime type picks the format, so a new kind of field value needs its own case here or
    /// the export throws. Doubles are narrowed to float first.
    /// </summary>
    public static string Value(object v) => v switch
    {
        string s => Str(s),
        bool b => b ? "true" : "false",
        V vec => Vec(vec),
        float f => Num(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => Num((float)d),
        (float x, float y) => $"[{Num(x)}, {Num(y)}]",
        string[] arr => "[" + string.Join(", ", arr.Select(Str)) + "]",
        _ => throw new Exception($"cannot write {v.GetType()}"),
    };

    public static string Vec(V v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    public static string Num(float f)
    {
        float r = MathF.Round(f, 3);
        // Negative zero, as from -0.0004, compares equal to 0, so this assignment does change it.
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Backslashes must be doubled first; otherwise the ones added before quotes would be doubled
    /// too.
    /// </summary>
    public static string Str(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
