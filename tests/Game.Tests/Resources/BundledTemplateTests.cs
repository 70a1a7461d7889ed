/*
 * Builds small content trees into bundles, loads prefabs and a scene back through the resource
 * manager, and checks that the references inside them resolve. Sources go under "content", are
 * built into the fixture's inner folder, and only then does _f.Start() give the manager, so the
 * bundles must exist before that call. One test skips the builder and puts a broken template into
 * a bundle directly. _f.Records() lists the held bundles as name:count, which shows both what a
 * load took and what destroying the object gave back.
 */
using BundleBuilder;
using Engine;

namespace Game.Tests.Resources;

public sealed class MaterialHolder : MonoBehaviour
{
    /// <summary>
    /// The name must equal the "Material" key under "fields" in the templates, as that key is what
    /// fills it.
    /// </summary>
    public Material? Material;
}

/// <summary>
/// Sharing the "game" collection keeps xUnit from running these tests in parallel with others of
/// that collection, which matters as component registration is process-wide.
/// </summary>
[Collection("game")]
public sealed class BundledTemplateTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void BuiltTemplateResolvesReferencesThroughItsDependencyBundles()
    {
        // The templates name the component by its bare type name, so the test assembly's namespace
        // has to be registered before anything is loaded.
        ComponentTypes.Register(typeof(MaterialHolder).Assembly, typeof(MaterialHolder).Namespace);
        var content = Path.Combine(_f.Env.Root, "content");
        BundleBuilderTests.Put(content, "Prefabs/UI/Panel.prefab",
            """{"name":"Panel","components":[{"type":"MaterialHolder","fields":{"Material":{"asset":"Materials/Gray.mat","name":"Gray"}}}]}""");
        BundleBuilderTests.Put(content, "Materials/Gray.mat", """{"shader":"UI/Gray","textures":{"_MainTex":{"asset":"UI/Icon.png","name":"Icon"}}}""");
        BundleBuilderTests.Put(content, "UI/Icon.png", BundleBuilderTests.PngBytes(2, 2));
        Assert.True(new ContentBuilder(Program.ScrambleScript).Build(content, _f.Inner).Ok);
        var rm = _f.Start();

        var go = rm.CreateGameObjectSync("Prefabs/UI/Panel.prefab", "Panel.prefab")!;
        var mat = go.GetComponent<MaterialHolder>()!.Material!;
        Assert.Equal("UI/Gray", mat.Shader);
        Assert.IsType<Texture2D>(mat.MainTexture);
        // Creating one panel takes one reference on each bundle in the chain prefab, material,
        // texture, under lower-case names.
        Assert.Equal("prefabs/ui/panel.prefab:1 ui/icon.png:1 materials/gray.mat:1", _f.Records());

        rm.DestroyGameObject(go);
        Assert.Equal("", _f.Records());
        Assert.True(mat.IsDestroyed);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void BuiltAnimatorTemplatePlaysItsControllerFromTheClipBundle()
    {
        var content = Path.Combine(_f.Env.Root, "content");
        BundleBuilderTests.Put(content, "Prefabs/Fx.prefab",
            """{"name":"Fx","components":[{"type":"Animator","fields":{"Controller":{"asset":"Anim/Fx.controller","name":"Fx"}}}]}""");
        BundleBuilderTests.Put(content, "Anim/Fx.controller",
            """{"layers":[{"states":[{"name":"Rise","clip":{"asset":"Anim/Rise.anim","name":"Rise"}}]}]}""");
        BundleBuilderTests.Put(content, "Anim/Rise.anim", """{"curves":[{"property":"localPosition.y","keys":[[0,0],[1,4]]}]}""");
        Assert.True(new ContentBuilder(Program.ScrambleScript).Build(content, _f.Inner).Ok);
        var rm = _f.Start();

        var go = rm.CreateGameObjectSync("Prefabs/Fx.prefab", "Fx.prefab")!;
        // The curve rises from 0 at 0 s to 4 at 1 s, so half a second of play puts y at 2.
        _f.Env.Ctx.Loop.Step(0.5f);
        Assert.True(go.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName("Rise"));
        Assert.Equal(2f, go.Transform.LocalPosition.Y, 4);
        Assert.Equal("prefabs/fx.prefab:1 anim/rise.anim:1 anim/fx.controller:1", _f.Records());
        rm.DestroyGameObject(go);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void MalformedTemplateInBundleIsLoggedAndGivesNoInstance()
    {
        // Written straight into a bundle, so the unknown component type is first met when the
        // template is instantiated.
        _f.PutText(_f.Inner, "prefabs/bad.prefab", """{"name":"Bad","components":[{"type":"NoSuchType"}]}""").Manifest();
        var rm = _f.Start();
        Assert.Null(rm.CreateGameObjectSync("Prefabs/Bad.prefab", "Bad.prefab"));
        Assert.Contains(_f.Errors(), e => e.Contains("prefabs/bad.prefab") && e.Contains("NoSuchType"));
        // A failed creation must hand back the reference it took and close the bundle, or the
        // bundle would stay open with no instance to release it.
        Assert.Equal("", _f.Records());
        Assert.Empty(_f.OpenBundles());
    }

    [Fact]
    public void SceneFromBundleIsBuiltActiveWithItsReferences()
    {
        ComponentTypes.Register(typeof(MaterialHolder).Assembly, typeof(MaterialHolder).Namespace);
        var content = Path.Combine(_f.Env.Root, "content");
        BundleBuilderTests.Put(content, "Scenes/City.scene",
            """{"name":"City","objects":[{"name":"Ground","components":[{"type":"MaterialHolder","fields":{"Material":{"asset":"Materials/Ground.mat","name":"Ground"}}}]}]}""");
        BundleBuilderTests.Put(content, "Materials/Ground.mat", """{"shader":"Standard"}""");
        Assert.True(new ContentBuilder(Program.ScrambleScript).Build(content, _f.Inner).Ok);
        var rm = _f.Start();

        var scene = rm.LoadSceneSyncAtPath("Scenes/City.scene", "City")!;
        Assert.Same(scene, _f.Env.Ctx.Scenes.ActiveScene);
        Assert.Equal("Standard", scene.RootObjects.Single().GetComponent<MaterialHolder>()!.Material!.Shader);
        Assert.Equal("scenes/city.scene:1 materials/ground.mat:1", _f.Records());

        // A wrong scene name in an existing bundle and a path without a bundle both give null, and
        // neither changes the references the loaded City holds.
        Assert.Null(rm.LoadSceneSyncAtPath("Scenes/City.scene", "Elsewhere"));
        Assert.Null(rm.LoadSceneSyncAtPath("Scenes/None.scene", "None"));
        Assert.Equal("scenes/city.scene:1 materials/ground.mat:1", _f.Records());
    }
}
