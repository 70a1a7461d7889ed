/*
 * Turns JSON text into a Mesh, checking each field before it is stored. Vertices are read first
 * because the colour count and the triangle indices are checked against them, and the Mesh's own
 * Triangles setter needs them in place. Vectors does the shared work of reading fixed-length
 * number lists, and Bad builds the error that names the file and the JSON path.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Mesh files (".mesh") of our own JSON form: {"vertices": [[x, y, z], ...], "triangles": [0, 1, 2, ...]}
/// with optional "colors" (one per vertex, [r, g, b(, a)] or "#RRGGBB(AA)"), "uv" ([u, v]) and
/// "normals" ([x, y, z]). The bounds are computed from the vertices.
/// </summary>
public static class MeshFormat
{
    public const string Ending = ".mesh";

    /// <summary>Reads a mesh; a malformed file throws <see cref="InvalidDataException"/> naming the file and the field.</summary>
    public static Mesh Read(string json, string file, string name)
    {
        JsonObject root;
        // The error for a root that is not an object, a bare null included, passes the catch below
        // untouched, since that handles only JsonException.
        try { root = JsonNode.Parse(json) as JsonObject ?? throw Bad(file, "$", "is not a JSON object"); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"mesh '{file}': {e.Message}", e); }

        var vertices = Vectors(root["vertices"] as JsonArray ?? throw Bad(file, "$.vertices", "is missing"), file, "vertices", 3)
            .Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
        var mesh = new Mesh(name) { Vertices = vertices };
        // An optional field that is absent or not an array is skipped without an error.
        if (root["colors"] is JsonArray colors)
        {
            if (colors.Count != vertices.Length) throw Bad(file, "$.colors", $"has {colors.Count} colours for {vertices.Length} vertices");
            mesh.Colors = colors.Select((c, i) => AssetDecoders.ParseColor(c, file, $"colors[{i}]")).ToArray();
        }
        if (root["uv"] is JsonArray uv)
            mesh.Uv = Vectors(uv, file, "uv", 2).Select(f => new Vector2(f[0], f[1])).ToArray();
        if (root["normals"] is JsonArray normals)
            mesh.Normals = Vectors(normals, file, "normals", 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();

        var tris = root["triangles"] as JsonArray ?? throw Bad(file, "$.triangles", "is missing");
        var indices = new int[tris.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            // The unsigned comparison covers both ends of the range: -1 becomes 4294967295 and
            // fails like any index that is too large.
            if (tris[i] is not JsonValue v || !v.TryGetValue(out int index) || (uint)index >= (uint)vertices.Length)
                throw Bad(file, $"$.triangles[{i}]", $"is not a vertex index below {vertices.Length}");
            indices[i] = index;
        }
        // Checked here so that, say, 4 indices give an error naming the file instead of the
        // setter's ArgumentException. An empty list passes and gives a mesh without triangles.
        if (indices.Length % 3 != 0) throw Bad(file, "$.triangles", "does not hold whole triangles");
        mesh.Triangles = indices;
        // Assigning vertices does not update Bounds, so it has to be computed explicitly.
        mesh.RecalculateBounds();
        return mesh;
    }

    private static List<float[]> Vectors(JsonArray list, string file, string field, int n)
    {
        var result = new List<float[]>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // The length must match exactly: with n = 3, both [1, 2] and [1, 2, 3, 4] are refused.
            if (list[i] is not JsonArray a || a.Count != n) throw Bad(file, $"$.{field}[{i}]", $"is not {n} numbers");
            var f = new float[n];
            for (int k = 0; k < n; k++)
            {
                // A number too large for a float, such as 1e39, is refused here and so cannot
                // reach the bounds.
                if (a[k] is not JsonValue v || !v.TryGetValue(out float x) || !float.IsFinite(x)) throw Bad(file, $"$.{field}[{i}][{k}]", "is not a finite number");
                f[k] = x;
            }
            result.Add(f);
        }
        return result;
    }

    private static InvalidDataException Bad(string file, string path, string problem) => new($"mesh '{file}': {path} {problem}");
}
