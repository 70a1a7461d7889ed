/*
 * Turns skeleton JSON text into a SkeletonData, then ties its attachments to an atlas picture.
 * Parse does the first step with a Reader made for that call; Decode calls Parse, resolves the
 * atlas and hands BindAtlas a lookup for sprite rects. The Reader goes through the sections in
 * dependency order (bones, slots, events, skins, animations), because later sections name entries
 * of earlier ones and find them in lists filled on the way. Content that breaks the format ends in
 * a SkeletonFormatException, located by a JSON path that is passed down as a string alongside the
 * nodes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A skeleton file that cannot be read: names the file, the JSON path and the problem.</summary>
public sealed class SkeletonFormatException : Exception
{
    /// <summary>
    /// The message joins the three parts, for example "hero.json: at $.bones[1].parent: no bone
    /// 'hip' before this one"; the inner exception is set only when a JSON library error is being
    /// wrapped.
    /// </summary>
    public SkeletonFormatException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: at {jsonPath}: {problem}", inner)
    {
        File = file; JsonPath = jsonPath; Problem = problem;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}

/// <summary>
/// Reads the skeleton format (JSON; every key but the lists is optional, numbers default to 0
/// and scales to 1, colours are "#RRGGBB(AA)"):
/// <code>
/// { "name": "hero", "atlas": {"asset": "Characters/Hero/hero.png", "name": "hero"}, "defaultMix": 0.2,
///   "bones":  [{"name": "root"}, {"name": "hip", "parent": "root", "x": 0, "y": 100, "rotation": 0, "scaleX": 1, "scaleY": 1}],
///   "slots":  [{"name": "body", "bone": "hip", "attachment": "body", "color": "#FFFFFF"}],
///   "skins":  [{"name": "default", "attachments": {"body": {"body": {"sprite": "body", "x": 0, "y": 20, "rotation": 0,
///               "scaleX": 1, "scaleY": 1, "width": 40, "height": 60, "color": "#FFFFFF"}}}}],
///   "events": {"step": {"int": 0, "float": 0, "string": ""}},
///   "animations": {"walk": {"duration": 1,
///       "bones":  {"hip": {"rotate": [{"time": 0, "angle": 0, "curve": "linear"}], "translate": [{"time": 0, "x": 0, "y": 0}],
///                          "scale": [{"time": 0, "x": 1, "y": 1, "curve": "stepped"}]}},
///       "slots":  {"body": {"attachment": [{"time": 0, "name": "body"}], "color": [{"time": 0, "color": "#FFFFFF"}]}},
///       "events": [{"time": 0.5, "name": "step", "int": 1}]}} }
/// </code>
/// Bones come after their parents and only the first has none. A sprite is named from the atlas
/// picture's sprite slices and defaults to the attachment's name; width and height default to the
/// sprite's size in pixels. Keys of a timeline are in time order. Unknown keys are refused.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Upper limit for a single timeline, checked in Keys before its arrays are allocated.
    /// </summary>
    private const int MaxTimelineKeys = 100_000;

    /// <summary>Parses a skeleton file; the attachments are not yet bound to the atlas.</summary>
    public static SkeletonData Parse(string json, string file)
    {
        // Stays null when the text is the JSON literal null; Reader.Skeleton then reports it as
        // "expected an object, found nothing".
        JsonNode? doc;
        try
        {
            // Comments and trailing commas are accepted, so hand-edited files load although strict
            // JSON forbids both.
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new SkeletonFormatException(file, "$", JsonErrorText.Of(e), e); }
        // The Reader's own SkeletonFormatException is not an ArgumentException, so it passes
        // through the catch below with its exact path; only the library's complaint is wrapped
        // under "$".
        try { return new Reader(file).Skeleton(doc); }
        // a repeated key surfaces when the object is first read
        catch (ArgumentException e) { throw new SkeletonFormatException(file, "$", e.Message, e); }
    }

    /// <summary>
    /// Places every attachment on its sprite of the atlas picture. <paramref name="region"/> gives a
    /// sprite's rect in pixels from the bottom-left, or null when the atlas has no such sprite.
    /// </summary>
    public static void BindAtlas(SkeletonData data, string file, int atlasWidth, int atlasHeight, Func<string, Rect?> region)
    {
        // Stops at the first sprite that is missing; attachments handled before it have been bound
        // by then.
        foreach (var skin in data.Skins)
            foreach (var a in skin.Attachments)
            {
                // The path comes from the attachment itself, stored while parsing, so an atlas
                // error found this late still points at the right place in the JSON.
                var r = region(a.SpriteName)
                    ?? throw new SkeletonFormatException(file, a.JsonPath + ".sprite", $"atlas '{data.AtlasKey}' has no sprite '{a.SpriteName}'");
                a.Bind(r, atlasWidth, atlasHeight);
            }
    }

    /// <summary>The asset decoder: parses and binds to the atlas found through <paramref name="resolve"/> (bundle key, asset name).</summary>
    internal static SkeletonData Decode(string json, string file, Func<string, string, EngineObject?> resolve)
    {
        // Needs the parsed data first, since the atlas key and name to resolve are inside the
        // file.
        var data = Parse(json, file);
        // Without an atlas key there is nothing to bind: the Reader refuses a file that has
        // attachments but no atlas.
        if (data.AtlasKey.Length == 0) return data;
        // The name may resolve to the whole texture or to one sprite of it; either way the full
        // texture is taken, because the width and height passed to BindAtlas must be those of the
        // whole picture.
        var atlas = resolve(BundleKeys.FromAssetPath(data.AtlasKey), data.AtlasName) switch
        {
            Texture2D t => t,
            Sprite s => s.Texture,
            _ => throw new SkeletonFormatException(file, "$.atlas", $"atlas picture '{data.AtlasKey}' '{data.AtlasName}' is not loaded"),
        };
        data.Atlas = atlas;
        // Sprites are looked up in the same bundle as the atlas but under their own names. One
        // that lives on another texture gives null, and so the "has no sprite" error, because its
        // rect would mean nothing on this atlas.
        BindAtlas(data, file, atlas.Width, atlas.Height, name => resolve(BundleKeys.FromAssetPath(data.AtlasKey), name) switch
        {
            Sprite s when s.Texture == atlas => s.Rect,
            // a picture without slices is one sprite under the picture's own name
            Texture2D t when t == atlas => new Rect(0, 0, t.Width, t.Height),
            _ => null,
        });
        return data;
    }

    /// <summary>
    /// Holds the state of one parse. The lists grow as sections are read and serve as lookup tables
    /// by name, so an instance must not be used for a second file.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _file;
        /// <summary>
        /// A bone's position here equals its Index, as do the slots' in the next list; timelines
        /// and skins refer to them by that number.
        /// </summary>
        private readonly List<BoneData> _bones = new();
        private readonly List<SlotData> _slots = new();
        private readonly List<SkeletonEventData> _events = new();

        public Reader(string file) { _file = file; }

        /// <summary>
        /// Reads the document and runs the checks that span sections. The order of the steps
        /// matters: moving skins above slots, or animations above events, would make valid names
        /// fail as unknown.
        /// </summary>
        public SkeletonData Skeleton(JsonNode? doc)
        {
            var root = Object(doc, "$", "name", "atlas", "defaultMix", "bones", "slots", "skins", "events", "animations");
            // A missing name falls back to the file name without its extension.
            string name = root["name"] is { } n ? Name(n, "$.name") : Path.GetFileNameWithoutExtension(_file);
            string atlasKey = "", atlasName = "";
            if (root["atlas"] is { } atlas)
            {
                var a = Object(atlas, "$.atlas", "asset", "name");
                atlasKey = Name(a["asset"], "$.atlas.asset");
                // Without a "name", "Characters/Hero/hero.png" gives the atlas name "hero".
                atlasName = a["name"] is { } an ? Name(an, "$.atlas.name") : Path.GetFileNameWithoutExtension(atlasKey);
            }
            float mix = Number(root["defaultMix"], "$.defaultMix", 0f);
            if (mix < 0f) throw Fail("$.defaultMix", "a mix time cannot be negative");

            var bones = List(root["bones"], "$.bones", required: true);
            if (bones.Count == 0) throw Fail("$.bones", "a skeleton needs at least one bone");
            // Each call appends to _bones, so a bone can only see those listed before it.
            for (int i = 0; i < bones.Count; i++) Bone(bones[i], $"$.bones[{i}]");
            var slots = List(root["slots"], "$.slots", required: false);
            for (int i = 0; i < slots.Count; i++) Slot(slots[i], $"$.slots[{i}]");
            // Object is called without allowed keys here because the keys are the event names
            // themselves.
            if (root["events"] is { } evs)
                foreach (var (en, ev) in Object(evs, "$.events")) Event(en, ev, $"$.events.{en}");

            var skins = new List<Skin>();
            var skinList = List(root["skins"], "$.skins", required: false);
            for (int i = 0; i < skinList.Count; i++)
            {
                var skin = SkinOf(skinList[i], $"$.skins[{i}]");
                // Skins come in a list, so repeats need this check. Animations and events are keys
                // of an object, where a repeated key already fails when the object is read.
                if (skins.Any(s => s.Name == skin.Name)) throw Fail($"$.skins[{i}].name", $"skin '{skin.Name}' is defined twice");
                skins.Add(skin);
            }
            // Decode relies on this when it returns early for an empty atlas key: such data has no
            // attachments left to bind.
            if (atlasKey.Length == 0 && skins.Any(s => s.Attachments.Any()))
                throw Fail("$.atlas", "attachments need an atlas picture {\"asset\": ..., \"name\": ...}");
            // Can only run once all skins are read, since any one of them may supply a slot's
            // setup attachment. The loop index doubles as the slot index used by GetAttachment.
            for (int i = 0; i < _slots.Count; i++)
            {
                var setup = _slots[i].AttachmentName;
                if (setup is not null && !skins.Any(s => s.GetAttachment(i, setup) is not null))
                    throw Fail($"$.slots[{i}].attachment", $"no skin has an attachment '{setup}' for slot '{_slots[i].Name}'");
            }

            // Clips come last because they refer to bones, slots and events by name.
            var clips = new List<SkeletonClip>();
            if (root["animations"] is { } anims)
                foreach (var (an, a) in Object(anims, "$.animations")) clips.Add(Clip(an, a, $"$.animations.{an}"));

            return new SkeletonData(name, _bones.ToArray(), _slots.ToArray(), skins.ToArray(), clips.ToArray(),
                _events.ToArray(), mix, atlasKey, atlasName);
        }

        private void Bone(JsonNode? node, string path)
        {
            var o = Object(node, path, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            string name = Name(o["name"], path + ".name");
            if (_bones.Any(b => b.Name == name)) throw Fail(path + ".name", $"bone '{name}' is defined twice");
            BoneData? parent = null;
            if (o["parent"] is { } p)
            {
                string pn = Name(p, path + ".parent");
                // Only bones already read are searched, so a parent's index is smaller than its
                // child's and a cycle cannot form; a bone naming itself fails here too.
                parent = _bones.FirstOrDefault(b => b.Name == pn) ?? throw Fail(path + ".parent", $"no bone '{pn}' before this one");
            }
            if (_bones.Count == 0 && parent is not null) throw Fail(path + ".parent", "the first bone is the root and has no parent");
            if (_bones.Count > 0 && parent is null) throw Fail(path, $"bone '{name}' needs a parent: only the first bone is a root");
            // The count before adding becomes the new bone's index, which keeps Index equal to the
            // array position.
            _bones.Add(new BoneData(_bones.Count, name, parent)
            {
                X = Number(o["x"], path + ".x", 0f), Y = Number(o["y"], path + ".y", 0f),
                Rotation = Number(o["rotation"], path + ".rotation", 0f),
                ScaleX = Number(o["scaleX"], path + ".scaleX", 1f), ScaleY = Number(o["scaleY"], path + ".scaleY", 1f),
            });
        }

        private void Slot(JsonNode? node, string path)
        {
            var o = Object(node, path, "name", "bone", "attachment", "color");
            string name = Name(o["name"], path + ".name");
            if (_slots.Any(s => s.Name == name)) throw Fail(path + ".name", $"slot '{name}' is defined twice");
            var bone = BoneNamed(Name(o["bone"], path + ".bone"), path + ".bone");
            // A slot without a colour is white, and one without an attachment gets null, which
            // exempts it from the setup check in Skeleton.
            _slots.Add(new SlotData(_slots.Count, name, bone)
            {
                Color = Colour(o["color"], path + ".color"),
                AttachmentName = o["attachment"] is { } a ? Name(a, path + ".attachment") : null,
            });
        }

        private void Event(string name, JsonNode? node, string path)
        {
            // An empty object is a valid event with 0, 0 and "" as its defaults, but null is
            // refused because an object is required.
            var o = Object(node, path, "int", "float", "string");
            _events.Add(new SkeletonEventData(name)
            {
                Int = Int(o["int"], path + ".int"), Float = Number(o["float"], path + ".float", 0f), String = Text(o["string"], path + ".string"),
            });
        }

        /// <summary>
        /// Attachments are nested twice: the outer key is a slot name, the inner one the
        /// attachment's name. A skin without "attachments" is valid and stays empty.
        /// </summary>
        private Skin SkinOf(JsonNode? node, string path)
        {
            var o = Object(node, path, "name", "attachments");
            var skin = new Skin(Name(o["name"], path + ".name"));
            if (o["attachments"] is not { } atts) return skin;
            foreach (var (slotName, perSlot) in Object(atts, path + ".attachments"))
            {
                string sp = $"{path}.attachments.{slotName}";
                var slot = _slots.FirstOrDefault(s => s.Name == slotName) ?? throw Fail(sp, $"no slot '{slotName}'");
                foreach (var (attName, att) in Object(perSlot, sp))
                {
                    string ap = $"{sp}.{attName}";
                    var a = Object(att, ap, "sprite", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
                    // The atlas is not at hand while parsing, so a missing size is stored as 0,
                    // the same as a written 0.
                    float w = Number(a["width"], ap + ".width", 0f), h = Number(a["height"], ap + ".height", 0f);
                    if (w < 0f || h < 0f) throw Fail(ap, "width and height cannot be negative");
                    // The sprite name falls back to the attachment's name, and the path is kept
                    // for BindAtlas to use in its errors.
                    skin.Add(slot.Index, new RegionAttachment(attName, a["sprite"] is { } s ? Name(s, ap + ".sprite") : attName, ap)
                    {
                        X = Number(a["x"], ap + ".x", 0f), Y = Number(a["y"], ap + ".y", 0f),
                        Rotation = Number(a["rotation"], ap + ".rotation", 0f),
                        ScaleX = Number(a["scaleX"], ap + ".scaleX", 1f), ScaleY = Number(a["scaleY"], ap + ".scaleY", 1f),
                        Width = w, Height = h, Color = Colour(a["color"], ap + ".color"),
                    });
                }
            }
            return skin;
        }

        /// <summary>
        /// Builds one animation: bone timelines, then slot timelines, then events, tracking the
        /// latest key time to settle or check the duration.
        /// </summary>
        private SkeletonClip Clip(string name, JsonNode? node, string path)
        {
            var o = Object(node, path, "duration", "bones", "slots", "events");
            var timelines = new List<SkeletonClip.Timeline>();
            float end = 0f;
            if (o["bones"] is { } bones)
                foreach (var (bn, bt) in Object(bones, path + ".bones"))
                {
                    string bp = $"{path}.bones.{bn}";
                    int bone = BoneNamed(bn, bp).Index;
                    var t = Object(bt, bp, "rotate", "translate", "scale");
                    if (t["rotate"] is { } r)
                    {
                        var keys = Keys(r, bp + ".rotate", out var times, out var stepped, "angle", "curve");
                        // The index in Select is there for the error path. ToArray evaluates at
                        // once, so a bad angle fails here and not later during playback.
                        var angles = keys.Select((k, i) => Number(k["angle"], $"{bp}.rotate[{i}].angle", 0f)).ToArray();
                        timelines.Add(new SkeletonClip.RotateTimeline(bone, times, stepped, angles));
                    }
                    // Translate and scale share one key shape and one timeline class, told apart
                    // by the flag.
                    foreach (var (prop, scale) in new[] { ("translate", false), ("scale", true) })
                    {
                        if (t[prop] is not { } tr) continue;
                        var keys = Keys(tr, $"{bp}.{prop}", out var times, out var stepped, "x", "y", "curve");
                        // The default is the value that changes nothing, so a scale key {"time":
                        // 0, "x": 2} gives x 2 and y 1, while a translate key with the same
                        // content gives y 0.
                        float def = scale ? 1f : 0f;
                        var xs = keys.Select((k, i) => Number(k["x"], $"{bp}.{prop}[{i}].x", def)).ToArray();
                        var ys = keys.Select((k, i) => Number(k["y"], $"{bp}.{prop}[{i}].y", def)).ToArray();
                        timelines.Add(new SkeletonClip.TranslateTimeline(bone, times, stepped, xs, ys, scale));
                    }
                }
            if (o["slots"] is { } slots)
                foreach (var (sn, st) in Object(slots, path + ".slots"))
                {
                    string sp = $"{path}.slots.{sn}";
                    var slot = _slots.FirstOrDefault(s => s.Name == sn) ?? throw Fail(sp, $"no slot '{sn}'");
                    var t = Object(st, sp, "attachment", "color");
                    if (t["attachment"] is { } at)
                    {
                        // Attachment names cannot be blended, so "curve" is not among the allowed
                        // keys and the stepped flags are dropped.
                        var keys = Keys(at, sp + ".attachment", out var times, out _, "name");
                        // a null name hides the slot
                        var names = keys.Select((k, i) => k["name"] is { } n ? Name(n, $"{sp}.attachment[{i}].name") : null).ToArray();
                        timelines.Add(new SkeletonClip.AttachmentTimeline(slot.Index, times, names));
                    }
                    if (t["color"] is { } ct)
                    {
                        var keys = Keys(ct, sp + ".color", out var times, out var stepped, "color", "curve");
                        // A key without a colour counts as white.
                        var colors = keys.Select((k, i) => Colour(k["color"], $"{sp}.color[{i}].color")).ToArray();
                        timelines.Add(new SkeletonClip.ColorTimeline(slot.Index, times, stepped, colors));
                    }
                }
            foreach (var tl in timelines) end = MathF.Max(end, tl.LastTime);

            var events = new List<SkeletonClip.EventKey>();
            var evList = List(o["events"], path + ".events", required: false);
            for (int i = 0; i < evList.Count; i++)
            {
                string ep = $"{path}.events[{i}]";
                var e = Object(evList[i], ep, "time", "name", "int", "float", "string");
                float time = Time(e["time"], ep + ".time");
                // Equal times pass, and such events keep their order from the file.
                if (events.Count > 0 && time < events[^1].Time) throw Fail(ep + ".time", "events must be in time order");
                string en = Name(e["name"], ep + ".name");
                var data = _events.FirstOrDefault(x => x.Name == en) ?? throw Fail(ep + ".name", $"no event '{en}' in \"events\"");
                // A key's own values win one by one; those left out or null come from the event's
                // definition. With {"int": 5} the int is 5, while float and string are the
                // defaults.
                events.Add(new SkeletonClip.EventKey(time, data,
                    e["int"] is { } iv ? Int(iv, ep + ".int") : data.Int,
                    e["float"] is { } fv ? Number(fv, ep + ".float", 0f) : data.Float,
                    e["string"] is { } sv ? Text(sv, ep + ".string") : data.String));
                end = MathF.Max(end, time);
            }

            // With the last timeline key at 1.5 and an event at 2, the duration is 2 if none is
            // given. A written 3 is kept and leaves a second after the last key, while a written 1
            // is refused.
            float duration = end;
            if (o["duration"] is { } d)
            {
                duration = Time(d, path + ".duration");
                if (duration < end) throw Fail(path + ".duration", $"shorter than the last key at {end} s");
            }
            return new SkeletonClip(name, duration, timelines.ToArray(), events.ToArray());
        }

        /// <summary>A timeline's keys: a non-empty list of objects in time order, each with a "time" and the given keys.</summary>
        private List<JsonObject> Keys(JsonNode node, string path, out float[] times, out bool[] stepped, params string[] allowed)
        {
            var list = List(node, path, required: true);
            if (list.Count == 0) throw Fail(path, "a timeline needs at least one key");
            if (list.Count > MaxTimelineKeys) throw Fail(path, $"more than {MaxTimelineKeys} keys");
            // The list and both arrays run in parallel: index i is the same key in all three, and
            // callers build their value arrays in that order.
            var keys = new List<JsonObject>(list.Count);
            times = new float[list.Count];
            stepped = new bool[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                string kp = $"{path}[{i}]";
                // "time" is added for all timelines, so callers list only their own keys.
                var k = Object(list[i], kp, allowed.Append("time").ToArray());
                times[i] = Time(k["time"], kp + ".time");
                if (i > 0 && times[i] < times[i - 1]) throw Fail(kp + ".time", "keys must be in time order");
                if (k["curve"] is { } c)
                {
                    string curve = Name(c, kp + ".curve");
                    if (curve is not ("linear" or "stepped")) throw Fail(kp + ".curve", $"unknown curve '{curve}' (linear or stepped)");
                    // A key's flag covers the stretch from it to the next key; without "curve" it
                    // stays false, meaning linear.
                    stepped[i] = curve == "stepped";
                }
                // two keys at one time jump from the first value to the second
                if (i > 0 && times[i] == times[i - 1]) stepped[i - 1] = true;
                keys.Add(k);
            }
            return keys;
        }

        private BoneData BoneNamed(string name, string path) =>
            _bones.FirstOrDefault(b => b.Name == name) ?? throw Fail(path, $"no bone '{name}'");

        /// <summary>
        /// Checks that the node is an object and refuses keys outside the allowed list. With no
        /// list given every key passes, which is meant for objects keyed by free names such as
        /// bones or animations.
        /// </summary>
        private JsonObject Object(JsonNode? node, string path, params string[] allowed)
        {
            if (node is not JsonObject o) throw Fail(path, $"expected an object, found {Found(node)}");
            if (allowed.Length > 0)
                foreach (var (k, _) in o)
                    if (Array.IndexOf(allowed, k) < 0) throw Fail($"{path}.{k}", $"unknown key '{k}'");
            return o;
        }

        /// <summary>
        /// A missing optional list comes back as an empty array, so callers can loop without a null
        /// check; a missing required one is an error.
        /// </summary>
        private JsonArray List(JsonNode? node, string path, bool required)
        {
            if (node is null && !required) return new JsonArray();
            return node as JsonArray ?? throw Fail(path, $"expected a list, found {Found(node)}");
        }

        /// <summary>
        /// For identifiers: missing, null, non-string and empty values all fail, so callers test
        /// for presence first where a name is optional.
        /// </summary>
        private string Name(JsonNode? node, string path)
        {
            if (node is not JsonValue v || !v.TryGetValue<string>(out var s)) throw Fail(path, $"expected a name, found {Found(node)}");
            if (s.Length == 0) throw Fail(path, "a name cannot be empty");
            return s;
        }

        /// <summary>
        /// Unlike Name, accepts an empty string and turns a missing one into "".
        /// </summary>
        private string Text(JsonNode? node, string path)
        {
            if (node is null) return "";
            if (node is not JsonValue v || !v.TryGetValue<string>(out var s)) throw Fail(path, $"expected a string, found {Found(node)}");
            return s;
        }

        private float Number(JsonNode? node, string path, float fallback)
        {
            if (node is null) return fallback;
            // Only JSON numbers pass, so "5" in quotes is refused. The limit of 1e9 either way
            // applies to every float in the format, times included.
            if (node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) <= 1e9) return (float)d;
            throw Fail(path, $"expected a number, found {Found(node)}");
        }

        private int Int(JsonNode? node, string path)
        {
            if (node is null) return 0;
            // Reads through double so that 3.0 counts as 3 while 2.5 is refused. A double holds
            // every int exactly, so the range test is precise and the cast cannot overflow.
            if (node is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            throw Fail(path, $"expected a whole number, found {Found(node)}");
        }

        private float Time(JsonNode? node, string path)
        {
            // NaN marks a missing time: Number refuses non-finite values from the file, so it can
            // only be the fallback, and a written 0 stays distinct from none.
            float t = Number(node, path, float.NaN);
            if (float.IsNaN(t)) throw Fail(path, "a key needs a \"time\"");
            if (t < 0f) throw Fail(path, "a time cannot be negative");
            return t;
        }

        private Color Colour(JsonNode? node, string path)
        {
            if (node is null) return Color.White;
            // The leading # is tested separately, so a string without it is refused whatever else
            // the colour parser would take.
            if (node is JsonValue v && v.TryGetValue<string>(out var s) && s.StartsWith('#') && ColorUtility.TryParseHtmlString(s, out var c)) return c;
            throw Fail(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Found(node)}");
        }

        /// <summary>
        /// Describes the offending node for messages. Plain values are shown as JSON, so a string
        /// keeps its quotes and "5" can be told from 5.
        /// </summary>
        private static string Found(JsonNode? n) => n switch
        {
            null => "nothing",
            JsonObject => "an object",
            JsonArray => "a list",
            _ => n.ToJsonString(),
        };

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" after ?? and the compiler knows the path ends there.
        /// </summary>
        private SkeletonFormatException Fail(string path, string problem) => new(_file, path, problem);
    }
}
