/*
 * Converts between OBJ text and Mesh. OBJ numbers positions, texture coordinates and normals
 * separately, while Mesh keeps one of each per vertex, so Read collects three source lists and
 * merges every distinct index combination used by a face into one output vertex. Faces are
 * resolved as they are met, so the entries they name must come earlier in the text. Malformed
 * input ends in a FormatException naming the file and, where one applies, the line. Write goes the
 * other way and gives all three lists the same numbering.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cutwater.Engine;

/// <summary>Wavefront OBJ (v, vt, vn, f) reading and writing. Winding is kept as in the file.</summary>
public static class ObjFormat
{
    /// <summary>Reads one mesh; polygons are fanned into triangles; corners without vt get (0,0), without vn a face normal.</summary>
    public static Mesh Read(string text, string file)
    {
        var pos = new List<Vector3>(); var uv = new List<Vector2>(); var nor = new List<Vector3>();
        var outV = new List<Vector3>(); var outN = new List<Vector3>(); var outU = new List<Vector2>(); var tris = new List<int>();
        // Maps a (position, texture, normal) index triple to its output vertex, so triangles that
        // agree on all three share it.
        var corner = new Dictionary<(int, int, int), int>();
        var face = new List<(int v, int t, int n)>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trim also drops the '\r' that splitting on '\n' leaves in CRLF files.
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string what) => new($"{file}:{lineNo}: {what}");
            float F(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f : throw Bad($"'{parts[0]}' needs a number at position {i}");
            switch (parts[0])
            {
                // Values after the third are ignored.
                case "v": if (parts.Length < 4) throw Bad("'v' needs 3 numbers"); pos.Add(new(F(1), F(2), F(3))); break;
                case "vt": if (parts.Length < 3) throw Bad("'vt' needs 2 numbers"); uv.Add(new(F(1), F(2))); break;
                case "vn": if (parts.Length < 4) throw Bad("'vn' needs 3 numbers"); nor.Add(new(F(1), F(2), F(3))); break;
                case "f":
                    if (parts.Length < 4) throw Bad("a face needs at least 3 corners");
                    face.Clear();
                    for (int i = 1; i < parts.Length; i++)
                    {
                        var ix = parts[i].Split('/');
                        int Idx(int k, int count, bool required)
                        {
                            if (k >= ix.Length || ix[k].Length == 0)
                                return required ? throw Bad($"corner '{parts[i]}' has no vertex index") : -1;
                            if (!int.TryParse(ix[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n == 0)
                                throw Bad($"corner '{parts[i]}' has a bad index");
                            // Positive indices are 1-based and negative ones count back from the
                            // newest entry: with 8 entries, both 8 and -1 give 7, while 9 and -9
                            // are rejected.
                            int r = n > 0 ? n - 1 : count + n;
                            if (r < 0 || r >= count) throw Bad($"corner '{parts[i]}' refers past the {count} entries defined so far");
                            return r;
                        }
                        face.Add((Idx(0, pos.Count, true), Idx(1, uv.Count, false), Idx(2, nor.Count, false)));
                    }
                    // Five corners give (0,1,2), (0,2,3) and (0,3,4); the fan covers the outline
                    // correctly only if the polygon is convex.
                    for (int i = 1; i + 1 < face.Count; i++)
                    {
                        var a = face[0]; var b = face[i]; var c = face[i + 1];
                        var fn = Mesh.FaceNormal(pos[a.v], pos[b.v], pos[c.v]);
                        foreach (var k in (ReadOnlySpan<(int v, int t, int n)>)[a, b, c])
                        {
                            // A corner without a normal must not be shared, since its normal
                            // belongs to this triangle alone. tris.Count grows with each corner,
                            // so the third part is unique, and at -2 or below it cannot match a
                            // real index.
                            var key = k.n < 0 ? (k.v, k.t, -2 - tris.Count) : k;
                            if (!corner.TryGetValue(key, out var vi))
                            {
                                vi = outV.Count;
                                outV.Add(pos[k.v]);
                                outU.Add(k.t >= 0 ? uv[k.t] : Vector2.Zero);
                                outN.Add(k.n >= 0 ? nor[k.n] : fn);
                                corner[key] = vi;
                            }
                            tris.Add(vi);
                        }
                    }
                    break;
                case "o": case "g": case "s": case "usemtl": case "mtllib": case "l": break;
                default: throw Bad($"unknown statement '{parts[0]}'");
            }
        }
        if (tris.Count == 0) throw new FormatException($"{file}: no faces");
        return new Mesh(outV.ToArray(), outN.ToArray(), outU.ToArray(), tris.ToArray(), Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>
    /// Reading the result back numbers vertices by first use in a triangle and drops unused ones; a
    /// mesh without triangles gives text that Read rejects.
    /// </summary>
    public static string Write(Mesh m)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        // "R" writes enough digits for each float to parse back to the same value.
        foreach (var v in m.Vertices) sb.Append(ci, $"v {v.X:R} {v.Y:R} {v.Z:R}\n");
        foreach (var t in m.Uvs) sb.Append(ci, $"vt {t.X:R} {t.Y:R}\n");
        foreach (var n in m.Normals) sb.Append(ci, $"vn {n.X:R} {n.Y:R} {n.Z:R}\n");
        var tr = m.Triangles;
        for (int i = 0; i < tr.Length; i += 3)
            sb.Append(ci, $"f {tr[i] + 1}/{tr[i] + 1}/{tr[i] + 1} {tr[i + 1] + 1}/{tr[i + 1] + 1}/{tr[i + 1] + 1} {tr[i + 2] + 1}/{tr[i + 2] + 1}/{tr[i + 2] + 1}\n");
        return sb.ToString();
    }
}
