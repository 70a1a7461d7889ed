/*
 * Checks how JSON text becomes templates and scenes, how load errors are reported, and how a
 * template is written back to text. The constructor resets the engine, registers the fixture
 * components and fills a temporary asset folder; a test then runs a loader, usually over that
 * folder, and inspects the resulting tree. Hook order is read from the static Mover.Log, which is
 * why the constructor replaces it before any object exists. The large Full document serves the
 * field, instancing and round-trip tests, while the Malformed table drives the error test.
 */
using System.Numerics;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Content;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because the current
/// engine context and Mover.Log are static and shared with the other test classes in this
/// collection.
/// </summary>
[Collection("engine")]
public sealed class TemplateLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the fresh GUID keeps their
    /// folders apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tpl-" + Guid.NewGuid().ToString("N"));
    private readonly EngineContext _ctx;

    public TemplateLoaderTests()
    {
        // Comes first so that objects made by the test belong to a new context, not to one left by
        // an earlier test.
        _ctx = EngineContext.Reset();
        // Lets documents name the fixtures by short type names such as "Everything" and "Mover";
        // loading looks those names up.
        ComponentTypes.Register(typeof(Everything).Assembly, "Engine.Tests.Fixtures");
        Mover.Log = new();
        Directory.CreateDirectory(Path.Combine(_dir, "ui", "icons"));
        File.WriteAllText(Path.Combine(_dir, "ui", "icons", "note.txt"), "hello");
        // Stored with a capital D, whereas Full asks for "dot.png" and once for "UI/Icons", so
        // loading it also proves that asset lookup ignores case.
        File.WriteAllBytes(Path.Combine(_dir, "ui", "icons", "Dot.png"), TinyPng());
    }

    /// <summary>
    /// xUnit calls this after the test has finished; the delete must be recursive because the
    /// folder holds subfolders and files.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Several values are chosen to show a conversion. Q has length 2 and must come out at length
    /// 1, Tint leaves out its alpha, Hex carries an alpha of 0x80, and "property" differs in case
    /// from the member it sets. References such as "arm/hand" point at children that appear later
    /// in the text, so they can be resolved just after the tree has been built. A changed value
    /// here must be matched in the tests that read the document.
    /// </summary>
    private const string Full = """
    {
      "name": "Root", "tag": "Player", "layer": 5,
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Everything", "fields": {
            "Count": 7, "Big": 9000000000, "Small": 255, "Speed": 1.5, "Precise": 0.125, "Flag": true,
            "Title": "hi", "Mood": "Angry", "Sides": "Right",
            "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Q": [0, 0, 0, 2],
            "Tint": [1, 0.5, 0], "Hex": "#FF000080",
            "Numbers": [1, 2, 3], "Names": ["a", "b"],
            "Wave": { "Label": "w", "Counts": [4], "Span": { "Min": -1, "Max": 1 } },
            "Range": { "Min": 2, "Max": 3 },
            "Other": { "ref": "arm/hand" },
            "OtherTransform": { "ref": "arm" },
            "OtherMover": { "ref": "arm/hand", "component": "Mover" },
            "Many": [ { "ref": "" }, { "ref": "arm" } ],
            "Text": { "asset": "ui/icons", "name": "note.txt" },
            "Picture": { "asset": "UI/Icons", "name": "dot.png" },
            "Icon": { "asset": "ui/icons/dot.png", "name": "dot.png" },
            "Mat": { "Shader": "Unlit", "Color": "#00FF00" },
            "Optional": null,
            "property": 11,
            "_hidden": 4
        } },
        { "type": "Mover", "enabled": false, "fields": { "Id": "root", "Partner": { "ref": "arm/hand" } } }
      ],
      "children": [
        { "name": "arm", "active": false, "children": [
          { "name": "hand", "components": [ { "type": "Mover", "fields": { "Id": "hand", "Speed": 1 } } ] }
        ] },
        { "name": "panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [-10, -20], "anchoredPosition": [5, 6, 7] } }
      ]
    }
    """;

    [Fact]
    public void TemplateCarriesEveryKindOfField()
    {
        // The second argument is the name used for the document in error messages; the text itself
        // comes from the string, not from disk.
        var tpl = new TemplateLoader(new FolderAssetResolver(_dir)).LoadTemplate(Full, "root.json");
        Assert.True(tpl.IsTemplate);
        Assert.Null(tpl.Scene);
        // A template has to stay out of the active scene, or the game loop would treat it as a
        // live object.
        Assert.DoesNotContain(tpl, _ctx.Scenes.ActiveScene.RootObjects);
        Assert.Empty(Mover.Log); // a template never runs its lifecycle
        // "hand" does not set its own flag; its parent "arm" is inactive, and that alone makes it
        // inactive in the hierarchy.
        Assert.False(tpl.Transform.Find("arm/hand")!.GameObject.ActiveInHierarchy);

        Assert.Equal(("Player", 5), (tpl.Tag, tpl.Layer));
        Assert.Equal(new Vector3(1, 2, 3), tpl.Transform.LocalPosition);
        // The file gives angles in degrees. Comparing to three decimals leaves room for rounding
        // between Euler angles and the stored rotation.
        Assert.Equal(90f, tpl.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), tpl.Transform.LocalScale);

        var e = tpl.GetComponent<Everything>()!;
        // 9000000000 does not fit in an int, so it shows that the long field is read at full
        // width, and 255 is the largest value a byte accepts.
        Assert.Equal((7, 9000000000L, (byte)255, 1.5f, 0.125, true, "hi"), (e.Count, e.Big, e.Small, e.Speed, e.Precise, e.Flag, e.Title));
        Assert.Equal((Mood.Angry, Sides.Right), (e.Mood, e.Sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.V2, e.V3, e.V4));
        // [0, 0, 0, 2] divided by its length 2 gives (0, 0, 0, 1), the identity.
        Assert.Equal(Quaternion.Identity, e.Q); // normalised
        // The file lists three channels, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), e.Tint);
        // The last hex pair is the alpha: 0x80 is 128. Casting to Color32 allows a comparison in
        // whole bytes instead of fractions.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)e.Hex);
        Assert.Equal(new[] { 1, 2, 3 }, e.Numbers);
        Assert.Equal(new[] { "a", "b" }, e.Names);
        // Wave starts as null in the fixture, so the loader has to create it before filling the
        // nested list and struct.
        Assert.Equal(("w", 4, -1f, 1f), (e.Wave!.Label, e.Wave.Counts.Single(), e.Wave.Span.Min, e.Wave.Span.Max));
        Assert.Equal((2f, 3f), (e.Range.Min, e.Range.Max));
        var hand = tpl.Transform.Find("arm/hand")!.GameObject;
        // Identity matters here: the reference must be the object inside this tree, not an
        // equal-looking one.
        Assert.Same(hand, e.Other);
        Assert.Same(tpl.Transform.Find("arm"), e.OtherTransform);
        // The same path "arm/hand" yields a GameObject for Other and a Mover here, because this
        // reference also names a component.
        Assert.Same(hand.GetComponent<Mover>(), e.OtherMover);
        // Paths start at the template root, and the first entry resolves to the root itself.
        Assert.Equal(new[] { tpl, tpl.Transform.Find("arm")!.GameObject }, e.Many);
        Assert.Equal("hello", e.Text);
        Assert.Equal((1, 1), (e.Picture!.Width, e.Picture.Height));
        // Picture is addressed by folder and file name, Icon by the full file path, and the two
        // use different casing. Both must still lead to the same cached texture.
        Assert.Same(e.Picture, e.Icon!.Texture); // one texture, shared
        Assert.Equal(("Unlit", Color.Green), (e.Mat!.Shader, e.Mat.Color));
        // Null is accepted because the field is a nullable float; the Malformed table has the
        // opposite case, null for an int.
        Assert.Null(e.Optional);
        // 11 arrives through a property setter and 4 through the marked private field, while the
        // unmarked one keeps its initial 0.
        Assert.Equal((11, 4, 0), (e.Property, e.Hidden, e.Secret));

        var rootMover = tpl.GetComponent<Mover>()!;
        Assert.False(rootMover.Enabled);
        Assert.Same(hand.GetComponent<Mover>(), rootMover.Partner);

        // An object described by "rect" gets a RectTransform as its transform; the cast would
        // throw if it had a plain one.
        var panel = (RectTransform)tpl.Transform.Find("panel")!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(-10, -20)), (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.SizeDelta));
        // The optional third number of anchoredPosition ends up as the depth, here 7.
        Assert.Equal(new Vector3(5, 6, 7), panel.AnchoredPosition3D);
    }

    [Fact]
    public void InstancesRunTheLifecycleAndPointAtTheirOwnParts()
    {
        // Uses the same document as the field test, so differences seen below come from instancing
        // and not from loading.
        var tpl = new TemplateLoader(new FolderAssetResolver(_dir)).LoadTemplate(Full, "root.json");
        var a = EngineObject.Instantiate(tpl);
        // the root mover is disabled (Awake only); the hand waits under its inactive arm
        Assert.Equal(new[] { "root:Awake" }, Mover.Log);
        // Activation wakes the hand inside this call, before any frame has been stepped, so the
        // log can be checked straight away.
        a.Transform.Find("arm")!.GameObject.SetActive(true);
        Assert.Equal(new[] { "root:Awake", "hand:Awake", "hand:OnEnable" }, Mover.Log);

        var e = a.GetComponent<Everything>()!;
        var hand = a.Transform.Find("arm/hand")!.GameObject;
        // The reference was copied from the template, but it has to lead to the hand of this
        // instance. If it still led to the template's hand, changes made through it would damage
        // the source of later instances.
        Assert.Same(hand, e.Other);
        Assert.Same(hand.GetComponent<Mover>(), a.GetComponent<Mover>()!.Partner);
        Assert.Same(tpl.GetComponent<Everything>()!.Picture, e.Picture); // assets are shared, not copied

        e.Numbers[0] = 99; // an instance owns its arrays
        Assert.Equal(1, tpl.GetComponent<Everything>()!.Numbers[0]);

        // One step runs the hand's Update once. Its Speed of 1 is added without regard to the 0.02
        // frame time, so X goes from 0 to 1; the disabled root mover takes no part.
        _ctx.Loop.Step(0.02f);
        Assert.Equal(1f, hand.Transform.LocalPosition.X);
        Assert.Equal(0f, tpl.Transform.Find("arm/hand")!.LocalPosition.X); // template untouched
    }

    [Fact]
    public void AwakeOfADisabledBehaviourStillRuns()
    {
        // No resolver is needed, since the document refers to no assets.
        var tpl = new TemplateLoader().LoadTemplate("""
            { "components": [ { "type": "Mover", "enabled": false, "fields": { "Id": "a" } },
                              { "type": "Mover", "fields": { "Id": "b" } } ] }
            """, "t.json");
        // Components wake in file order, and each finishes Awake and OnEnable before the next
        // begins; "a" is disabled and therefore gets Awake without OnEnable.
        EngineObject.Instantiate(tpl);
        Assert.Equal(new[] { "a:Awake", "b:Awake", "b:OnEnable" }, Mover.Log);
    }

    [Fact]
    public void SceneLoadsIntoItsOwnSceneAndWakes()
    {
        // In a scene the first part of a reference names a root object, so "b/c" is the child c of
        // root b. Object "a" uses it before "b" is described, which requires the whole scene to be
        // built before references are resolved.
        var scene = new TemplateLoader().LoadScene("""
            { "name": "Town", "objects": [
              { "name": "a", "components": [ { "type": "Mover", "fields": { "Id": "a", "Partner": { "ref": "b/c" } } } ] },
              { "name": "b", "children": [ { "name": "c", "components": [ { "type": "Mover", "fields": { "Id": "c" } } ] } ] },
              { "name": "off", "active": false, "components": [ { "type": "Mover", "fields": { "Id": "off" } } ] }
            ] }
            """, "town.json");
        // Loading also makes the new scene the active one.
        Assert.Same(scene, _ctx.Scenes.ActiveScene);
        Assert.Equal(("Town", "town.json"), (scene.Name, scene.Path));
        Assert.Equal(new[] { "a", "b", "off" }, scene.RootObjects.Select(r => r.Name));
        Assert.Same(scene, scene.RootObjects[1].Transform.Find("c")!.GameObject.Scene);
        // Waking goes through the roots in file order and down into their children. "off" is
        // inactive and leaves no entry.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable" }, Mover.Log);
        Assert.Same(scene.RootObjects[1].Transform.Find("c")!.GetComponent<Mover>(), scene.RootObjects[0].GetComponent<Mover>()!.Partner);
        _ctx.Loop.Step(0.02f);
        // Skips the four wake entries. Start waits for the first frame, and Mover does not log its
        // Update, so two entries remain.
        Assert.Equal(new[] { "a:Start", "c:Start" }, Mover.Log.Skip(4));
    }

    [Fact]
    public void BadSceneAddsNothing()
    {
        // Taken before the failing load, so the comparison does not depend on how many scenes a
        // fresh context holds.
        int before = _ctx.Scenes.Scenes.Count;
        // The first object is valid and the fault lies in the second. The load must therefore fail
        // before the first object wakes or a scene is added, as a half-loaded scene would leave
        // live objects behind.
        Assert.Throws<TemplateFormatException>(() => new TemplateLoader().LoadScene("""
            { "objects": [ { "components": [ { "type": "Mover", "fields": { "Id": "x" } } ] }, { "components": [ { "type": "Nope" } ] } ] }
            """, "bad.json"));
        Assert.Equal(before, _ctx.Scenes.Scenes.Count);
        Assert.Empty(Mover.Log);
    }

    /// <summary>
    /// Each row holds the document, the exact JSON path to be reported and a fragment of the
    /// problem text. The path goes as deep as the fault: a wrong array element ends in an index
    /// such as "Numbers[1]", a reference to a missing object ends in ".ref", but a reference whose
    /// target lacks the needed component stops at the field. Several rows sit just past a limit,
    /// such as 256 for a byte and layer 32 where 31 is the highest. Enum names must match in case,
    /// unlike field names.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { """{ "name": "a", """, "$", "bad JSON" },
        { """{ "name": 3 }""", "$.name", "expected a string, found the number 3" },
        { """{ "nmae": "a" }""", "$.nmae", "unknown key 'nmae'" },
        { """{ "name": "a", "name": "b" }""", "$.name", "given twice" },
        { """{ "components": [ { "type": "Nope" } ] }""", "$.components[0].type", "unknown component type 'Nope'" },
        { """{ "components": [ { "type": "System.IO.FileInfo" } ] }""", "$.components[0].type", "unknown component type" },
        { """{ "components": [ { "type": "Transform" } ] }""", "$.components[0].type", "transform is given by" },
        { """{ "components": [ { "fields": {} } ] }""", "$.components[0]", "needs a \"type\"" },
        { """{ "children": [ {}, { "components": [ { "type": "Mover", "fields": { "Nope": 1 } } ] } ] }""", "$.children[1].components[0].fields.Nope", "unknown field 'Nope' on Mover" },
        { """{ "components": [ { "type": "Everything", "fields": { "_secret": 1 } } ] }""", "$.components[0].fields._secret", "unknown field" },
        { """{ "components": [ { "type": "Everything", "fields": { "ReadOnly": 1 } } ] }""", "$.components[0].fields.ReadOnly", "unknown field" },
        { """{ "components": [ { "type": "Everything", "fields": { "Count": "7" } } ] }""", "$.components[0].fields.Count", "expected a number, found the string \"7\"" },
        { """{ "components": [ { "type": "Everything", "fields": { "Count": 1.5 } } ] }""", "$.components[0].fields.Count", "expected a whole number" },
        { """{ "components": [ { "type": "Everything", "fields": { "Small": 256 } } ] }""", "$.components[0].fields.Small", "out of range for Byte" },
        { """{ "components": [ { "type": "Everything", "fields": { "Speed": 1e300 } } ] }""", "$.components[0].fields.Speed", "out of range for a float" },
        { """{ "components": [ { "type": "Everything", "fields": { "Flag": 1 } } ] }""", "$.components[0].fields.Flag", "expected true or false" },
        { """{ "components": [ { "type": "Everything", "fields": { "Count": null } } ] }""", "$.components[0].fields.Count", "null is not a Int32" },
        { """{ "components": [ { "type": "Everything", "fields": { "Sides": "Left, Right" } } ] }""", "$.components[0].fields.Sides", "'Left, Right' is not a Sides" },
        { """{ "components": [ { "type": "Everything", "fields": { "Mood": "1" } } ] }""", "$.components[0].fields.Mood", "'1' is not a Mood" },
        { """{ "components": [ { "type": "Everything", "fields": { "Mood": "angry" } } ] }""", "$.components[0].fields.Mood", "not a Mood" },
        { """{ "components": [ { "type": "Everything", "fields": { "V3": [1, 2] } } ] }""", "$.components[0].fields.V3", "expected an array of 3 numbers, found an array of 2" },
        { """{ "components": [ { "type": "Everything", "fields": { "V2": [1, "x"] } } ] }""", "$.components[0].fields.V2[1]", "expected a number" },
        { """{ "components": [ { "type": "Everything", "fields": { "Q": [0, 0, 0, 0] } } ] }""", "$.components[0].fields.Q", "must not be all zeros" },
        { """{ "components": [ { "type": "Everything", "fields": { "Hex": "#GG0000" } } ] }""", "$.components[0].fields.Hex", "is not a colour" },
        { """{ "components": [ { "type": "Everything", "fields": { "Numbers": [1, true] } } ] }""", "$.components[0].fields.Numbers[1]", "expected a number" },
        { """{ "components": [ { "type": "Everything", "fields": { "Wave": { "Lable": "x" } } } ] }""", "$.components[0].fields.Wave.Lable", "unknown field 'Lable' on Wave" },
        { """{ "components": [ { "type": "Everything", "fields": { "Other": { "ref": "no/such" } } } ] }""", "$.components[0].fields.Other.ref", "dangling reference: no object at 'no/such'" },
        { """{ "components": [ { "type": "Everything", "fields": { "OtherMover": { "ref": "" } } } ] }""", "$.components[0].fields.OtherMover", "dangling reference: '' has no Mover" },
        { """{ "components": [ { "type": "Everything", "fields": { "Other": "child" } } ] }""", "$.components[0].fields.Other", "expected an object reference" },
        { """{ "components": [ { "type": "Everything", "fields": { "OtherMover": { "ref": "", "component": "Everything" } } } ] }""", "$.components[0].fields.OtherMover", "the field needs a Mover" },
        { """{ "components": [ { "type": "Everything", "fields": { "Count": { "ref": "" } } } ] }""", "$.components[0].fields.Count", "expected a number" },
        { """{ "components": [ { "type": "Everything", "fields": { "Picture": { "asset": "ui/icons", "name": "none.png" } } } ] }""", "$.components[0].fields.Picture", "missing asset 'none.png' in bundle 'ui/icons'" },
        { """{ "components": [ { "type": "Everything", "fields": { "Picture": { "asset": "ui/icons", "name": "note.txt" } } } ] }""", "$.components[0].fields.Picture", "could not be loaded" },
        { """{ "components": [ { "type": "Everything", "fields": { "Text": { "asset": "../outside", "name": "x" } } } ] }""", "$.components[0].fields.Text", "must not contain '.' or '..'" },
        { """{ "components": [ { "type": "Everything", "fields": { "Text": { "asset": "/etc", "name": "passwd" } } } ] }""", "$.components[0].fields.Text", "not a relative path" },
        { """{ "components": [ { "type": "Mover", "enabled": "no" } ] }""", "$.components[0].enabled", "expected true or false" },
        { """{ "layer": 32 }""", "$.layer", "outside 0..31" },
        { """{ "rect": {}, "transform": { "position": [0, 0, 0] } }""", "$.transform.position", "placed by rect.anchoredPosition" },
    };

    /// <summary>
    /// Each row runs as its own test with its own folder, so a failure in one row does not hide the
    /// others.
    /// </summary>
    [Theory, MemberData(nameof(Malformed))]
    public void MalformedFilesNameTheFileThePathAndTheProblem(string json, string path, string problem)
    {
        // A resolver is supplied even though few rows use assets; without it the asset rows would
        // fail for lack of a resolver and not for the problem they describe.
        var e = Assert.Throws<TemplateFormatException>(() => new TemplateLoader(new FolderAssetResolver(_dir)).LoadTemplate(json, "ui/broken.json"));
        Assert.Equal("ui/broken.json", e.File);
        Assert.Equal(path, e.JsonPath);
        // Only a fragment is compared, so the wording around it may change, whereas file and path
        // must match exactly.
        Assert.Contains(problem, e.Problem);
        // Fixes the message layout, for example "ui/broken.json: at $.layer: " followed by the
        // problem.
        Assert.StartsWith($"ui/broken.json: at {path}: ", e.Message);
    }

    [Fact]
    public void AssetReferenceWithoutAResolverIsAnError()
    {
        // A loader without a resolver is fine until a document contains an asset reference; it
        // must then report an error instead of leaving the field null.
        var e = Assert.Throws<TemplateFormatException>(() => new TemplateLoader().LoadTemplate(
            """{ "components": [ { "type": "Everything", "fields": { "Text": { "asset": "a", "name": "b" } } } ] }""", "t.json"));
        Assert.Contains("no asset resolver", e.Problem);
    }

    [Fact]
    public void TemplatesLoadedAsAssetsAndSelfReferenceIsCaught()
    {
        // Bundle and name are both "child.json" in the calls below, the form used when a single
        // file is addressed as its own bundle.
        File.WriteAllText(Path.Combine(_dir, "child.json"), """{ "name": "kid", "components": [ { "type": "Mover", "fields": { "Id": "kid" } } ] }""");
        File.WriteAllText(Path.Combine(_dir, "loop.json"), """{ "components": [ { "type": "Holder", "fields": { "Template": { "asset": "loop.json", "name": "loop.json" } } } ] }""");
        // One resolver serves both calls, so a normal template load comes before the circular one
        // on the same instance.
        var res = new FolderAssetResolver(_dir);
        // The requested type decides how the file is read: asking for a GameObject turns the JSON
        // into a template.
        var kid = (GameObject)res.Resolve("child.json", "child.json", typeof(GameObject))!;
        Assert.True(kid.IsTemplate);
        // Loading loop.json needs loop.json again before the first load is complete. The resolver
        // has to notice this and fail, since the chain would otherwise have no end.
        var e = Assert.Throws<TemplateFormatException>(() => res.Resolve("loop.json", "loop.json", typeof(GameObject)));
        Assert.Contains("refers to itself", e.Problem);

        // the same template read on many threads at once is no self-reference, and all get one copy
        File.WriteAllText(Path.Combine(_dir, "outer.json"), """{ "components": [ { "type": "Holder", "fields": { "Template": { "asset": "child.json", "name": "child.json" } } } ] }""");
        // A new resolver has nothing cached yet, so the parallel calls compete for the first load
        // of both outer.json and the child.json it needs.
        var fresh = new FolderAssetResolver(_dir);
        var loaded = new GameObject[8];
        // Eight requests for one file may overlap. A check for self-reference that did not tell
        // threads apart could take another thread's unfinished load for a cycle and throw here.
        Parallel.For(0, loaded.Length, i => loaded[i] = (GameObject)fresh.Resolve("outer.json", "outer.json", typeof(GameObject))!);
        Assert.All(loaded, g => Assert.Same(loaded[0], g));
        // The nested asset must be a template as well, so that it does not come alive merely by
        // being referred to.
        Assert.True(loaded[0].GetComponent<Holder>()!.Template!.IsTemplate);
    }

    [Fact]
    public void AmbiguousShortNamesNeedTheFullName()
    {
        // "Holder" exists once; "Dup" in two namespaces of this assembly
        ComponentTypes.Register(typeof(Other.Dup).Assembly, "Engine.Tests.Other");
        // The constructor has already registered this namespace, so registering it again must be
        // accepted.
        ComponentTypes.Register(typeof(Fixtures.Dup).Assembly, "Engine.Tests.Fixtures");
        // An ambiguous name counts as not found, and the reason comes back through the out
        // parameter; picking either type would make the result depend on registration order.
        Assert.False(ComponentTypes.TryFind("Dup", out _, out var problem));
        Assert.Contains("ambiguous", problem);
        Assert.True(ComponentTypes.TryFind("Engine.Tests.Other.Dup", out var t, out _));
        Assert.Equal(typeof(Other.Dup), t);
    }

    [Fact]
    public void WrittenTemplatesReadBackTheSame()
    {
        var tpl = new TemplateLoader(new FolderAssetResolver(_dir)).LoadTemplate(Full, "root.json");
        var e = tpl.GetComponent<Everything>()!;
        // Maps loaded asset objects to the bundle and name they came from. Keys are compared by
        // reference, so two assets that happen to be equal in content would still keep separate
        // entries.
        var keys = new Dictionary<object, (string, string)>(ReferenceEqualityComparer.Instance)
        {
            [e.Picture!] = ("ui/icons", "dot.png"),
            [e.Icon!] = ("ui/icons/dot.png", "dot.png"),
        };
        // The lambda reads the dictionary when it is called, so entries added later are seen by
        // this same writer. Null tells the writer that an object has no asset address.
        var writer = new TemplateWriter(o => keys.TryGetValue(o, out var k) ? k : null);
        var once = writer.WriteTemplate(tpl);
        // The new resolver loads its own texture and sprite, distinct objects from those in the
        // first tree.
        var again = new TemplateLoader(new FolderAssetResolver(_dir)).LoadTemplate(once, "written.json");
        var e2 = again.GetComponent<Everything>()!;
        // Without these entries the writer would not know the second tree's assets, and the second
        // text could not match the first.
        keys[e2.Picture!] = ("ui/icons", "dot.png");
        keys[e2.Icon!] = ("ui/icons/dot.png", "dot.png");
        // Compares the first written text with the text made from its reloaded tree. Equal text
        // shows that nothing the writer puts out is lost or changed by reading it; the checks
        // below compare against the values loaded from Full, which would expose something missing
        // from both texts.
        Assert.Equal(once, writer.WriteTemplate(again));

        Assert.Equal((e.Count, e.Big, e.Mood, e.Hex, e.Tint), (e2.Count, e2.Big, e2.Mood, e2.Hex, e2.Tint));
        // The target is looked up in the new tree, so a reference still tied to the first tree
        // would fail.
        Assert.Same(again.Transform.Find("arm/hand")!.GetComponent<Mover>(), e2.OtherMover);
        Assert.Equal(e.Wave!.Span.Max, e2.Wave!.Span.Max);
        Assert.Equal(4, e2.Hidden);
        // Reads the object's own flag, which is what the file stores, not the state inherited from
        // its parents.
        Assert.False(again.Transform.Find("arm")!.GameObject.ActiveSelf);
        Assert.Equal(((RectTransform)tpl.Transform.Find("panel")!).AnchoredPosition3D, ((RectTransform)again.Transform.Find("panel")!).AnchoredPosition3D);
        Assert.DoesNotContain("\"Secret\"", once); // read-only and unmarked private members stay out
    }

    [Fact]
    public void WriterRefusesWhatCannotBeReadBack()
    {
        // Loading accepts siblings of the same name, because no reference in this document needs
        // to tell them apart.
        var tpl = new TemplateLoader().LoadTemplate("""
            { "children": [ { "name": "twin" }, { "name": "twin" } ], "components": [ { "type": "Everything" } ] }
            """, "t.json");
        var e = tpl.GetComponent<Everything>()!;
        e.Other = tpl.Transform.GetChild(1).GameObject; // shadowed by its same-named sibling
        // The path "twin" would lead back to the first child, not to this one, so writing must
        // fail instead of silently changing the target on the next load.
        var ex = Assert.Throws<InvalidOperationException>(() => new TemplateWriter().WriteTemplate(tpl));
        Assert.Contains("names more than one object", ex.Message);
        // This object is not under the template root, so no path from the root can describe it.
        e.Other = new GameObject("elsewhere");
        ex = Assert.Throws<InvalidOperationException>(() => new TemplateWriter().WriteTemplate(tpl));
        Assert.Contains("outside the tree", ex.Message);
    }

    /// <summary>
    /// Keeps the picture inside the test code, so no binary file has to be deployed with the tests;
    /// the loader test expects it to decode to one pixel.
    /// </summary>
    private static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
