/*
 * Checks how a world sorts entities into groups and how collectors record changes to them. A
 * matcher holds the all, any and none masks; equal masks share one matcher, and a world keeps one
 * group for each matcher. Component changes make the world re-match the entity, the group raises
 * its added or removed event, and collectors listening to the group gather entities until they are
 * cleared. Groups and collectors both give Lua tables of rows, but a group caches its table while
 * a collector builds a new one for each call.
 */
using VornGameFrame;

namespace Game.Tests.Scripting.Ecs;

[Collection("game")]
public sealed class GroupTests : IDisposable
{
    private readonly EcsFixture _f = new();
    private readonly GameWorld _w;

    public GroupTests()
    {
        for (int id = 0; id < 4; id++) _f.Component("C/K" + id + ".txt", id);
        _w = _f.World("W");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A null array gives no mask at all, while an empty array gives a mask with no bits. The
    /// difference matters: a null any-mask sets no condition, but an empty one can never be met.
    /// </summary>
    private static Mask128? M(params int[]? ids)
    {
        if (ids is null) return null;
        var m = new Mask128();
        foreach (var i in ids) m.Set(i);
        return m;
    }

    /// <summary>
    /// The handlers read Root.Name, so the root must still exist when a removal is raised, also
    /// when the entity is being destroyed.
    /// </summary>
    private EntityGroup Group(int[]? all, int[]? any, int[]? none, List<string> events)
    {
        var g = _w.GetEntityGroup(EntityGroupMatcher.GetMatcher(M(all), M(any), M(none)));
        g.OnEntityAdded += e => events.Add("+" + e.Root!.Name + (g.HasMember(e) ? "!" : ""));
        g.OnEntityRemoved += e => events.Add("-" + e.Root!.Name + (g.HasMember(e) ? "" : "!"));
        return g;
    }

    /// <summary>
    /// In the disable case d0 alone raises nothing; the removal appears only when a1 makes the
    /// world match the entity again. In the freed case the entity ends with no components, which
    /// would satisfy a none-only filter, yet it must not join again. In the last case r2 leaves
    /// component 1, so the any-mask still holds.
    /// </summary>
    public static TheoryData<string, int[]?, int[]?, int[]?, string, string> Sequences => new()
    {
        // name, all, any, none, steps (a=add, r=remove, d=disable then UpdateComponent-free re-add, x=destroy, f=free), expected events
        { "all joins when complete", new[] { 0, 1 }, null, null, "a0 a1 r0", "+e -e" },
        { "any joins on first", null, new[] { 1, 2 }, null, "a1 a2 r1 r2", "+e -e" },
        { "none leaves on match", null, null, new[] { 3 }, "a0 a3 r3", "+e -e +e" },
        { "empty any admits nothing", null, Array.Empty<int>(), null, "a0 a1", "" },
        { "disable is seen at next re-match", new[] { 0 }, null, null, "a0 d0 a1", "+e -e" },
        { "destroyed leaves none-only group", null, null, new[] { 3 }, "a0 x", "+e -e" },
        { "freed slot does not rejoin", null, null, new[] { 3 }, "a0 x f", "+e -e" },
        { "remaining member fires nothing", new[] { 0 }, new[] { 1, 2 }, null, "a0 a1 a2 r2", "+e" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void MembershipFollowsComponentChanges(string name, int[]? all, int[]? any, int[]? none, string steps, string expected)
    {
        _ = name;
        var events = new List<string>();
        var g = Group(all, any, none, events);
        var om = _w.ObjectManager;
        var e = om.CreateObject(false, "e");
        foreach (var step in steps.Split(' '))
        {
            int id = step.Length > 1 ? step[1] - '0' : -1;
            switch (step[0])
            {
                case 'a': e.Add("C/K" + id + ".txt"); break;
                case 'r': e.remove(id); break;
                case 'd': e.SetEnable(id, false); break;
                case 'x': e.Destroy(); break;
                case 'f': om.Recovery(); break;
            }
        }
        // events fire before the member map changes: "!" marks a violation
        Assert.Equal(expected, string.Join(" ", events));
        // No live entity has id 0, so such a key would be a member that no lookup could reach.
        Assert.DoesNotContain(g.m_entities.Keys, k => k == 0);
    }

    [Fact]
    public void EqualFiltersShareMatcherGroupAndRows()
    {
        var m1 = EntityGroupMatcher.GetMatcher(M(1, 5), M(5, 9), M(3));
        var m2 = EntityGroupMatcher.GetMatcher(M(1, 5), M(5, 9), M(3));
        Assert.Same(m1, m2);
        // The list joins the all and any ids, sorted and without repeats, so 5 appears once. The
        // none id 3 is left out, since a member cannot hold it and a row has nothing to show for
        // it.
        Assert.Equal(new[] { 1, 5, 9 }, m1.ComponentIdList);
        Assert.NotSame(m1, EntityGroupMatcher.GetMatcher(M(1, 5), M(5, 9), null));
        Assert.NotSame(EntityGroupMatcher.GetMatcher(null, null, null), EntityGroupMatcher.GetMatcher(M(), null, null));
        Assert.Same(_w.GetEntityGroup(m1), _w.GetEntityGroup(m2));
        Assert.Same(_w.GetEntityGroup(m1).GetEntities(), _w.GetEntityGroup(m2).GetEntities());
    }

    [Fact]
    public void KeysFollowTheArrayHash()
    {
        int H(params int[] a) => Common.ArrayHash(a);
        Assert.Equal(H(0, 0, 0), EntityGroupMatcher.GetKey(null, null, null));
        Assert.Equal(H(H(0, 0, 0, 0), 0, 0), EntityGroupMatcher.GetKey(M(), null, null));
        // A mask is hashed as four 32-bit words and an absent mask counts as 0. Bit 31 is the top
        // bit of word 0, and 127 = 3 * 32 + 31 is the top bit of word 3, hence the two 0x80000000
        // values.
        Assert.Equal(H(0, H(unchecked((int)0x80000000), 0, 0, unchecked((int)0x80000000)), 0), EntityGroupMatcher.GetKey(null, M(31, 127), null));
    }

    [Fact]
    public void NewGroupIsSeededSilentlyAndItsCollectorStartsEmpty()
    {
        var om = _w.ObjectManager;
        var a = om.CreateObject(false, "a"); a.Add("C/K0.txt");
        var b = om.CreateObject(false, "b"); b.Add("C/K0.txt"); b.SetActive(false);
        var events = new List<string>();
        var g = Group(new[] { 0 }, null, null, events);
        var c = new EntityCollector(_w, g.Matcher, GroupEvent.Added);
        // Both entities hold component 0, but b was made inactive and is therefore passed over
        // when the group is filled.
        Assert.Equal(new[] { a }, g.m_entities.Values);
        Assert.Empty(events);
        // A collector records only what happens after it is built; entities that are already
        // members do not count as added.
        Assert.Empty(c.collectedEntities);
    }

    [Fact]
    public void RowsHoldListedComponentsAndFollowAnyIdChanges()
    {
        var om = _w.ObjectManager;
        var g = _w.GetEntityGroup(EntityGroupMatcher.GetMatcher(M(0), M(1, 2), M(3)));
        var e = om.CreateObject(false, "e");
        e.Add("C/K0.txt"); e.Add("C/K1.txt");
        _f.Env.SetGlobal("G", g);
        // A row holds the entity under gameEntity and each listed component under its name, such
        // as K1 for C/K1.txt. K2 is nil because the entity does not hold it yet.
        Assert.Equal("1 true true nil", _f.Eval("local r = G:GetEntities() return #r .. ' ' .. tostring(r[1].gameEntity ~= nil) .. ' ' .. tostring(r[1].K1 ~= nil) .. ' ' .. tostring(r[1].K2)"));
        var rows = g.GetEntities();
        Assert.Same(rows, g.GetEntities());

        // the entity stays a member; its row must now show the new listed component
        e.Add("C/K2.txt");
        Assert.NotSame(rows, g.GetEntities());
        _f.Env.SetGlobal("E", e);
        Assert.Equal(true, _f.Eval("return G:GetEntities()[1].K2 == E:Get(2)"));
        e.remove(1);
        // Component 2 still satisfies the any-mask, so the entity remains a member, but its row
        // must be rebuilt without K1.
        Assert.Equal(true, _f.Eval("return G:GetEntities()[1].K1 == nil"));

        // a change outside the listed ids keeps the cache
        rows = g.GetEntities();
        _w.HandleEntityGroup(e);
        Assert.Same(rows, g.GetEntities());
    }

    /// <summary>
    /// Entities b and c are members before the collector exists; then a joins, leaves and joins
    /// again, b leaves and c is updated. Removed keeps a although it came back. Updated takes c and
    /// also a, because joining counts as an update while leaving does not. The undefined value 7
    /// gathers nothing.
    /// </summary>
    public static TheoryData<GroupEvent, string> CollectorCases => new()
    {
        { GroupEvent.Added, "a" },
        { GroupEvent.Removed, "a b" },
        { GroupEvent.AddedOrRemoved, "a b" },
        { GroupEvent.Updated, "a c" },
        { (GroupEvent)7, "" },
    };

    [Theory]
    [MemberData(nameof(CollectorCases))]
    public void CollectorsGatherTheirEvents(GroupEvent evt, string expected)
    {
        var om = _w.ObjectManager;
        var b = om.CreateObject(false, "b"); b.Add("C/K0.txt");
        var c = om.CreateObject(false, "c"); c.Add("C/K0.txt");
        var col = new EntityCollector(_w, EntityGroupMatcher.GetMatcher(M(0), null, null), evt);
        var a = om.CreateObject(false, "a"); a.Add("C/K0.txt"); a.remove(0); a.Add("C/K0.txt"); // joins, leaves, joins: once
        b.remove(0);
        c.UpdateComponent(0);
        Assert.Equal(expected, string.Join(" ", col.collectedEntities.Select(e => e.Root!.Name)));
        Assert.NotSame(col.GetEntities(), col.GetEntities());
        col.ClearCollectedEntities();
        Assert.Empty(col.collectedEntities);
    }

    [Fact]
    public void RemovedRowsKeepTheIdOfTheDepartedEntityAcrossSlotReuse()
    {
        var om = _w.ObjectManager;
        var col = new EntityCollector(_w, EntityGroupMatcher.GetMatcher(M(0), null, null), GroupEvent.Removed);
        var e = om.CreateObject(false, "old"); e.Add("C/K0.txt");
        int oldId = e.Id;
        e.Destroy();
        om.Recovery();
        var reused = om.CreateObject(false, "new");
        reused.Add("C/K0.txt");
        Assert.Same(e, reused);
        _f.Env.SetGlobal("C", col);
        _f.Env.SetGlobal("OLD", oldId);
        // The row stored entityId when the entity left, but gameEntity refers to the reused
        // object, which now carries a new id. Scripts must identify a departed entity by entityId.
        Assert.Equal("1 true false", _f.Eval("local r = C:GetEntities() return #r .. ' ' .. tostring(r[1].entityId == OLD) .. ' ' .. tostring(r[1].gameEntity.Id == OLD)"));
    }

    [Fact]
    public void DisposedCollectorStopsGathering()
    {
        var m = EntityGroupMatcher.GetMatcher(M(0), null, null);
        var col = new EntityCollector(_w, m, GroupEvent.AddedOrRemoved);
        // Dispose must detach the collector from the group, which lives on in the world and would
        // go on feeding it.
        col.Dispose();
        var e = _w.ObjectManager.CreateObject(false, "e");
        e.Add("C/K0.txt");
        Assert.Empty(col.collectedEntities);
    }

    [Fact]
    public void BadIdTablesAreErrorsForTheScript()
    {
        SwallowedErrors.Expect();
        _f.Env.SetGlobal("W", _w);
        // Ids must be whole numbers from 0 to 127. Strings are refused even if they look numeric,
        // while the float 2.0 below passes because it has no fraction.
        foreach (var ids in new[] { "{128}", "{-1}", "{1.5}", "{'3'}" })
        {
            Assert.Null(_f.Env.DoString("W:GetEntityGroupWithIdTable(" + ids + ", nil, nil)", "t"));
        }
        Assert.Equal(4, _f.Errors.Length);
        Assert.NotNull(_f.Eval("return W:GetEntityGroupWithIdTable({2.0}, nil, nil)"));
    }

    [Fact]
    public void WorldDestroyReleasesGroupsAndClearsMembersUnderTheirRealIds()
    {
        var events = new List<string>();
        var g = Group(new[] { 0 }, null, null, events);
        var col = new EntityCollector(_w, g.Matcher, GroupEvent.Removed);
        var e = _w.ObjectManager.CreateObject(false, "e");
        _f.Component("C/Probe.txt", 9, "function C.OnDestroy(c) rec('root alive ' .. tostring(c.entity.Root ~= nil)) end");
        e.Add("C/K0.txt");
        e.Add("C/Probe.txt")!.entity = e;
        _w.Destroy();
        // Destroying the world raises the normal removal event, and the missing "!" shows that the
        // member was still filed under its id at that moment.
        Assert.Equal("+e -e", string.Join(" ", events));
        Assert.Empty(g.m_entities);
        Assert.Empty(_w.m_entityGroups);
        // OnDestroy hooks may still use the entity's root, so components have to be destroyed
        // before the root is released.
        Assert.Equal(new[] { "root alive true" }, _f.Log());
        _ = col;
    }
}
