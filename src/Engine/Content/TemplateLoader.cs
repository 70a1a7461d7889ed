/*
 * Turns JSON text into templates, scenes and post-effect profiles, and reports bad content as a
 * TemplateFormatException with the JSON path. Each load parses the text and makes one Reader,
 * which holds the state of that file. For templates and scenes the Reader works in two passes:
 * BuildTree creates the objects and components and queues the component fields, then BindAll
 * converts and sets them. FindRef has to be set between the two passes, because references are
 * looked up through it. Profiles have no object tree, so their fields are set at once. Convert is
 * the centre of the second pass and calls itself for nested values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads templates and scenes from JSON. A template is one object tree; a scene is
/// <c>{"name": ..., "objects": [trees]}</c>. Each object:
/// <code>
/// { "name": "a", "tag": "Untagged", "layer": 0, "active": true,
///   "transform": { "position": [x,y,z], "rotation": [ex,ey,ez], "scale": [x,y,z] },
///   "rect": { "anchorMin": [x,y], "anchorMax": [x,y], "pivot": [x,y], "sizeDelta": [w,h], "anchoredPosition": [x,y(,z)] },
///   "components": [ { "type": "Name", "enabled": true, "fields": { "member": value } } ],
///   "children": [ ... ] }
/// </code>
/// References: <c>{"ref": "a/b", "component": "Type"}</c> by path from the template root (a scene's
/// paths start with a root object's name; "" is the template root), and
/// <c>{"asset": "bundle/key", "name": "x"}</c> through the <see cref="IAssetResolver"/>.
/// </summary>
public sealed class TemplateLoader
{
    /// <summary>
    /// Nesting deeper than MaxDepth is a parse error. Each level of children uses two levels of
    /// depth, one for the array and one for the object in it.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// Keys allowed at each place in a file, matched with exact case by ExpectObject. A new key
    /// must be added here as well as read below, or files that use it are rejected as having an
    /// unknown key.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "transform", "rect", "components", "children" };
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] SceneKeys = { "name", "objects" };
    private static readonly string[] ProfileKeys = { "shaders", "effects" };
    private static readonly string[] EffectKeys = { "type", "enabled", "active", "fields" };

    /// <summary>
    /// May be null: files without asset references still load, and the first asset reference fails
    /// in ResolveAsset.
    /// </summary>
    public IAssetResolver? Assets { get; }

    public TemplateLoader(IAssetResolver? assets = null) { Assets = assets; }

    /// <summary>
    /// The path also serves as the file name in error messages. Errors from reading the file itself
    /// pass through as they are, not as TemplateFormatException.
    /// </summary>
    public GameObject LoadTemplateFile(string path) => LoadTemplate(File.ReadAllText(path), path);

    /// <summary>Builds an inactive, detached template that <see cref="EngineObject.Instantiate{T}"/> copies.</summary>
    public GameObject LoadTemplate(string json, string fileName)
    {
        // The queued component fields are JsonElements that read from this document, so it has to
        // stay open until BindAll has run.
        using var doc = Parse(json, fileName);
        var r = new Reader(this, fileName);
        var root = r.BuildTree(doc.RootElement, "$");
        root.IsTemplate = true;
        // Paths are relative to the root and leave out its own name. This must be set before
        // BindAll, since the default lookup finds nothing and every reference would be reported as
        // dangling.
        r.FindRef = path => path is "" or "." ? root.Transform : root.Transform.Find(path);
        r.BindAll();
        return root;
    }

    public Scene LoadSceneFile(string path, bool makeActive = true) => LoadScene(File.ReadAllText(path), path, makeActive);

    /// <summary>Builds a scene, adds it to the loaded scenes and wakes its active objects. Nothing is added when the file is bad.</summary>
    public Scene LoadScene(string json, string fileName, bool makeActive = true)
    {
        using var doc = Parse(json, fileName);
        var r = new Reader(this, fileName);
        var top = doc.RootElement;
        r.ExpectObject(top, "$", SceneKeys);
        // Without a name, the file name serves: 'levels/intro.json' gives 'intro'.
        string name = top.TryGetProperty("name", out var n) ? r.String(n, "$.name") : Path.GetFileNameWithoutExtension(fileName);
        var roots = new List<GameObject>();
        if (top.TryGetProperty("objects", out var objs))
        {
            r.Expect(objs, JsonValueKind.Array, "$.objects", "an array of objects");
            int i = 0;
            foreach (var o in objs.EnumerateArray()) { roots.Add(r.BuildTree(o, $"$.objects[{i}]")); i++; }
        }
        // For '/World/Lamp/Bulb' the leading slash is dropped, 'World' picks the root and
        // 'Lamp/Bulb' is looked up under it. Several roots may share a name: they are tried in
        // file order, and the first one that contains the rest of the path wins.
        r.FindRef = path =>
        {
            var trimmed = path.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in roots)
            {
                if (root.Name != rootName) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (t is not null) return t;
            }
            return null;
        };
        // Fields and references are converted here, before the scene is created and registered.
        // Moved below Scenes.Add, a bad field would throw with a half-filled scene already in the
        // list.
        r.BindAll();

        var scene = new Scene(name) { Path = fileName };
        foreach (var root in roots)
        {
            // Both directions of the link are set: the root knows its scene and the scene lists
            // the root.
            root.OwnerScene = scene;
            scene.AddRoot(root);
        }
        var ctx = EngineContext.Current;
        ctx.Scenes.Add(scene, makeActive);
        // A separate loop, so that every root belongs to the registered scene before the first one
        // is activated. The state is tested just before each activation, so a root that was
        // destroyed or switched off while an earlier one woke is skipped.
        foreach (var root in roots)
            if (!root.IsDestroyed && root.ActiveInHierarchy) Lifecycle.Activate(root);
        return scene;
    }

    /// <summary>Reads a post-effect profile (see <see cref="PostEffectProfile"/>); its shader references go through the asset resolver.</summary>
    public PostEffectProfile LoadProfile(string json, string fileName)
    {
        // No tree is built here and FindRef keeps its default, so an object reference inside an
        // effect's fields fails as dangling; asset references work as they do in templates.
        using var doc = Parse(json, fileName);
        var r = new Reader(this, fileName);
        var top = doc.RootElement;
        r.ExpectObject(top, "$", ProfileKeys);
        var profile = new PostEffectProfile { Name = Path.GetFileNameWithoutExtension(fileName) };
        if (top.TryGetProperty("shaders", out var shaders))
        {
            r.Expect(shaders, JsonValueKind.Array, "$.shaders", "an array of shader references");
            int i = 0;
            foreach (var s in shaders.EnumerateArray())
            {
                var at = $"$.shaders[{i++}]";
                // Tested before Convert, which would accept null for a reference type or try to
                // build a plain object in place; this way an entry can only come from the asset
                // resolver.
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("asset", out _)) throw new TemplateFormatException(fileName, at, "expected a shader reference {\"asset\": ..., \"name\": ...}");
                profile.AddShader((Shader)r.Convert(s, typeof(Shader), at)!);
            }
        }
        if (top.TryGetProperty("effects", out var effects))
        {
            r.Expect(effects, JsonValueKind.Array, "$.effects", "an array of effects");
            int i = 0;
            // Holds the effect type names used so far, so a profile has at most one entry for each
            // name.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in effects.EnumerateArray())
            {
                var at = $"$.effects[{i++}]";
                r.ExpectObject(e, at, EffectKeys);
                var typeName = r.String(e.TryGetProperty("type", out var tn) ? tn : throw new TemplateFormatException(fileName, at, "an effect needs a \"type\""), at + ".type");
                if (!ComponentTypes.TryFindEffect(typeName, out var type, out var problem)) throw new TemplateFormatException(fileName, at + ".type", problem!);
                if (!seen.Add(typeName)) throw new TemplateFormatException(fileName, at + ".type", $"a second '{typeName}'");
                // Created with the type's own defaults; enabled, active and fields overwrite only
                // what the file gives.
                var settings = (PostEffectSettings)Activator.CreateInstance(type)!;
                if (e.TryGetProperty("enabled", out var en)) settings.Enabled = (bool)r.Convert(en, typeof(bool), at + ".enabled")!;
                if (e.TryGetProperty("active", out var ac)) settings.Active = (bool)r.Convert(ac, typeof(bool), at + ".active")!;
                if (e.TryGetProperty("fields", out var fields))
                {
                    r.Expect(fields, JsonValueKind.Object, at + ".fields", "an object of field values");
                    r.SetMembers(settings, fields, at + ".fields");
                }
                profile.AddSettings(settings);
            }
        }
        return profile;
    }

    /// <summary>
    /// Syntax errors end here and get the parser's path, or '$' when it has none. Errors in the
    /// meaning of well-formed JSON are raised later through Reader.Fail.
    /// </summary>
    private static JsonDocument Parse(string json, string fileName)
    {
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e)
        {
            throw new TemplateFormatException(fileName, e.Path ?? "$", JsonErrorText.Of(e), e);
        }
    }

    /// <summary>State of one file being read: the objects built so far and the fields still to set.</summary>
    private sealed class Reader
    {
        private readonly TemplateLoader _owner;
        private readonly string _file;
        /// <summary>
        /// Filled by AddComponent and read by BindAll in the same order: the components of an
        /// object in file order, then those of its children. The path is kept so that a late error
        /// can still name its place in the file.
        /// </summary>
        private readonly List<(Component Target, JsonElement Fields, string Path)> _pending = new();
        /// <summary>
        /// Turns the path of a reference into a transform, or null when there is none. The load
        /// method supplies it once the roots are known, because templates and scenes resolve paths
        /// differently.
        /// </summary>
        public Func<string, Transform?> FindRef = _ => null;

        public Reader(TemplateLoader owner, string file) { _owner = owner; _file = file; }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write 'throw Fail(...)', which
        /// also works after '??' and lets the compiler see that the path ends.
        /// </summary>
        private TemplateFormatException Fail(string path, string problem, Exception? inner = null) => new(_file, path, problem, inner);

        /// <summary>
        /// Builds one object and, by recursion, everything below it. On return the components exist
        /// but their fields are still unset. The path grows with the recursion, for example
        /// '$.objects[0].children[2]'.
        /// </summary>
        public GameObject BuildTree(JsonElement node, string path)
        {
            ExpectObject(node, path, ObjectKeys);
            string name = node.TryGetProperty("name", out var n) ? String(n, path + ".name") : "GameObject";
            // The mere presence of 'rect' makes this a UI object, even when it is empty. The flag
            // goes to the GameObject constructor, and the cast to RectTransform below relies on
            // it.
            bool ui = node.TryGetProperty("rect", out var rect);
            var go = new GameObject(name, ui, detached: true);
            if (node.TryGetProperty("tag", out var tag)) go.Tag = String(tag, path + ".tag");
            if (node.TryGetProperty("layer", out var layer))
            {
                int l = (int)Convert(layer, typeof(int), path + ".layer")!;
                // Both ends are allowed: 0 and 31 pass, -1 and 32 fail.
                if (l is < 0 or > 31) throw Fail(path + ".layer", $"layer {l} is outside 0..31");
                go.Layer = l;
            }
            if (node.TryGetProperty("active", out var active)) go.SetActiveSilently((bool)Convert(active, typeof(bool), path + ".active")!);

            if (node.TryGetProperty("transform", out var tr)) ReadTransform(go.Transform, tr, path + ".transform", ui);
            if (ui) ReadRect((RectTransform)go.Transform, rect, path + ".rect");

            if (node.TryGetProperty("components", out var comps))
            {
                Expect(comps, JsonValueKind.Array, path + ".components", "an array of components");
                int i = 0;
                foreach (var c in comps.EnumerateArray()) { AddComponent(go, c, $"{path}.components[{i}]"); i++; }
            }
            if (node.TryGetProperty("children", out var kids))
            {
                Expect(kids, JsonValueKind.Array, path + ".children", "an array of objects");
                int i = 0;
                foreach (var k in kids.EnumerateArray())
                {
                    // The child's whole subtree is finished before it is attached, and children
                    // are attached in file order.
                    var child = BuildTree(k, $"{path}.children[{i}]");
                    go.Transform.AttachChildSilently(child.Transform);
                    i++;
                }
            }
            return go;
        }

        /// <summary>
        /// Keys that are missing leave the transform's values as they were. Rotation is given as
        /// three Euler angles here, unlike a Quaternion field, which takes four numbers.
        /// </summary>
        private void ReadTransform(Transform t, JsonElement node, string path, bool ui)
        {
            ExpectObject(node, path, TransformKeys);
            if (node.TryGetProperty("position", out var p))
            {
                // Refused instead of ignored, so that a UI object has a single source for its
                // place. Rotation and scale are still accepted for it.
                if (ui) throw Fail(path + ".position", "a UI object is placed by rect.anchoredPosition");
                t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), path + ".position")!;
            }
            if (node.TryGetProperty("rotation", out var r)) t.LocalEulerAngles = (Vector3)Convert(r, typeof(Vector3), path + ".rotation")!;
            if (node.TryGetProperty("scale", out var s)) t.LocalScale = (Vector3)Convert(s, typeof(Vector3), path + ".scale")!;
        }

        private void ReadRect(RectTransform rt, JsonElement node, string path)
        {
            ExpectObject(node, path, RectKeys);
            if (node.TryGetProperty("anchorMin", out var a)) rt.AnchorMin = (Vector2)Convert(a, typeof(Vector2), path + ".anchorMin")!;
            if (node.TryGetProperty("anchorMax", out var b)) rt.AnchorMax = (Vector2)Convert(b, typeof(Vector2), path + ".anchorMax")!;
            if (node.TryGetProperty("pivot", out var p)) rt.Pivot = (Vector2)Convert(p, typeof(Vector2), path + ".pivot")!;
            if (node.TryGetProperty("sizeDelta", out var s)) rt.SizeDelta = (Vector2)Convert(s, typeof(Vector2), path + ".sizeDelta")!;
            if (node.TryGetProperty("anchoredPosition", out var ap))
            {
                // The length picks the property: [10, 20] sets the 2D position and [10, 20, 5] the
                // 3D one. Every other length, and a value that is no array, goes to the Vector2
                // branch and gets its error message there.
                if (ap.ValueKind == JsonValueKind.Array && ap.GetArrayLength() == 3)
                    rt.AnchoredPosition3D = (Vector3)Convert(ap, typeof(Vector3), path + ".anchoredPosition")!;
                else rt.AnchoredPosition = (Vector2)Convert(ap, typeof(Vector2), path + ".anchoredPosition")!;
            }
        }

        private void AddComponent(GameObject go, JsonElement node, string path)
        {
            ExpectObject(node, path, ComponentKeys);
            if (!node.TryGetProperty("type", out var typeNode)) throw Fail(path, "a component needs a \"type\"");
            var typeName = String(typeNode, path + ".type");
            if (!ComponentTypes.TryFind(typeName, out var type, out var problem)) throw Fail(path + ".type", problem!);
            // Covers Transform and the types derived from it, such as RectTransform, since the
            // GameObject already has its transform by now.
            if (typeof(Transform).IsAssignableFrom(type))
                throw Fail(path + ".type", "the transform is given by \"transform\" and \"rect\", not as a component");
            Component c;
            // A non-public parameterless constructor is enough. Reflection wraps an exception
            // thrown by the constructor, so the message is taken from the inner exception when
            // there is one.
            try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) { throw Fail(path + ".type", $"component type '{typeName}' could not be created: {(e.InnerException ?? e).Message}", e); }
            go.AddComponentSilently(c);
            if (node.TryGetProperty("enabled", out var en))
            {
                // The key is an error on a component that is not a Behaviour, even with the value
                // true.
                if (c is not Behaviour b) throw Fail(path + ".enabled", $"'{typeName}' has no enabled flag");
                b.SetEnabledSilently((bool)Convert(en, typeof(bool), path + ".enabled")!);
            }
            if (node.TryGetProperty("fields", out var fields))
            {
                Expect(fields, JsonValueKind.Object, path + ".fields", "an object of field values");
                // Only queued: a reference in these fields may point at a sibling or child that
                // has not been built yet.
                _pending.Add((c, fields, path + ".fields"));
            }
        }

        /// <summary>Sets component fields once the whole tree exists, so references may point anywhere in it.</summary>
        public void BindAll()
        {
            // Runs once per file, after FindRef is set. The first bad field throws and leaves the
            // remaining ones unset, and the load methods then return nothing.
            foreach (var (target, fields, path) in _pending) SetMembers(target, fields, path);
        }

        /// <summary>
        /// Sets members on components, effect settings and plain objects built in place, so all
        /// three follow the same naming and type rules. Members that the file does not mention keep
        /// their current values.
        /// </summary>
        public void SetMembers(object target, JsonElement fields, string path)
        {
            var type = target.GetType();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in fields.EnumerateObject())
            {
                var at = $"{path}.{prop.Name}";
                // EnumerateObject yields repeated names one by one, so without this check the last
                // value would silently win.
                if (!seen.Add(prop.Name)) throw Fail(at, $"'{prop.Name}' is given twice");
                var m = SettableMembers.Find(type, prop.Name) ?? throw Fail(at, $"unknown field '{prop.Name}' on {type.Name}");
                var value = Convert(prop.Value, SettableMembers.TypeOf(m), at);
                // A property setter that throws arrives wrapped, and its own message is the inner
                // one. Conversion errors were raised a line earlier with their own, often deeper,
                // path.
                try { SettableMembers.Set(m, target, value); }
                catch (TargetInvocationException e) { throw Fail(at, $"setting '{prop.Name}' failed: {e.InnerException?.Message}", e); }
            }
        }

        /// <summary>
        /// Turns a JSON value into an object of the given type or throws with the path. The order
        /// of the tests matters: asset references come first because they can fill a field of any
        /// type, then null, then simple types, references, collections and finally plain objects.
        /// </summary>
        public object? Convert(JsonElement v, Type t, string path)
        {
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _)) return ResolveAsset(v, t, path);
            if (v.ValueKind == JsonValueKind.Null)
            {
                // Null is accepted for reference types and for nullable value types such as
                // 'int?'. For a plain 'int' it is an error, not zero.
                if (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null) return null;
                throw Fail(path, $"null is not a {Describe(t)}");
            }
            // From here on 'int?' is handled as 'int'. This has to follow the null test, which
            // needs to know that the type was nullable.
            if (Nullable.GetUnderlyingType(t) is { } under) t = under;

            if (t == typeof(string)) { Expect(v, JsonValueKind.String, path, "a string"); return v.GetString(); }
            if (t == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
                throw Fail(path, $"expected true or false, found {Found(v)}");
            }
            if (t.IsEnum) return ReadEnum(v, t, path);
            if (IsNumber(t)) return ReadNumber(v, t, path);
            if (t == typeof(char))
            {
                // Anything but a string becomes the empty string, so it fails the length test and
                // shares that error message.
                var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                if (s.Length != 1) throw Fail(path, $"expected a one-character string, found {Found(v)}");
                return s[0];
            }
            if (t == typeof(Vector2)) { var f = Floats(v, path, 2, 2); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, path, 3, 3); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, path, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion))
            {
                var f = Floats(v, path, 4, 4);
                var q = new Quaternion(f[0], f[1], f[2], f[3]);
                // Compares the squared length, so the limit is a length of about 0.000001.
                // Normalizing something shorter would divide by almost zero. Other lengths are
                // fine: [0, 0, 0, 2] becomes [0, 0, 0, 1].
                if (q.LengthSquared() < 1e-12f) throw Fail(path, "a rotation [x, y, z, w] must not be all zeros");
                return Quaternion.Normalize(q);
            }
            if (t == typeof(Color)) return ReadColor(v, path);
            if (t == typeof(Color32)) return (Color32)ReadColor(v, path);

            if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return ResolveRef(v, t, path);
            // an interface field (a canvas's camera) takes a reference to a component that implements it
            if (t.IsInterface && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)) return ResolveRef(v, t, path);

            // Elements go back through Convert with their own index in the path, so arrays of
            // arrays, references and plain objects work. Arrays with more than one dimension fall
            // through to the error at the end.
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var et = t.GetElementType()!;
                Expect(v, JsonValueKind.Array, path, "an array");
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray()) { arr.SetValue(Convert(e, et, $"{path}[{i}]"), i); i++; }
                return arr;
            }
            // Matches exactly List<T>, not an interface or a derived class. A new list is made,
            // which replaces the one the member held instead of adding to it.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                Expect(v, JsonValueKind.Array, path, "an array");
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) { list.Add(Convert(e, et, $"{path}[{i}]")); i++; }
                return list;
            }
            // Gives a clear message; otherwise ReadPlain would complain about an unknown field
            // named 'ref'.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _)) throw Fail(path, $"a {Describe(t)} cannot hold an object reference");
            if (v.ValueKind == JsonValueKind.Object && CanBuildInline(t)) return ReadPlain(v, t, path);
            throw Fail(path, $"a field of type {Describe(t)} cannot be set from a file (found {Found(v)})");
        }

        /// <summary>
        /// Decides whether a JSON object can become a new instance. Structs always can; a class
        /// needs a public constructor that can be called without arguments.
        /// </summary>
        private static bool CanBuildInline(Type t) =>
            !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) && !t.IsPointer
            && (t.IsValueType || Ctor(t) is not null);

        /// <summary>
        /// Prefers the parameterless constructor, then takes the first public one whose parameters
        /// are all optional.
        /// </summary>
        private static ConstructorInfo? Ctor(Type t) =>
            t.GetConstructor(Type.EmptyTypes)
            ?? t.GetConstructors().FirstOrDefault(c => c.GetParameters().All(p => p.IsOptional));

        private object ReadPlain(JsonElement v, Type t, string path)
        {
            object target;
            try
            {
                if (t.IsValueType) target = Activator.CreateInstance(t)!;
                else
                {
                    var ctor = Ctor(t)!;
                    // Passes the declared defaults: for a constructor with the single parameter
                    // 'int size = 4' the argument list is { 4 }. With no parameters the list is
                    // empty.
                    target = ctor.Invoke(ctor.GetParameters().Select(p => p.DefaultValue).ToArray());
                }
            }
            catch (Exception e) { throw Fail(path, $"a {Describe(t)} could not be created: {(e.InnerException ?? e).Message}", e); }
            SetMembers(target, v, path); // works on the box for structs
            return target;
        }

        /// <summary>
        /// Finds the object by path, then picks what the field receives: the GameObject itself or
        /// one of its components.
        /// </summary>
        private object ResolveRef(JsonElement v, Type t, string path)
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var refNode))
                throw Fail(path, $"expected an object reference {{\"ref\": \"path\"}} for a {Describe(t)}, found {Found(v)}");
            ExpectObject(v, path, new[] { "ref", "component" });
            var refPath = String(refNode, path + ".ref");
            var target = FindRef(refPath) ?? throw Fail(path + ".ref", $"dangling reference: no object at '{refPath}'");
            var go = target.GameObject;

            // Without a 'component' key the field's own type, which may be an interface, is what
            // gets looked up on the object. With the key, the named type replaces it.
            Type want = t;
            if (v.TryGetProperty("component", out var compNode))
            {
                var cname = String(compNode, path + ".component");
                if (!ComponentTypes.TryFind(cname, out want, out var problem)) throw Fail(path + ".component", problem!);
            }
            object? found = typeof(GameObject).IsAssignableFrom(want) ? go : go.GetComponent(want);
            if (found is null) throw Fail(path, $"dangling reference: '{refPath}' has no {want.Name}");
            // Needed because a 'component' key can name a type the field cannot hold; for example,
            // a component named for a GameObject field is refused here.
            if (!t.IsInstanceOfType(found)) throw Fail(path, $"'{refPath}' gives a {found.GetType().Name}, the field needs a {Describe(t)}");
            return found;
        }

        private object ResolveAsset(JsonElement v, Type t, string path)
        {
            ExpectObject(v, path, new[] { "asset", "name" });
            // GetProperty throws when the key is missing, but Convert comes here only after it has
            // seen 'asset'.
            var key = String(v.GetProperty("asset"), path + ".asset");
            if (!v.TryGetProperty("name", out var nameNode)) throw Fail(path, "an asset reference needs a \"name\"");
            var name = String(nameNode, path + ".name");
            var assets = _owner.Assets ?? throw Fail(path, $"asset '{key}' '{name}' is referenced but no asset resolver was given");
            object? asset;
            // The resolver may load another template, whose TemplateFormatException already names
            // the inner file and path; it passes unchanged. Other exceptions say nothing about
            // this file, so they are wrapped with the path of the reference.
            try { asset = assets.Resolve(key, name, t); }
            catch (TemplateFormatException) { throw; }
            catch (Exception e) { throw Fail(path, $"asset '{key}' '{name}' could not be loaded: {e.Message}", e); }
            if (asset is null) throw Fail(path, $"missing asset '{name}' in bundle '{key}'");
            // The resolver returns a plain object, so the type is checked here; otherwise the
            // mismatch would only show when the member is set.
            if (!t.IsInstanceOfType(asset)) throw Fail(path, $"asset '{key}' '{name}' is a {asset.GetType().Name}, the field needs a {Describe(t)}");
            return asset;
        }

        /// <summary>
        /// Case matters: 'red' does not match a member named 'Red'. The error lists the names that
        /// are accepted.
        /// </summary>
        private object ReadEnum(JsonElement v, Type t, string path)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(path, $"expected a {t.Name} name, found {Found(v)}");
            var s = v.GetString()!;
            // exactly one declared name: no numbers, no "A, B" combinations
            if (Array.IndexOf(Enum.GetNames(t), s) < 0)
                throw Fail(path, $"'{s}' is not a {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))})");
            return Enum.Parse(t, s);
        }

        /// <summary>
        /// A type added here also needs a way through ReadNumber. Those without a branch of their
        /// own there are read as long and then narrowed.
        /// </summary>
        private static bool IsNumber(Type t) =>
            t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(decimal);

        /// <summary>
        /// The result is boxed as exactly the requested type, which callers depend on when they
        /// unbox it with a cast such as '(int)'.
        /// </summary>
        private object ReadNumber(JsonElement v, Type t, string path)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a number, found {Found(v)}");
            if (t == typeof(float))
            {
                double d = v.GetDouble();
                // A value such as 1e39 would turn into infinity in the cast, so it is rejected
                // first. Small losses of precision are accepted.
                if (Math.Abs(d) > float.MaxValue) throw Fail(path, $"{v.GetRawText()} is out of range for a float");
                return (float)d;
            }
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(decimal))
            {
                if (v.TryGetDecimal(out var m)) return m;
                throw Fail(path, $"{v.GetRawText()} is out of range for a decimal");
            }
            // Has its own branch because values above 9223372036854775807 fit a ulong but not the
            // long used below.
            if (t == typeof(ulong))
            {
                if (v.TryGetUInt64(out var u)) return u;
                throw Fail(path, $"expected a whole number in range for ulong, found {v.GetRawText()}");
            }
            // Only numbers written as integers pass: 2.5 fails, and so does 2.0.
            if (!v.TryGetInt64(out var l)) throw Fail(path, $"expected a whole number, found {v.GetRawText()}");
            // ChangeType checks the range instead of cutting bits off: 300 for a byte overflows
            // and is reported.
            try { return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(path, $"{l} is out of range for {t.Name}"); }
        }

        /// <summary>
        /// Reads between min and max numbers, both included. A value that is no array counts as
        /// length -1, so one test rejects it together with wrong lengths.
        /// </summary>
        private float[] Floats(JsonElement v, string path, int min, int max)
        {
            int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
            if (n < min || n > max)
                throw Fail(path, $"expected an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {Found(v)}");
            var f = new float[n];
            int i = 0;
            foreach (var e in v.EnumerateArray()) { f[i] = (float)ReadNumber(e, typeof(float), $"{path}[{i}]"); i++; }
            return f;
        }

        private Color ReadColor(JsonElement v, string path)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                if (TryParseHexColor(s, out var c)) return c;
                throw Fail(path, $"'{s}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            var f = Floats(v, path, 3, 4);
            // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1. The numbers are not
            // limited to 0..1 here.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        /// <summary>
        /// Called before the keys are read, so a misspelt key is reported instead of being ignored.
        /// </summary>
        public void ExpectObject(JsonElement v, string path, string[] allowed)
        {
            Expect(v, JsonValueKind.Object, path, "an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                // JsonDocument keeps repeated keys and TryGetProperty returns the last one, so a
                // repeated key would otherwise hide the earlier value.
                if (!seen.Add(p.Name)) throw Fail($"{path}.{p.Name}", $"'{p.Name}' is given twice");
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail($"{path}.{p.Name}", $"unknown key '{p.Name}' (expected one of: {string.Join(", ", allowed)})");
            }
        }

        public void Expect(JsonElement v, JsonValueKind kind, string path, string what)
        {
            if (v.ValueKind != kind) throw Fail(path, $"expected {what}, found {Found(v)}");
        }

        /// <summary>
        /// Unlike Convert for a string, this refuses null, so names, types and paths taken through
        /// it are never null.
        /// </summary>
        public string String(JsonElement v, string path)
        {
            Expect(v, JsonValueKind.String, path, "a string");
            return v.GetString()!;
        }

        private static string Found(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
            JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
            JsonValueKind.Number => $"the number {v.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "null",
        };

        /// <summary>
        /// Keeps error messages short: 40 characters stay whole, and from 41 on the first 40 are
        /// followed by dots.
        /// </summary>
        private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

        /// <summary>
        /// Writes generic types readably by cutting the name at the backtick and describing the
        /// arguments in turn: a list of int becomes 'List&lt;Int32&gt;'.
        /// </summary>
        private static string Describe(Type t) => t.IsGenericType
            ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>"
            : t.Name;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHexColor(string s, out Color color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits are moved up one byte and get full alpha: '#FF8000' parses as 00FF8000 and
        // becomes FF8000FF, which gives red 255, green 128, blue 0 and alpha 255. Eight digits
        // already have that layout.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
