/*
 * Checks what Lua scripts can reach through the CS root: engine objects, value types, listed
 * collections, ray casts, tweens, animators and coroutines. Most tests run one chunk in the Lua
 * fixture and compare its return values; others go on to drive the engine from the host, by
 * advancing animation, ticking the Lua environment or stepping the loop. The engine context is
 * reset for each test, and the "game" collection keeps xUnit from running these tests beside
 * others that share it.
 */
using Engine;
using VornGameFrame;

namespace Game.Tests.Scripting;

[Collection("game")]
public sealed class CsRootTests : IDisposable
{
    private readonly LuaFixture _f = new();
    /// <summary>
    /// Reset per test, which is why the first test can expect a frameCount of 0.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.Reset();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EngineObjectsTransformsAndValueTypesAreReachable()
    {
        var r = _f.Env.DoString(@"
local go = CS.Engine.GameObject('hero')
local child = CS.Engine.GameObject('hand')
child.Transform:SetParent(go.Transform, false)
child.Transform.LocalPosition = CS.System.Numerics.Vector3(1, 2, 3)
local p = child.Transform.LocalPosition
local c = CS.Engine.Color(1, 0.5, 0, 1)
local v = CS.System.Numerics.Vector3(1, 1, 1) + CS.System.Numerics.Vector3(0, 1, 2)
return go.Name, go.Transform.ChildCount, p.Y, c.G, v.Z, CS.Engine.Time.frameCount, CS.Engine.Application.isEditor", "c");
        // A failed chunk returns null, so the collected script errors are shown as the failure
        // message.
        Assert.True(r is not null, string.Join("|", _f.Errors));
        Assert.Equal(new object?[] { "hero", 1L, 2.0, 0.5, 3.0, 0L, false }, r!.Select(Normalize).ToArray());
    }

    /// <summary>
    /// Widens float to double and int to long, so that expected values need not depend on which
    /// width the bridge hands back. The fractions used, such as 0.5, are exact in both.
    /// </summary>
    private static object? Normalize(object? v) => v is float f ? (double)f : v is int i ? (long)i : v;

    [Fact]
    public void ListedCollectionsAndBitConverterWork()
    {
        // Host collections keep their zero-based index in Lua, so list[1] is the second item, 7.
        // Generic types are reached by flat names such as List_int.
        var r = _f.Env.DoString(@"
local list = CS.System.Collections.Generic.List_int()
list:Add(5) list:Add(7)
local map = CS.System.Collections.Generic.Dictionary_short_stringArray()
local h = CS.System.Collections.Hashtable()
h:Add('k', 'v')
return list.Count, list[1], map.Count, h:get_Item('k'), CS.System.BitConverter.IsLittleEndian", "c");
        Assert.True(r is not null, string.Join("|", _f.Errors));
        Assert.Equal(new object?[] { 2L, 7L, 0L, "v", BitConverter.IsLittleEndian }, r!.Select(Normalize).ToArray());
    }

    [Fact]
    public void ScriptsCastRaysThroughTheUtilities()
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();
        // The hit comes back as a second return value. The wall's centre is at z = 5 and its box
        // reaches half a unit towards the ray's origin, which gives the distance 4.5.
        var r = _f.Env.DoString(@"
local ray = CS.Engine.Ray(CS.System.Numerics.Vector3(0, 0, 0), CS.System.Numerics.Vector3(0, 0, 1))
local ok, hit = CS.GameUtils.Raycast(ray, 100, -1)
return ok, hit.Distance, hit.Collider.GameObject.Name", "c");
        Assert.True(r is not null, string.Join("|", _f.Errors));
        Assert.Equal(new object?[] { true, 4.5, "wall" }, r!.Select(Normalize).ToArray());
    }

    [Fact]
    public void ScriptsTweenAndSequenceWithLuaCallbacks()
    {
        // Half of the one-second linear move to 10 gives 5. The second update finishes the move,
        // runs the callback and then kills the sequence; "done and 'killed'" yields 'killed' only
        // if the callback had already run, so the result proves the order.
        var r = _f.Env.DoString(@"
local t = CS.Engine.GameObject('hero').Transform
local done = false
local s = CS.Engine.Tweens.Sequence()
s:Append(CS.Engine.Tweens.LocalMoveX(t, 10, 1):SetEase(CS.Engine.Ease.Linear))
s:AppendCallback(function() done = true end)
s:OnKill(function() done = done and 'killed' end)
CS.Engine.Tweens.Update(0.5)
local half = t.LocalPosition.X
CS.Engine.Tweens.Update(0.5)
return half, t.LocalPosition.X, done", "c");
        Assert.True(r is not null, string.Join("|", _f.Errors));
        Assert.Equal(new object?[] { 5.0, 10.0, "killed" }, r!.Select(Normalize).ToArray());
    }

    [Fact]
    public void ScriptsPlayAnimatorStatesBackwardAndReadWhatPlays()
    {
        var go = new GameObject("form");
        var controller = new AnimatorController("form");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", null);
        // At two seconds long, one second of playback is half of the normalised time.
        layer.AddState("Enter", new AnimationClip("Enter") { Length = 2f });
        go.AddComponent<Animator>().Controller = controller;
        _f.Env.SetGlobal("form", go);
        var r = _f.Env.DoString(@"
local a = form:GetComponent('Animator')
a:StartPlayback()
a:Play('Enter', -1, 1)
a.Speed = -1
return a:GetCurrentStateInfo(0):IsName('Enter'), a:GetCurrentStateInfo(0).NormalizedTime", "c");
        Assert.True(r is not null, string.Join("|", _f.Errors));
        // The script has already read 1.0 at this point. Advancing one second at speed -1 takes
        // the state from 1.0 back to 0.5.
        _ctx.Animation.Advance(1f);
        Assert.Equal(new object?[] { true, 1.0 }, r!.Select(Normalize).ToArray());
        Assert.Equal(0.5f, go.GetComponent<Animator>()!.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void FunctionsPassedToOfferedMembersNeverThrowIntoTheHost()
    {
        _f.ExpectErrors();
        // Each ForEach call raises an error, but it is recorded and the loop goes on, so all three
        // items are seen and three errors are kept. The Sort comparer returns a difference, as a
        // host comparison does, and orders the list 1, 2, 3.
        var r = _f.Env.DoString(@"
local list = CS.System.Collections.Generic.List_int()
list:Add(3) list:Add(1) list:Add(2)
local seen = 0
list:ForEach(function(x) seen = seen + 1 error('each ' .. x) end)
list:Sort(function(a, b) return a - b end)
return seen, list[0], list[2]", "c");
        Assert.True(r is not null, string.Join("|", _f.Errors));
        Assert.Equal(new object?[] { 3L, 1L, 3L }, r);
        Assert.Equal(3, _f.Errors.Count);
        Assert.All(_f.Errors, e => Assert.Contains("each", e));
    }

    [Fact]
    public void EverythingOfferedResolvesAndNothingElseDoes()
    {
        // Walks the list itself, so a type added to CsRoot.Types is covered without touching this
        // test.
        foreach (var (name, _) in CsRoot.Types)
            Assert.Equal("userdata", _f.Eval("return type(CS." + name + ")"));
        // Names that are not offered read as nil instead of raising an error.
        Assert.Null(_f.Eval("return CS.System.IO"));
        Assert.Null(_f.Eval("return CS.VornGameFrame"));
        Assert.Null(_f.Eval("return CS.Engine.EngineContext"));
    }

    [Fact]
    public void DestroyedEngineObjectsAreForgottenByTheCollectionStep()
    {
        var objs = Enumerable.Range(0, 30).Select(i => new GameObject("g" + i)).ToArray();
        var list = _f.Env.NewList(objs);
        _f.Env.SetGlobal("objs", list);
        // Other objects may be held as well, so the checks below work from this count and not from
        // exactly 30.
        int before = _f.Env.Internals.HeldObjectCount;
        Assert.True(before >= 30);
        foreach (var o in objs.Take(25)) EngineObject.DestroyImmediate(o);
        _f.Env.Tick();
        int afterOne = _f.Env.Internals.HeldObjectCount;
        // One step looks at no more than 20 held objects, so it can forget 20 at most even though
        // 25 are destroyed.
        Assert.True(before - afterOne <= 20);
        // enough further steps for one full round over everything held (20 a step)
        int steps = before / 20 + 2;
        // Starts at 1 because one Tick has already run. With 30 held objects, steps is 30 / 20 + 2
        // = 3, enough to look at 60 and so pass over everything.
        for (int i = 1; i < steps; i++) _f.Env.Tick();
        Assert.Equal(before - 25, _f.Env.Internals.HeldObjectCount);
        Assert.Equal(steps, _f.Env.TickCount);
        // a forgotten object no longer reaches the script as a live one
        Assert.Equal(true, _f.Eval("return objs[1].IsDestroyed"));
        Assert.StartsWith("null", (string)_f.Eval("return tostring(objs[1])")!);
        // The table made by NewList counts from 1, so objs[1] is g0 and objs[30] is g29, one of
        // the five left alive.
        Assert.Equal("g29", _f.Eval("return objs[30].Name"));
    }

    [Fact]
    public void LuaRoutinesRunOnTheEngineRunnerAndReportErrors()
    {
        _f.ExpectErrors();
        _f.Eval(@"
steps = {}
function walk()
  steps[#steps + 1] = 'a'
  coroutine.yield(nil)
  steps[#steps + 1] = 'b'
  coroutine.yield(CS.Engine.WaitForSeconds(0.5))
  steps[#steps + 1] = 'c'
  error('routine broke')
end");
        var routine = new LuaRoutine((NLua.LuaFunction)_f.Env.GetGlobal("walk")!);
        // Each MoveNext runs the Lua function to its next yield and puts the yielded value in
        // Current. The third call reaches the error, which is reported and ends the routine; the
        // fourth only returns false, so a single error is recorded.
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.True(routine.MoveNext());
        Assert.IsType<WaitForSeconds>(routine.Current);
        Assert.False(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal("a,b,c", _f.Eval("return table.concat(steps, ',')"));
        Assert.Contains("routine broke", Assert.Single(_f.Errors));

        // on the engine's runner: the seconds wait holds the routine until time has passed
        _f.Eval("ticks = 0 function counter() while true do ticks = ticks + 1 coroutine.yield(CS.Engine.WaitForSeconds(0.1)) end end");
        _ctx.Routines.Start(null, new LuaRoutine((NLua.LuaFunction)_f.Env.GetGlobal("counter")!));
        // Ten steps of 0.05 make half a second, and a wait of 0.1 lets the counter run about every
        // second step. The accepted range of 5 to 6 leaves room for the step on which each wait
        // ends.
        for (int i = 0; i < 10; i++) _ctx.Loop.Step(0.05f);
        Assert.InRange((long)_f.Env.GetGlobal("ticks")!, 5L, 6L);

        // scripts make one themselves
        Assert.Equal(true, _f.Eval("local r = CS.LuaRoutine(function() coroutine.yield() end) return r:MoveNext()"));
    }
}
