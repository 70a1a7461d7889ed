/*
 * Checks the manager that opens, finds and closes UI forms by path, together with the reference
 * counts of the bundles behind them. The constructor writes two small prefabs, one depending on an
 * atlas, and starts fresh managers over them. Tests open forms through the synchronous, callback,
 * component or Lua table route, then compare the manager's entries with the resource side, read
 * through Records and InstanceCount. Closing destroys objects with the loop, so Step comes before
 * checks on destroyed forms or released bundles.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using Game.Tests.Resources;
using Game.Tests.Scripting;
using NLua;
using VornGameFrame;

namespace Game.Tests.UI;

[Collection("game")]
public sealed class UIManagerTests : IDisposable
{
    private const string Guide = "Prefabs/UI/Guide/Guide.prefab";
    private const string Loading = "Prefabs/UI/Loading/LoadingLoad.prefab";

    private readonly ResourceFixture _f = new();
    private readonly UIManager _ui;
    private readonly ResourceManager _rm;

    public UIManagerTests()
    {
        // The stored paths are lower case while the constants are mixed case, so each load also
        // exercises the folding of case.
        _f.PutText(_f.Inner, "prefabs/ui/guide/guide.prefab", """{"name":"Guide"}""")
          .PutText(_f.Inner, "prefabs/ui/loading/loadingload.prefab", """{"name":"LoadingLoad"}""")
          .PutText(_f.Inner, "ui/atlas.txt", "atlas")
          .Manifest(("prefabs/ui/guide/guide.prefab", new[] { "ui/atlas.txt" }));
        FixedScene.Build();
        // Old singletons are dropped before use, so that GetInstance builds new ones: GameManager
        // after the scene exists, UIManager once the resource manager has started.
        Singleton<GameManager>.Destroy();
        _rm = _f.Start();
        Singleton<UIManager>.Destroy();
        _ui = UIManager.GetInstance();
    }

    public void Dispose() => _f.Dispose();

    private void Step() => _f.Env.Ctx.Loop.Step(1f / 60f);

    private string[] Messages() => _f.Env.LogMessages();

    [Fact]
    public void FormsOpenAndCloseTenTimesWithoutKeepingTheirBundles()
    {
        for (int i = 0; i < 10; i++)
        {
            var form = _ui.LoadUI_Sync(Guide)!;
            // Records lists each bundle with its count. The atlas is there as a dependency of the
            // form; a reference kept from an earlier pass would show as 2.
            Assert.Equal("prefabs/ui/guide/guide.prefab:1 ui/atlas.txt:1", _f.Records());
            Assert.Same(GameManager.GetInstance().GetUISystem(), form.Transform.Parent);
            Assert.Equal(Vector3.Zero, form.Transform.LocalPosition);
            Assert.Equal(Vector3.One, form.Transform.LocalScale);

            _ui.CloseUI(Guide);
            // The form and its bundle references go with the frame, not inside CloseUI.
            Step();
            Assert.True(form.IsDestroyed);
            Assert.False(_ui.ExistUI(Guide));
            Assert.Equal("", _f.Records());
            Assert.Empty(_f.OpenBundles());
        }
        Assert.Equal(0, _rm.InstanceCount);
    }

    [Fact]
    public void PathsDifferingInCaseNameOneForm()
    {
        var form = _ui.LoadUI_Sync(Guide);
        var upper = Guide.ToUpperInvariant();
        Assert.Same(form, _ui.LoadUI_Sync(upper));
        // This message repeats the path as it was passed, whereas the one from AddUI further down
        // shows the lower-case key.
        Assert.Contains(upper + " ---- is Exist!!! ---- LoadUI", Messages());
        Assert.True(_ui.ExistUI(upper));

        var called = 0;
        _ui.LoadUI(upper, _ => called++); // only reported
        Assert.Equal(0, called);
        Assert.Equal(1, _rm.InstanceCount);

        // The rejected object does not replace the open form.
        _ui.AddUI(upper, new GameObject("other"));
        Assert.Contains(Guide.ToLowerInvariant() + " ---- is Exist!!! ---- AddUI", Messages());
        Assert.Same(form, _ui.GetUI(Guide));
    }

    [Fact]
    public void LoadUiCallsBackBeforeItReturns()
    {
        GameObject? got = null;
        _ui.LoadUI(Loading, go => got = go);
        Assert.NotNull(got);
        Assert.Same(got, _ui.GetUI(Loading));
        Assert.Contains(Loading + "---- onLoad ----", Messages());

        // The callback would set got to null, so a value that is still there proves it was not
        // called.
        _ui.LoadUI("Prefabs/UI/None.prefab", _ => got = null); // cannot be loaded: ends silently
        Assert.NotNull(got);
        Assert.Null(_ui.LoadUI_Sync("Prefabs/UI/None.prefab"));
        // Neither failed load leaves a record behind.
        Assert.Equal("prefabs/ui/loading/loadingload.prefab:1", _f.Records());
    }

    [Fact]
    public void ClosingWhatIsNotOpenDoesNothingAndClearClosesAll()
    {
        // With nothing open, both calls must simply return.
        _ui.CloseUI(Guide);
        _ui.ClearUI();
        var a = _ui.LoadUI_Sync(Guide)!;
        var b = _ui.LoadUI_Sync(Loading)!;
        _ui.ClearUI();
        Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(_ui.ExistUI(Guide) || _ui.ExistUI(Loading));
        Assert.Equal("", _f.Records());
    }

    [Fact]
    public void CloseByKeyKeepsTheEntryWhenClearing()
    {
        var a = _ui.LoadUI_Sync(Guide)!;
        // GetKey folds case, so a key made from the upper-case path reaches the form opened with
        // the mixed-case one. Passing true destroys the form but keeps its entry: ExistUI stays
        // true while GetUI gives null. The later call with false removes the entry.
        _ui.CloseUI(UIManager.GetKey(Guide.ToUpperInvariant()), true);
        Step();
        Assert.True(a.IsDestroyed);
        Assert.True(_ui.ExistUI(Guide));
        Assert.Null(_ui.GetUI(Guide));
        _ui.CloseUI(UIManager.GetKey(Guide), false);
        Assert.False(_ui.ExistUI(Guide));
    }

    [Fact]
    public void FormDestroyedElsewhereStillCountsAsOpen()
    {
        var form = _ui.LoadUI_Sync(Guide)!;
        EngineObject.DestroyImmediate(form);
        Assert.True(_ui.ExistUI(Guide));
        Assert.Null(_ui.GetUI(Guide));
        // The leftover entry blocks a new load, which returns null and reports the form as
        // existing. CloseUI has to clear the entry before the path can be opened again.
        Assert.Null(_ui.LoadUI_Sync(Guide));
        Assert.Contains(Guide + " ---- is Exist!!! ---- LoadUI", Messages());
        _ui.CloseUI(Guide);
        Assert.NotNull(_ui.LoadUI_Sync(Guide));
    }

    [Fact]
    public void RenderLevelChangesOnlyTheLocalDepth()
    {
        var form = _ui.LoadUI_Sync(Loading)!;
        form.Transform.LocalPosition = new Vector3(3, 4, 0);
        // The level replaces z only; x and y stay at 3 and 4.
        _ui.setUIRanderLevel(Loading, -7);
        Assert.Equal(new Vector3(3, 4, -7), form.Transform.LocalPosition);
        _ui.setUIRanderLevel(Guide, 5); // not open
    }

    [Fact]
    public void ComponentLoadDeliversTheTemplateWithoutOpeningIt()
    {
        EngineObject? got = null;
        var task = _ui.LoadUI_Component(Guide, t => got = t);
        Assert.NotNull(task);
        // The template arrives after a later frame, so the wait passes Step to keep the loop
        // running.
        Wait.Until(() => got is not null, "the template", Step);
        var template = Assert.IsType<GameObject>(got);
        Assert.True(template.IsTemplate);
        Assert.False(_ui.ExistUI(Guide));

        _ui.LoadUI_Sync(Guide);
        // With the form open, no load is started and null comes back instead of a task.
        Assert.Null(_ui.LoadUI_Component(Guide, _ => { }));
    }

    public static TheoryData<string?, string, int> Descriptions() => new()
    {
        // isInUI (null: absent), the component part of the entity, forms opened
        { " True ", "{ name = 'Prefabs/UI/Guide/Guide.prefab' }", 1 },
        { "true", "{ { name = 'Prefabs/UI/Guide/Guide.prefab' }, { name = 'Prefabs/UI/Loading/LoadingLoad.prefab' } }", 2 },
        { "false", "{ name = 'Prefabs/UI/Guide/Guide.prefab' }", 0 },
        { null, "{ name = 'Prefabs/UI/Guide/Guide.prefab' }", 0 },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void DescriptionsOpenTheFormsTheyName(string? isInUI, string component, int opened)
    {
        using var lua = new LuaFixture();
        // A nil in a Lua table constructor leaves the field absent, which is how the null row is
        // expressed.
        var flag = isInUI is null ? "nil" : "'" + isInUI + "'";
        var data = (LuaTable)lua.Eval("return { isInUI = " + flag + ", entity = { component = " + component + " } }")!;
        var got = new List<GameObject>();
        _ui.LoadUI_Table(data, got.Add);
        Assert.Equal(opened, got.Count);
        Assert.Equal(opened, _rm.InstanceCount);
    }

    [Fact]
    public void MalformedDescriptions()
    {
        using var lua = new LuaFixture();
        var noEntity = (LuaTable)lua.Eval("return { isInUI = 'true' }")!;
        // A missing entity is only logged, but a flag that is neither true nor false throws before
        // anything is instantiated.
        _ui.LoadUI_Table(noEntity, null);
        Assert.Contains("实体节点不存在", Messages());

        var maybe = (LuaTable)lua.Eval("return { isInUI = 'maybe', entity = { component = { name = 'x' } } }")!;
        Assert.Throws<FormatException>(() => _ui.LoadUI_Table(maybe, null));
        Assert.Equal(0, _rm.InstanceCount);
    }
}
