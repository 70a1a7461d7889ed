/*
 * Turns a live object tree or a whole scene into indented JSON text. WriteTemplate and WriteScene
 * each build a RefScope, which says which transforms lie inside, how their paths are spelled and
 * how a path is looked up again. WriteTree recurses through the objects, WriteComponent compares a
 * component's members with those of a fresh instance, and Write turns single values into JSON
 * nodes. The RefScope is handed down through these calls. A value that cannot be expressed raises
 * an InvalidOperationException, and then no text is returned.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes object trees in the form <see cref="TemplateLoader"/> reads. Fields still at their
/// type's default are left out. References inside the tree become paths; other engine objects
/// become asset references through <c>assetKey</c>, or inline objects when they can be built
/// from a file (materials made in code).
/// </summary>
public sealed class TemplateWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    /// <summary>
    /// Gives the bundle and name of a known asset, or null. Without a function from the caller it
    /// answers null, so engine objects outside the tree are inlined or refused.
    /// </summary>
    private readonly Func<object, (string Bundle, string Name)?> _assetKey;

    public TemplateWriter(Func<object, (string Bundle, string Name)?>? assetKey = null)
    {
        _assetKey = assetKey ?? (_ => null);
    }

    public string WriteTemplate(GameObject root)
    {
        // Paths start below the root: for root A with child B and grandchild C, C becomes "B/C".
        // The root itself is handled apart in both directions.
        var refs = new RefScope(t => t == root.Transform ? "" : RelativePath(root.Transform, t), t => t.IsChildOf(root.Transform),
            p => p == "" ? root.Transform : root.Transform.Find(p));
        return WriteTree(root, refs).ToJsonString(Indented);
    }

    public string WriteScene(Scene scene)
    {
        var roots = scene.RootObjects.Where(r => !r.IsDestroyed).ToList();
        var refs = new RefScope(t => t.GetPath(), t => roots.Contains(t.Root.GameObject), p =>
        {
            // Paths here start with the root's name: "A/B/C" picks root A and then looks for "B/C"
            // below it, while "A" alone is the root itself. The first root of that name wins, so a
            // reference into a later root of the same name fails in Checked.
            int slash = p.IndexOf('/');
            var root = roots.FirstOrDefault(r => r.Name == (slash < 0 ? p : p[..slash]));
            return root is null ? null : slash < 0 ? root.Transform : root.Transform.Find(p[(slash + 1)..]);
        });
        var objs = new JsonArray();
        foreach (var r in roots) objs.Add(WriteTree(r, refs));
        return new JsonObject { ["name"] = scene.Name, ["objects"] = objs }.ToJsonString(Indented);
    }

    private sealed record RefScope(Func<Transform, string> PathOf, Func<Transform, bool> Contains, Func<string, Transform?> Find)
    {
        /// <summary>The path, checked to lead back to the same object (a sibling of the same name would shadow it).</summary>
        public string Checked(Transform t, string where)
        {
            var path = PathOf(t);
            if (Find(path) != t) throw new InvalidOperationException($"{where}: '{path}' names more than one object; the reference cannot be written");
            return path;
        }
    }

    /// <summary>
    /// Climbs until the parent is root. The caller must handle t being root itself, because root is
    /// recognised only as a parent and the climb would go past it.
    /// </summary>
    private static string RelativePath(Transform root, Transform t) =>
        t.Parent is null || t.Parent == root ? t.GameObject.Name : RelativePath(root, t.Parent) + "/" + t.GameObject.Name;

    private JsonObject WriteTree(GameObject go, RefScope refs)
    {
        var o = new JsonObject { ["name"] = go.Name };
        if (go.Tag != "Untagged") o["tag"] = go.Tag;
        if (go.Layer != 0) o["layer"] = go.Layer;
        if (!go.ActiveSelf) o["active"] = false;

        var t = go.Transform;
        var tr = new JsonObject();
        // A RectTransform's position goes out as anchoredPosition in the rect block below, so it
        // is left out here; its rotation and scale still use this block.
        if (t is not RectTransform && t.LocalPosition != Vector3.Zero) tr["position"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (t.LocalRotation != Quaternion.Identity) { var e = t.LocalEulerAngles; tr["rotation"] = Floats(e.X, e.Y, e.Z); }
        if (t.LocalScale != Vector3.One) tr["scale"] = Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        if (tr.Count > 0) o["transform"] = tr;
        if (t is RectTransform rt)
        {
            var ap = rt.AnchoredPosition3D;
            o["rect"] = new JsonObject
            {
                ["anchorMin"] = Floats(rt.AnchorMin.X, rt.AnchorMin.Y),
                ["anchorMax"] = Floats(rt.AnchorMax.X, rt.AnchorMax.Y),
                ["pivot"] = Floats(rt.Pivot.X, rt.Pivot.Y),
                ["sizeDelta"] = Floats(rt.SizeDelta.X, rt.SizeDelta.Y),
                ["anchoredPosition"] = ap.Z == 0f ? Floats(ap.X, ap.Y) : Floats(ap.X, ap.Y, ap.Z),
            };
        }

        var comps = new JsonArray();
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            comps.Add(WriteComponent(c, refs));
        }
        if (comps.Count > 0) o["components"] = comps;

        var kids = new JsonArray();
        foreach (var child in t.Children)
            if (!child.IsDestroyed) kids.Add(WriteTree(child.GameObject, refs));
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }

    private JsonObject WriteComponent(Component c, RefScope refs)
    {
        var type = c.GetType();
        var o = new JsonObject { ["type"] = TypeName(type) };
        if (c is Behaviour { Enabled: false }) o["enabled"] = false;
        object? fresh = null;
        try { fresh = Activator.CreateInstance(type, nonPublic: true); } catch (Exception) { /* then every field is written */ }
        var fields = new JsonObject();
        foreach (var (name, m) in SettableMembers.Of(type))
        {
            var mt = SettableMembers.TypeOf(m);
            if (typeof(Delegate).IsAssignableFrom(mt)) continue; // wiring made at run time
            var value = SettableMembers.Get(m, c);
            var node = Write(value, mt, refs, $"{type.Name}.{name}", 0);
            // A field with initialiser 5 is dropped at 5 but written at 0, since the comparison is
            // with the fresh instance and not with the type's zero. Two nulls compare equal, so a
            // null field whose default is null is dropped too.
            if (fresh is not null && JsonNode.DeepEquals(node, DefaultNode(SettableMembers.Get(m, fresh), mt))) continue;
            fields[name] = node;
        }
        if (fields.Count > 0) o["fields"] = fields;
        return o;
    }

    // a default is compared in the written form; references in a fresh instance are null
    private JsonNode? DefaultNode(object? value, Type t)
    {
        // This scope claims no transform, so nothing here turns into a path. A default that cannot
        // be written counts as null, and a non-null value is then kept in the output.
        try { return Write(value, t, new RefScope(_ => "", _ => false, _ => null), "", 0); }
        catch (Exception) { return null; }
    }

    private static string TypeName(Type t)
    {
        // The short name is used only if it looks up to this very type; otherwise the full name is
        // tried under the same test.
        if (ComponentTypes.TryFind(t.Name, out var found, out _) && found == t) return t.Name;
        if (t.FullName is { } full && ComponentTypes.TryFind(full, out found, out _) && found == t) return full;
        throw new InvalidOperationException($"component type {t.FullName} is not registered with ComponentTypes");
    }

    /// <summary>
    /// References inside the tree are caught before the asset lookup, so they become paths even
    /// when the object also has an asset key. ComponentRef needs the declared type to tell whether
    /// the runtime type must be named.
    /// </summary>
    private JsonNode? Write(object? value, Type declared, RefScope refs, string where, int depth)
    {
        // Depth starts at 0 for a component field and grows by one per list or object level; 32 is
        // still written and 33 throws, which ends an object that contains itself.
        if (depth > 32) throw new InvalidOperationException($"{where}: nested too deeply (a cycle?)");
        switch (value)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case float f: return f;
            case double d: return d;
            case int i: return i;
            case long l: return l;
            case short sh: return sh;
            case byte by: return by;
            case sbyte sb: return sb;
            case uint ui: return ui;
            case ushort us: return us;
            case ulong ul: return ul;
            case decimal m: return m;
            case char ch: return ch.ToString();
            case Enum e:
                // A combination of flags such as 1 | 2 has no name unless a member equals 3, and
                // is then refused.
                var name = Enum.GetName(e.GetType(), e) ?? throw new InvalidOperationException($"{where}: {e} has no single name");
                return name;
            case Vector2 v: return Floats(v.X, v.Y);
            case Vector3 v: return Floats(v.X, v.Y, v.Z);
            case Vector4 v: return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            // Red 255, green 128, blue 0 and alpha 255 give "#FF8000FF".
            case Color32 c: return $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
            case GameObject go when refs.Contains(go.Transform): return new JsonObject { ["ref"] = refs.Checked(go.Transform, where) };
            case Component comp when refs.Contains(comp.Transform): return ComponentRef(comp, declared, refs, where);
        }
        if (value is EngineObject eo)
        {
            if (_assetKey(eo) is { } key) return new JsonObject { ["asset"] = key.Bundle, ["name"] = key.Name };
            if (eo is GameObject or Component) throw new InvalidOperationException($"{where}: refers to '{eo.Name}' outside the tree, which is no known asset");
        }
        var t = value.GetType();
        if (value is IList list && (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var arr = new JsonArray();
            int i = 0;
            foreach (var item in list) arr.Add(Write(item, et, refs, $"{where}[{i++}]", depth + 1));
            return arr;
        }
        // Inlining takes a value type, or a class with a public constructor that can be called
        // without arguments. Members are not compared with defaults at this level, so unchanged
        // ones are written as well.
        if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null || t.GetConstructors().Any(c => c.GetParameters().All(p => p.IsOptional)))
        {
            var o = new JsonObject();
            foreach (var (name, m) in SettableMembers.Of(t))
            {
                var mt = SettableMembers.TypeOf(m);
                if (typeof(Delegate).IsAssignableFrom(mt)) continue;
                o[name] = Write(SettableMembers.Get(m, value), mt, refs, $"{where}.{name}", depth + 1);
            }
            return o;
        }
        throw new InvalidOperationException($"{where}: a {t.Name} cannot be written");
    }

    private static JsonObject ComponentRef(Component comp, Type declared, RefScope refs, string where)
    {
        var go = comp.GameObject;
        var path = refs.Checked(comp.Transform, where);
        var o = new JsonObject { ["ref"] = path };
        var type = comp.GetType();
        // A field declared as a base type but holding a derived component needs the type name as
        // well; when both types match, the path is enough.
        if (type != declared) o["component"] = TypeName(type);
        // the loader takes the first component of the type on that object
        if (go.GetComponent(type) != comp) throw new InvalidOperationException($"{where}: '{path}' has more than one {type.Name}; only the first can be referenced");
        return o;
    }

    private static JsonArray Floats(params float[] f)
    {
        var a = new JsonArray();
        foreach (var x in f) a.Add(x);
        return a;
    }
}
