/*
 * Turns the JSON text of clips and controllers into AnimationClip and AnimatorController objects,
 * and gives up at the first problem with a TemplateFormatException, so a caller gets a complete
 * object or none. ReadClip and ReadController each parse the text, make a Reader for the file name
 * and walk the tree downwards, building the JSON path of each element as they go for use in
 * errors. Reader.Keys checks an object before its values are fetched. Later parts are checked
 * against earlier ones, so a clip's length is settled before its events, and parameters and states
 * before transitions. IsKnownProperty decides which property names a curve may have, both here and
 * in AnimationClip.SetCurve.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The clip (".anim") and controller (".controller") files, JSON. A clip:
/// <code>
/// { "length": 1.0, "wrapMode": "Loop",
///   "curves": [ { "path": "Panel/Title", "property": "color.a", "keys": [[0, 0], [0.5, 1, 0, 0]] } ],
///   "events": [ { "time": 0.5, "function": "OnAnimationEvent", "string": "hit", "float": 0, "int": 0 } ] }
/// </code>
/// Keys are [time, value] joined by straight lines, or [time, value, inTangent, outTangent];
/// "active" curves step. Properties: localPosition.x/y/z, localEulerAngles.x/y/z, localScale.x/y/z,
/// anchoredPosition.x/y, sizeDelta.x/y, color.r/g/b/a (the object's graphic), alpha (its canvas
/// group), active, material.NAME (a float of its renderer's or graphic's own material),
/// field.TYPE.MEMBER and field.TYPE.MEMBER.x/y/z/w or .r/g/b/a (a number, vector or colour field of
/// the object's component of that class, e.g. field.Environment.fogNear). A controller:
/// <code>
/// { "parameters": [ { "name": "run", "type": "Bool", "default": false } ],
///   "layers": [ { "name": "Base", "defaultState": "Idle",
///     "states": [ { "name": "Idle", "clip": { "asset": "Anim/Idle.anim", "name": "Idle" }, "speed": 1 } ],
///     "transitions": [ { "from": "Idle", "to": "Run", "duration": 0.1, "exitTime": 0.9,
///                        "conditions": [ { "parameter": "run", "mode": "If" } ] } ] } ] }
/// </code>
/// A transition without "from" leaves any state. Every problem names the file and the JSON path.
/// </summary>
public static class AnimationFormat
{
    public const string ClipEnding = ".anim";
    public const string ControllerEnding = ".controller";

    /// <summary>
    /// Hand-written files may hold comments and trailing commas; both are skipped and never reach
    /// the readers.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// Groups that take x, y and z; the ones in Groups2 take x and y only.
    /// </summary>
    private static readonly string[] Groups3 = { "localPosition", "localEulerAngles", "localScale" };
    private static readonly string[] Groups2 = { "anchoredPosition", "sizeDelta" };

    /// <summary>
    /// Judges the name's form alone: whether a material has that float or a component that field is
    /// not looked up. Names with a free part (material, field) are tested by prefix first, because
    /// Split gives them axis -1 and they would be refused below.
    /// </summary>
    public static bool IsKnownProperty(string property)
    {
        if (property is "alpha" or "active") return true;
        if (property.StartsWith("material.", StringComparison.Ordinal)) return property.Length > "material.".Length;
        if (property.StartsWith(FieldPrefix, StringComparison.Ordinal)) return SplitField(property) is not null;
        var (group, axis) = Split(property);
        if (axis < 0) return false;
        // The axis was already looked up in "rgba" for this group, so any axis that is not
        // negative fits: "color.a" passes, while "color.x" has axis -1 and was refused above.
        if (group == "color") return true;
        if (Array.IndexOf(Groups3, group) >= 0) return axis < 3;
        // Split looks z up for every group but color, so "anchoredPosition.z" arrives with axis 2
        // and is refused here.
        return Array.IndexOf(Groups2, group) >= 0 && axis < 2;
    }

    private const string FieldPrefix = "field.";

    /// <summary>"field.Environment.lightColor.r" → ("Environment", "lightColor", 'r'); the part is '\0' for a whole number field.</summary>
    internal static (string Type, string Member, char Part)? SplitField(string property)
    {
        if (!property.StartsWith(FieldPrefix, StringComparison.Ordinal)) return null;
        var parts = property[FieldPrefix.Length..].Split('.');
        // Two or three parts, none empty: "field.Environment" has one part and "field.A..x" an
        // empty one, so both give null.
        if (parts.Length is < 2 or > 3 || parts.Any(p => p.Length == 0)) return null;
        if (parts.Length == 2) return (parts[0], parts[1], '\0');
        // The part must be one letter of either naming, xyzw or rgba. It is not compared with the
        // member's type, which is unknown here.
        return parts[2].Length == 1 && "xyzwrgba".Contains(parts[2][0]) ? (parts[0], parts[1], parts[2][0]) : null;
    }

    /// <summary>"localScale.y" → ("localScale", 1); "color.a" → ("color", 3); anything else has axis -1.</summary>
    internal static (string Group, int Axis) Split(string property)
    {
        int dot = property.IndexOf('.');
        if (dot < 0) return (property, -1);
        string group = property[..dot], part = property[(dot + 1)..];
        if (group is "material" or "field") return (group, -1);
        int axis = group == "color" ? "rgba".IndexOf(part, StringComparison.Ordinal) : "xyz".IndexOf(part, StringComparison.Ordinal);
        // The length test matters because IndexOf searches for a substring: "localScale.xy" would
        // be found at 0, and so would the empty part of "localScale.", and both would pass for x.
        return (group, part.Length == 1 ? axis : -1);
    }

    public static AnimationClip ReadClip(string json, string file, string name)
    {
        // The elements read below belong to this document and are unusable once it is disposed, so
        // everything the clip keeps is copied out as strings and numbers before the return.
        using var doc = Parse(json, file);
        var r = new Reader(file);
        var root = doc.RootElement;
        r.Keys(root, "$", "length", "wrapMode", "curves", "events");
        var clip = new AnimationClip(name);
        // Without the key the clip stays at WrapMode.Default.
        if (root.TryGetProperty("wrapMode", out var wm)) clip.WrapMode = r.Enum<WrapMode>(wm, "$.wrapMode");

        if (root.TryGetProperty("curves", out var curves))
        {
            int i = 0;
            // SetCurve replaces a curve of the same path and property without a word, so
            // duplicates have to be caught here. A missing path counts as "", so it clashes with
            // one written as "".
            var seen = new HashSet<(string, string)>();
            foreach (var c in r.Array(curves, "$.curves"))
            {
                string at = $"$.curves[{i++}]";
                r.Keys(c, at, "path", "property", "keys");
                string path = c.TryGetProperty("path", out var p) ? r.String(p, at + ".path") : "";
                string property = r.String(r.Required(c, "property", at), at + ".property");
                if (!IsKnownProperty(property)) throw r.Fail(at + ".property", $"'{property}' is not an animatable property");
                if (!seen.Add((path, property))) throw r.Fail(at, $"a second curve of '{property}' at path '{path}'");
                clip.SetCurve(path, property, ReadKeys(r, r.Required(c, "keys", at), at + ".keys", stepped: property == "active"));
            }
        }
        // Must come after the curves and before the events. Without this key clip.Length is worked
        // out from the last key, and the events below are checked against it.
        if (root.TryGetProperty("length", out var len))
        {
            float length = r.Number(len, "$.length");
            if (length < 0f) throw r.Fail("$.length", "a clip's length cannot be negative");
            clip.Length = length;
        }
        if (root.TryGetProperty("events", out var events))
        {
            int i = 0;
            foreach (var e in r.Array(events, "$.events"))
            {
                string at = $"$.events[{i++}]";
                r.Keys(e, at, "time", "function", "string", "float", "int");
                var ev = new AnimationEvent
                {
                    Time = r.Number(r.Required(e, "time", at), at + ".time"),
                    FunctionName = r.String(r.Required(e, "function", at), at + ".function"),
                    StringParameter = e.TryGetProperty("string", out var s) ? r.String(s, at + ".string") : "",
                    FloatParameter = e.TryGetProperty("float", out var f) ? r.Number(f, at + ".float") : 0f,
                    IntParameter = e.TryGetProperty("int", out var n) ? r.Int(n, at + ".int") : 0,
                };
                if (ev.FunctionName.Length == 0) throw r.Fail(at + ".function", "an event needs a function name");
                // The clip's length includes the events added so far, but each of those passed
                // this same test, so events cannot extend a clip. With keys up to 1 s and no
                // "length", an event at 1.2 s is refused; it needs "length": 1.2 or more.
                if (ev.Time < 0f || ev.Time > clip.Length)
                    throw r.Fail(at + ".time", $"the event at {Num(ev.Time)} s lies outside the clip (0 to {Num(clip.Length)} s)");
                // The file may list events in any order: AddEvent inserts each by time, and those
                // of equal time keep their order in the file.
                clip.AddEvent(ev);
            }
        }
        return clip;
    }

    /// <summary>
    /// Works in two passes, because the slope to the next key is known only when that key has been
    /// read. The first pass checks and collects the keys, the second fills in the tangents the file
    /// left out.
    /// </summary>
    private static AnimationCurve ReadKeys(Reader r, JsonElement keys, string path, bool stepped)
    {
        var list = new List<Keyframe>();
        var withTangents = new List<bool>();
        int i = 0;
        foreach (var k in r.Array(keys, path))
        {
            string at = $"{path}[{i++}]";
            // GetArrayLength throws on anything but an array, so other kinds get -1 and fail the
            // test below with a proper path.
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : -1;
            if (n is not (2 or 4)) throw r.Fail(at, "a key is [time, value] or [time, value, inTangent, outTangent]");
            var f = new float[n];
            int j = 0;
            foreach (var x in k.EnumerateArray()) { f[j] = r.Number(x, $"{at}[{j}]"); j++; }
            if (f[0] < 0f) throw r.Fail(at + "[0]", "a key time cannot be negative");
            // Strictly rising times keep Slope from dividing by zero and mean the curve's own sort
            // changes nothing. The comparison is made on floats, so two times that differ only
            // beyond float precision count as equal.
            if (list.Count > 0 && f[0] <= list[^1].Time) throw r.Fail(at + "[0]", "key times must rise");
            list.Add(n == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]));
            withTangents.Add(n == 4);
        }
        if (list.Count == 0) throw r.Fail(path, "a curve needs at least one key");
        var keysOut = list.ToArray();
        for (int k = 0; k < keysOut.Length; k++)
        {
            // An infinite tangent makes Evaluate hold the left key's value until the next key: [0,
            // 1], [0.5, 0] gives 1 at 0.49 and 0 at 0.5. This overrides tangents written in the
            // file.
            if (stepped) { keysOut[k].InTangent = keysOut[k].OutTangent = float.PositiveInfinity; continue; }
            if (withTangents[k]) continue;
            // a key without tangents joins its neighbours by straight lines
            if (k > 0) keysOut[k].InTangent = Slope(list[k - 1], list[k]);
            // For [0, 0], [0.5, 1, 0, 0], [1, 0] the first key gets out slope 1 / 0.5 = 2 and the
            // last in slope -2, while the middle one keeps its zeros. The first in and last out
            // tangents stay 0 and have no effect, as the curve holds its end values outside the
            // keys.
            if (k + 1 < keysOut.Length) keysOut[k].OutTangent = Slope(list[k], list[k + 1]);
        }
        return new AnimationCurve(keysOut);

        static float Slope(Keyframe a, Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);
    }

    /// <summary>Reads a controller; <paramref name="clips"/> gives the clip of a reference (bundle key, asset name) or null.</summary>
    public static AnimatorController ReadController(string json, string file, string name, Func<string, string, AnimationClip?> clips)
    {
        using var doc = Parse(json, file);
        var r = new Reader(file);
        var root = doc.RootElement;
        r.Keys(root, "$", "parameters", "layers");
        var c = new AnimatorController(name);

        // Parameters come first because the conditions of transitions are looked up among them.
        // The reads go by key, so the order in the file does not matter.
        if (root.TryGetProperty("parameters", out var ps))
        {
            int i = 0;
            foreach (var p in r.Array(ps, "$.parameters"))
            {
                string at = $"$.parameters[{i++}]";
                r.Keys(p, at, "name", "type", "default");
                string pname = r.String(r.Required(p, "name", at), at + ".name");
                var type = r.Enum<AnimatorControllerParameterType>(r.Required(p, "type", at), at + ".type");
                // Defaults of all types are carried as a float: a Bool becomes 1 or 0, and a
                // missing default is 0.
                float def = 0f;
                if (p.TryGetProperty("default", out var d))
                {
                    if (type is AnimatorControllerParameterType.Bool)
                    {
                        if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw r.Fail(at + ".default", "a Bool's default is true or false");
                        def = d.GetBoolean() ? 1f : 0f;
                    }
                    else if (type is AnimatorControllerParameterType.Trigger) throw r.Fail(at + ".default", "a Trigger has no default");
                    else def = type is AnimatorControllerParameterType.Int ? r.Int(d, at + ".default") : r.Number(d, at + ".default");
                }
                if (c.Parameters.Any(x => x.Name == pname)) throw r.Fail(at + ".name", $"parameter '{pname}' is given twice");
                c.AddParameter(pname, type, def);
            }
        }

        int li = 0;
        foreach (var l in r.Array(r.Required(root, "layers", "$"), "$.layers"))
        {
            string at = $"$.layers[{li++}]";
            r.Keys(l, at, "name", "defaultState", "states", "transitions");
            var layer = c.AddLayer(l.TryGetProperty("name", out var ln) ? r.String(ln, at + ".name") : "Base Layer");
            int si = 0;
            // All states of the layer are added before defaultState and the transitions are read,
            // since both name states and FindState must already know them. A transition can
            // therefore only refer to states of its own layer.
            foreach (var s in r.Array(r.Required(l, "states", at), at + ".states"))
            {
                string sat = $"{at}.states[{si++}]";
                r.Keys(s, sat, "name", "clip", "speed");
                string sname = r.String(r.Required(s, "name", sat), sat + ".name");
                if (layer.FindState(sname) >= 0) throw r.Fail(sat + ".name", $"state '{sname}' is given twice");
                // A state may have no clip; it is then added with null. A reference that is given
                // but cannot be resolved is an error instead.
                AnimationClip? clip = null;
                if (s.TryGetProperty("clip", out var cref))
                {
                    r.Keys(cref, sat + ".clip", "asset", "name");
                    string key = r.String(r.Required(cref, "asset", sat + ".clip"), sat + ".clip.asset");
                    // Without a name the clip is taken to be called like its file:
                    // "Anim/Idle.anim" gives "Idle".
                    string clipName = cref.TryGetProperty("name", out var cn) ? r.String(cn, sat + ".clip.name") : Path.GetFileNameWithoutExtension(key);
                    // The lookup gets the bundle key made from the path, while the error shows the
                    // path as written in the file.
                    clip = clips(BundleKeys.FromAssetPath(key), clipName) ?? throw r.Fail(sat + ".clip", $"'{key}' has no clip '{clipName}'");
                }
                layer.AddState(sname, clip, s.TryGetProperty("speed", out var sp) ? r.Number(sp, sat + ".speed") : 1f);
            }
            if (layer.States.Count == 0) throw r.Fail(at + ".states", "a layer needs at least one state");
            if (l.TryGetProperty("defaultState", out var ds))
            {
                layer.DefaultState = r.String(ds, at + ".defaultState");
                if (layer.FindState(layer.DefaultState) < 0) throw r.Fail(at + ".defaultState", $"no state '{layer.DefaultState}' in the layer");
            }
            if (l.TryGetProperty("transitions", out var ts))
            {
                int ti = 0;
                foreach (var t in r.Array(ts, at + ".transitions"))
                    layer.AddTransition(ReadTransition(r, t, $"{at}.transitions[{ti++}]", layer, c));
            }
        }
        // The loop counts li up once per layer, so 0 means the array was empty.
        if (li == 0) throw r.Fail("$.layers", "a controller needs at least one layer");
        return c;
    }

    /// <summary>
    /// Needs the layer's states and the controller's parameters to be complete, as every name is
    /// resolved against them here. The result keeps the names, not the objects found.
    /// </summary>
    private static AnimatorStateTransition ReadTransition(Reader r, JsonElement t, string at, AnimatorControllerLayer layer, AnimatorController c)
    {
        r.Keys(t, at, "from", "to", "duration", "exitTime", "conditions");
        string? from = t.TryGetProperty("from", out var f) ? r.String(f, at + ".from") : null;
        string to = r.String(r.Required(t, "to", at), at + ".to");
        if (from is not null && layer.FindState(from) < 0) throw r.Fail(at + ".from", $"no state '{from}' in the layer");
        if (layer.FindState(to) < 0) throw r.Fail(at + ".to", $"no state '{to}' in the layer");
        float duration = t.TryGetProperty("duration", out var d) ? r.Number(d, at + ".duration") : 0f;
        if (duration < 0f) throw r.Fail(at + ".duration", "a duration cannot be negative");
        float? exit = t.TryGetProperty("exitTime", out var e) ? r.Number(e, at + ".exitTime") : null;

        var conditions = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out var cs))
        {
            int i = 0;
            foreach (var cond in r.Array(cs, at + ".conditions"))
            {
                string cat = $"{at}.conditions[{i++}]";
                r.Keys(cond, cat, "parameter", "mode", "threshold");
                string pname = r.String(r.Required(cond, "parameter", cat), cat + ".parameter");
                var p = c.Parameters.FirstOrDefault(x => x.Name == pname) ?? throw r.Fail(cat + ".parameter", $"no parameter '{pname}'");
                var mode = r.Enum<AnimatorConditionMode>(r.Required(cond, "mode", cat), cat + ".mode");
                // If and IfNot test Bool and Trigger, Greater and Less test Float and Int, and the
                // remaining modes test Int only. So Greater on a Bool fails, and so does an
                // equality test on a Float.
                bool fits = mode switch
                {
                    AnimatorConditionMode.If or AnimatorConditionMode.IfNot => p.Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                    _ => p.Type is AnimatorControllerParameterType.Int,
                };
                if (!fits) throw r.Fail(cat + ".mode", $"'{mode}' cannot test the {p.Type} parameter '{pname}'");
                float threshold = cond.TryGetProperty("threshold", out var th) ? r.Number(th, cat + ".threshold") : 0f;
                conditions.Add(new AnimatorCondition(pname, mode, threshold));
            }
        }
        // With neither there would be nothing to say when the transition is taken. An empty
        // "conditions" array counts as none.
        if (conditions.Count == 0 && exit is null) throw r.Fail(at, "a transition needs conditions or an exit time");
        return new AnimatorStateTransition(from, to, duration, exit, conditions);
    }

    private static JsonDocument Parse(string json, string file)
    {
        // Syntax errors are rethrown as the type all other problems use, so callers have one
        // exception to handle. No element exists yet, hence the root path "$".
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new TemplateFormatException(file, "$", JsonErrorText.Of(e), e); }
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in messages on every system; at most three
    /// decimals are shown.
    /// </summary>
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Typed reads that fail with the file and the JSON path.</summary>
    private sealed class Reader
    {
        private readonly string _file;
        public Reader(string file) { _file = file; }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
        /// ?: expressions and the compiler sees that the path ends.
        /// </summary>
        public TemplateFormatException Fail(string path, string problem) => new(_file, path, problem);

        /// <summary>
        /// Call this before fetching values from an object: TryGetProperty throws an exception
        /// without file or path when the element is not an object. It also rejects misspelt keys,
        /// which would otherwise be ignored, and repeated ones, of which TryGetProperty would
        /// return just one.
        /// </summary>
        public void Keys(JsonElement o, string path, params string[] allowed)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in o.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw Fail($"{path}.{p.Name}", $"'{p.Name}' is given twice");
                if (System.Array.IndexOf(allowed, p.Name) < 0) throw Fail($"{path}.{p.Name}", $"unknown key '{p.Name}' (expected one of: {string.Join(", ", allowed)})");
            }
        }

        /// <summary>
        /// Tests only that the key is there. An explicit null passes and is then refused by the
        /// typed read that follows.
        /// </summary>
        public JsonElement Required(JsonElement o, string key, string path) =>
            o.TryGetProperty(key, out var v) ? v : throw Fail(path, $"\"{key}\" is missing");

        /// <summary>
        /// Inside this class the names Array, String and Enum mean these methods, which is why the
        /// framework types are written System.Array and System.Enum here.
        /// </summary>
        public JsonElement.ArrayEnumerator Array(JsonElement v, string path) =>
            v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Fail(path, "expected an array");

        public string String(JsonElement v, string path) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(path, "expected a string");

        public float Number(JsonElement v, string path)
        {
            // The range is tested on the double, because a value such as 1e39 would turn into
            // infinity in the cast, and an infinite tangent means a step.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Fail(path, "expected a finite number");
            return (float)d;
        }

        /// <summary>
        /// Fractions and values beyond 32 bits fail alike: 1.5 and 3000000000 are both refused.
        /// </summary>
        public int Int(JsonElement v, string path) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fail(path, "expected a whole number");

        public T Enum<T>(JsonElement v, string path) where T : struct, System.Enum
        {
            var s = String(v, path);
            // Only exact, case-sensitive names pass. Parse alone would also take numbers such as
            // "1" and comma-separated lists of names.
            if (System.Array.IndexOf(System.Enum.GetNames<T>(), s) < 0)
                throw Fail(path, $"'{s}' is not a {typeof(T).Name} (one of: {string.Join(", ", System.Enum.GetNames<T>())})");
            return System.Enum.Parse<T>(s);
        }
    }
}
