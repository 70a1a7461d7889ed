/*
 * Checks the life of an entity: how ObjectManager hands out ids and reuses slots, how components
 * are added, switched and removed, and how Lua tables are turned into entities. Destruction has
 * two stages: Remove or Destroy makes the id stale at once, while Recovery later frees the slot
 * and the root. Most component tests register small Lua modules whose hooks append to the
 * fixture's LOG, so the expected arrays state both which hooks ran and in what order.
 */
using VornGameFrame;

namespace Game.Tests.Scripting.Ecs;

[Collection("game")]
public sealed class EntityTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void IdsCarryTheSlotAndTheCounterAndStaleIdsFindNothing()
    {
        var om = _f.World("W").ObjectManager;
        var a = om.CreateObject(false, "a");
        var b = om.CreateObject(false, "b");
        Assert.Equal(65536, a.Id);
        // An id is counter * 65536 + slot: the first entity has counter 1 and slot 0, the second
        // counter 2 and slot 1. The exact numbers need a counter that starts afresh for the test.
        Assert.Equal(2 * 65536 + 1, b.Id);

        int oldId = a.Id;
        om.Remove(oldId);
        Assert.Null(om.Get(oldId));
        Assert.Equal(2, om.AliveObjectCount()); // destroyed but not yet freed
        Assert.NotNull(a.Root);
        om.Recovery();
        Assert.Equal(1, om.AliveObjectCount());
        Assert.Null(a.Root);

        var c = om.CreateObject(false, "c");
        // Recovery put the entity object itself up for reuse, so slot 0 returns the same instance.
        // Only the new counter value, 3, tells the new owner from the old one, which is why a held
        // id must be looked up again through Get.
        Assert.Same(a, c);
        Assert.Equal(3 * 65536, c.Id);
        Assert.Null(om.Get(oldId));
        Assert.Same(c, om.Get(c.Id));
        Assert.Null(om.Get(0));
        Assert.Null(om.Get(5)); // slot beyond the list
    }

    [Fact]
    public void LongChurnNeverGivesIdZeroNorTwoLiveEntitiesOneId()
    {
        var om = _f.World("W").ObjectManager;
        var keeper = om.CreateObject(false, "keeper"); // slot 0 stays live
        var live = new Dictionary<int, GameEntity> { [keeper.Id] = keeper };
        // The counter has 16 bits, so 200,000 creations take it round about three times. Two of
        // three entities are freed at once and the rest pile up until the flush below, which mixes
        // quick slot reuse with ids that stay live across many creations.
        for (int i = 0; i < 200_000; i++)
        {
            var e = om.CreateObject(false, "e");
            Assert.NotEqual(0, e.Id);
            Assert.True(live.TryAdd(e.Id, e), "id reused while live: " + e.Id);
            if (i % 3 != 0)
            {
                live.Remove(e.Id);
                e.Destroy();
                om.Recovery();
            }
            if (live.Count > 50)
            {
                foreach (var x in live.Values.Where(x => x != keeper).ToList()) { live.Remove(x.Id); x.Destroy(); }
                om.Recovery();
            }
        }
        Assert.Same(keeper, om.Get(keeper.Id));
        foreach (var (id, e) in live) Assert.Same(e, om.Get(id));
    }

    [Fact]
    public void SlotZeroAtTheCounterWrapGetsANonZeroId()
    {
        var om = _f.World("W").ObjectManager;
        // With the counter at its 16-bit limit, the next value wraps to 0. In slot 0 the plain
        // formula would then give 0 * 65536 + 0 = 0, the id that Get treats as no entity.
        ObjectManager.ResetSeedForTests(0xFFFF);
        var e = om.CreateObject(false, "e");
        Assert.Equal(0, ObjectManager.IndexWithId(e.Id));
        Assert.NotEqual(0, e.Id);
        Assert.Same(e, om.Get(e.Id));
        // the slot is not mistaken for a free one
        Assert.NotSame(e, om.CreateObject(false, "f"));
    }

    [Fact]
    public void AddRemoveAndEnableFollowTheHeldAndEnabledBits()
    {
        _f.Component("C/A.txt", 0, "function C.OnDestroy(c) rec('destroy ' .. c.Name) end function C.OnEnable(c) rec('enable') end function C.OnDisable(c) rec('disable') end")
          .Component("C/B.txt", 5);
        var e = _f.World("W").ObjectManager.CreateObject(false, "e");
        var a = e.Add("C/A.txt");
        Assert.NotNull(a);
        Assert.Equal("A", a!.Name);
        Assert.Equal(0, a.Id);
        Assert.Null(e.Add("C/A.txt"));
        Assert.Contains("相同组件只能添加一次", _f.Errors);
        Assert.Same(a, e.GetGameComponent(0));
        Assert.Null(e.Add("C/Unknown.txt"));
        // The one error comes from the duplicate Add; adding an unregistered type returns null
        // without reporting anything here.
        Assert.Single(_f.Errors);

        Assert.NotNull(e.Add("C/B.txt"));
        e.SetEnable(0, true);   // already on: no hook
        e.SetEnable(0, false);
        e.SetEnable(0, false);
        e.SetEnable(9, true);   // not held: nothing
        Assert.False(e.getEnable(9));
        Assert.False(e.getEnable(200));
        e.SetEnable(0, true);
        e.SetEnable(5, false);

        var comps = e.Components();
        _f.Env.SetGlobal("T", comps);
        // The table is indexed by component id + 1, so id 0 is at T[1] and id 5 at T[6]. The
        // latter is nil because component 5 is held but disabled.
        Assert.Equal("0:A:nil", _f.Eval("return T[1].id .. ':' .. T[1].name .. ':' .. tostring(T[6])"));

        Assert.False(e.remove(7));
        Assert.True(e.remove(0));
        // Hooks run only when a bit really changes: of the four SetEnable calls on id 0 only two
        // log. Add does not call OnEnable, and remove calls OnDestroy without OnDisable.
        Assert.Equal(new[] { "disable", "enable", "destroy A" }, _f.Log());
        Assert.Null(e.Get(0));
    }

    [Fact]
    public void ComponentIdsOutsideTheMaskAreRefusedAtRegistration()
    {
        SwallowedErrors.Expect();
        _f.Mgr.registerComponent("ok", 127);
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Mgr.registerComponent("big", 128));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Mgr.registerComponent("neg", -1));
        _f.Env.SetGlobal("M", _f.Mgr);
        // The exception thrown in C# ends the Lua chunk: DoString returns null and the message
        // goes to the error log instead of reaching the caller.
        Assert.Null(_f.Env.DoString("M:registerComponent('x', 300)", "t"));
        Assert.Contains(_f.Errors, e => e.Contains("0 to 127"));
        Assert.Equal(127, GameComponent.GetIdWithKey("ok"));
        // An id of -1 means the key is not registered, so the refused call left no entry behind.
        Assert.Equal(-1, GameComponent.GetIdWithKey("x"));
    }

    [Fact]
    public void DescriptionsRunEveryDeserializeBeforeAnyAttach()
    {
        foreach (var (p, id) in new[] { ("C/A.txt", 1), ("C/B.txt", 2) })
            _f.Component(p, id, "function C.Deserialize(c, d, params) c.data.v = d.v rec('de ' .. c.Name .. d.v .. tostring(params)) end " +
                "function C.OnAttach(c) rec('at ' .. c.Name .. ' sees ' .. tostring(c.entity:Get('C/A.txt') ~= nil and c.entity:Get('C/B.txt') ~= nil)) end " +
                "function C.OnDestroy(c) rec('gone ' .. c.Name) end");
        var om = _f.World("W").ObjectManager;
        _f.Env.SetGlobal("OM", om);
        var e = (GameEntity)_f.Eval("return OM:CreateObjectWithTable({ name = 'hero', component = { { type = 'C/A.txt', v = 1 }, { type = 'C/B.txt', v = 2 } } }, 'p')")!;
        Assert.Equal("hero", e.Root!.Name);
        // Both Deserialize hooks run before the first OnAttach, so an OnAttach hook may look up
        // any sibling from the same description, even one listed after it.
        Assert.Equal(new[] { "de A1p", "de B2p", "at A sees true", "at B sees true" }, _f.Log());

        _f.ClearLog();
        _f.Env.SetGlobal("E", e);
        _f.Eval("E:DeserializeTable({ component = { type = 'C/B.txt', v = 3 } }, nil)");
        // Deserializing again replaces the component set: A and B are destroyed first, then B is
        // built anew and no longer finds A. A single component may be given as a bare table
        // instead of a list.
        Assert.Equal(new[] { "gone A", "gone B", "de B3nil", "at B sees false" }, _f.Log());
    }

    [Fact]
    public void DescriptionEdgeCases()
    {
        SwallowedErrors.Expect();
        _f.Component("C/A.txt", 1, "function C.OnAttach(c) rec('attach') end");
        var om = _f.World("W").ObjectManager;
        _f.Env.SetGlobal("OM", om);

        // a type listed twice: refused as a duplicate, reported, and the first attaches twice
        var e = (GameEntity)_f.Eval("return OM:CreateObjectWithTable({ isInUI = 'TRUE', component = { { type = 'C/A.txt' }, { type = 'C/A.txt' } } })")!;
        Assert.Equal(new[] { "attach", "attach" }, _f.Log());
        Assert.Equal(new[] { "相同组件只能添加一次", "组件<C/A.txt>没有注册" }, _f.Errors);
        Assert.Equal("entity", e.Root!.Name);
        // The string 'TRUE' is accepted as true whatever its case, and a UI entity gets a
        // RectTransform. The missing name falls back to "entity".
        Assert.IsType<Engine.RectTransform>(e.Root.Transform);

        var bare = (GameEntity)_f.Eval("return OM:CreateObjectWithTable({ name = 'bare' })")!;
        Assert.NotEqual(0, bare.Id);
        // A description without a component field is reported, yet the entity is still created and
        // returned with a valid id.
        Assert.Contains(_f.Errors, m => m.Contains("实体节点不存在component"));

        int before = om.ObjectCount();
        Assert.Null(_f.Env.DoString("OM:CreateObjectWithTable({ isInUI = 'maybe', component = {} })", "t"));
        // An isInUI text that is not a boolean fails before a slot is taken, so the object count
        // stays the same.
        Assert.Equal(before, om.ObjectCount());
    }

    [Fact]
    public void HandlersRunInOrderAndRemoveByValue()
    {
        _f.Component("C/A.txt", 1, "function C.OnAddFunc(name, fn) rec('added ' .. name) end");
        var e = _f.World("W").ObjectManager.CreateObject(false, "e");
        e.Add("C/A.txt");
        _f.Env.SetGlobal("E", e);
        _f.Eval(@"
            local function h1(a, src) rec('h1 ' .. tostring(a) .. ' ' .. tostring(src == E)) end
            local function h2(a) rec('h2 ' .. tostring(a)) end
            E:AddFunc('hit', h1) E:AddFunc('hit', h2) E:AddFunc('hit', h1)
            E:CallFunc('hit', 7)
            E:RemoveFunc('hit', h1)
            E:CallFunc('hit', 8)
            E:RemoveFunc('hit')
            E:CallFunc('hit', 9)");
        // CallFunc passes the entity after the caller's arguments. RemoveFunc with a function
        // drops only its first registration, so h1, h2, h1 becomes h2, h1 and the second call logs
        // h2 first; without a function it drops all handlers of that name.
        Assert.Equal(new[] { "added hit", "added hit", "added hit", "h1 7 true", "h2 7", "h1 7 true", "h2 8", "h1 8 true" }, _f.Log());
    }

    [Fact]
    public void SceneHelpersPlaceChildren()
    {
        var e = _f.World("W").ObjectManager.CreateObject(false, "e");
        var child = e.createEntity(new System.Numerics.Vector3(1, 2, 3));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Same(child, e.GetObject());
        // With five children in place, a removal that skipped siblings while walking the list
        // would leave some behind.
        for (int i = 0; i < 4; i++) e.createEntity(default);
        e.RemoveChildren(e.Root!);
        Assert.Equal(0, e.Root!.Transform.ChildCount);
        Assert.Null(e.GetObject());
    }
}
