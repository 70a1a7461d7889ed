using Engine;
using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>The generated bindings of the offered classes, as scripts use them.</summary>
[Collection("game")]
public sealed class GeneratedBindingTests : IDisposable
{
    private readonly LuaFixture _f;

    public GeneratedBindingTests()
    {
        EngineContext.Reset();
        _f = new();
    }

    public void Dispose() => _f.Dispose();

    private static string Show(object?[] r) => string.Join("|", r.Select(v => v switch
    {
        null => "nil",
        double d => d.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString(),
    }));

    [Theory]
    // static methods, overloads told apart by the Lua type of the argument
    [InlineData("return CS.BIOS.cInt('42'), CS.BIOS.cInt(300), CS.BIOS.cInt(2.7), CS.BIOS.cLng(7)", "42|300|2|7")]
    // constructors by arity, instance fields and methods of a value type, its operators
    [InlineData("local V = CS.System.Numerics.Vector3 local v = V(1, 2, 2) return V(3).Y, v:Length(), (v * 2).Z, (2 * v).X, (v + V(1)).X, (-v).Y, v == V(1, 2, 2), v == V(0)", "3|3|4|2|2|-2|True|False")]
    // a field written on a value type changes that value only
    [InlineData("local t = CS.Engine.GameObject('a').Transform local p = t.LocalPosition p.X = 5 return p.X, t.LocalPosition.X", "5|0")]
    // properties of objects, set and read back; a static property
    [InlineData("local go = CS.Engine.GameObject('a') go.Name = 'b' go:SetActive(false) return go.Name, go.ActiveSelf, CS.Engine.Time.frameCount", "b|False|0")]
    // optional parameters and overloads by count
    [InlineData("local p = CS.Engine.GameObject('p').Transform local c = CS.Engine.GameObject('c').Transform c:SetParent(p) c:SetParent(nil, false) return c.Parent", "nil")]
    // out parameters come back as extra results
    [InlineData("local d = CS.System.Collections.Generic.Dictionary_short_stringArray() return d:TryGetValue(1)", "False|nil")]
    // a params array takes the remaining arguments
    [InlineData("return CS.Engine.LayerMask.GetMask('Default')", "1")]
    // indexers and their accessors
    [InlineData("local l = CS.System.Collections.Generic.List_int() l:Add(4) l:Add(5) l[0] = 9 return l[0], l:get_Item(1), l.Count", "9|5|2")]
    // enumerations: one value per name, compared and printed by name, taken by parameters
    [InlineData("local K = CS.Engine.KeyCode return K.Space == K.Space, K.Space == K.Return, tostring(K.Space), CS.Engine.Input.GetKey(K.Space)", "True|False|Space|False")]
    // the same host object is the same Lua value; a class object prints its name
    [InlineData("local go = CS.Engine.GameObject('a') return go.Transform == go.Transform, go.Transform.GameObject == go, tostring(CS.Engine.GameObject)", "True|True|Engine.GameObject")]
    // constructors of game classes, members of their bases
    [InlineData("local o = CS.Octets(4) local s = CS.OctetsStream(o) return o.Capacity, s:Octets() == o, s.Length", "4|False|0")]
    // host arrays: 0-based a[i] on one dimension, numbers converted to the element type, System.Array's members
    [InlineData("local a = CS.BIOS.split2Ints('4|5|6', 124) a[0] = 9 a[1] = 2.0 return a[0], a[1], a.Length, a.Rank, a:GetValue(2)", "9|2|3|1|6")]
    // a type nested in an offered class is reached through its class object
    [InlineData("local S = CS.Cubes.Status return tostring(S.onRivalAttack), S.onRivalAttack:GetHashCode(), tostring(CS.LogManager.LogLevel.Error), CS.Status, type(CS.Cubes.changeType)", "onRivalAttack|10|Error|nil|userdata")]
    public void OfferedMembersBehaveAsDeclared(string chunk, string expected)
    {
        var r = _f.Env.DoString(chunk, "c");
        Assert.True(r is not null, string.Join(" | ", _f.Errors));
        Assert.Equal(expected, Show(r!));
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData("CS.Engine.GameObject('a').Transform:SetParent('x')", "no overload of 'Transform.SetParent' takes (string)")]
    [InlineData("CS.Engine.GameObject('a').SetActive(true)", "bad self for 'GameObject.SetActive'")]
    [InlineData("CS.Engine.GameObject('a').Name = {}", "bad value for 'GameObject.Name' (got table)")]
    [InlineData("CS.Engine.GameObject('a').Nope = 3", "has no settable member 'Nope'")]
    [InlineData("CS.Engine.Time.frameCount = 3", "has no settable static member 'frameCount'")]
    [InlineData("CS.BIOS.cInt('x')", "System.FormatException")]
    [InlineData("CS.System.Collections.Generic.List_int():get_Item(3)", "System.ArgumentOutOfRangeException")]
    [InlineData("return CS.BIOS.split2Ints('4', 124)[1]", "System.IndexOutOfRangeException")]
    [InlineData("CS.BIOS.split2Ints('4', 124)[0] = 'x'", "System.InvalidCastException")]
    public void ErrorsNameTheMemberAndReachTheHook(string chunk, string expected)
    {
        _f.ExpectErrors();
        Assert.Null(_f.Env.DoString(chunk, "c"));
        Assert.Contains(expected, Assert.Single(_f.Errors));
    }

    [Fact]
    public void HostExceptionsCanBeCaughtByScripts()
    {
        var r = _f.Env.DoString("local ok, e = pcall(CS.BIOS.cInt, 'x') return ok, tostring(e)", "c");
        Assert.True(r is not null, string.Join(" | ", _f.Errors));
        Assert.Equal(false, r![0]);
        Assert.StartsWith("System.FormatException", (string)r[1]!);
    }

    [Theory]
    [InlineData("return CS.Engine.GameObject('a'):GetType()")]
    [InlineData("return CS.Engine.GameObject('a').GetType")]
    [InlineData("return CS.Engine.GameObject.GetType")]
    [InlineData("return CS.Engine.GameObject('a').Transform:GetType()")]
    [InlineData("return CS.System.Numerics.Vector3(1, 2, 3):GetType()")]
    [InlineData("return CS.Engine.KeyCode.Space:GetType()")]
    [InlineData("return CS.System.Collections.Generic.List_int():GetType()")]
    [InlineData("return getmetatable(CS.Engine.GameObject('a')).__index")]
    [InlineData("return getmetatable(CS.Engine.GameObject).__index")]
    public void ReflectionStaysOutOfReach(string chunk)
    {
        _f.ExpectErrors();
        Assert.Null(_f.Env.DoString(chunk, "c"));
        Assert.Single(_f.Errors);
    }

    [Fact]
    public void NoGeneratedMemberHandsOutReflection()
    {
        // whatever a script reaches through the offered classes, no member yields a type object
        var r = _f.Env.DoString(@"
local go = CS.Engine.GameObject('a')
for _, v in ipairs({ go, go.Transform, CS.System.Numerics.Vector3(1, 2, 3), CS.Engine.KeyCode.Space, CS.BIOS.split2Ints('1', 124) }) do
  for _, k in ipairs({ 'GetType', 'Assembly', 'Method', 'UnderlyingSystemType', 'TypeHandle' }) do
    if pcall(function() return v[k] end) and v[k] ~= nil then return k end
  end
end
return 'none'", "c");
        Assert.Equal("none", r?[0]);
    }

    [Fact]
    public void GeneratedTablesFollowTheLists()
    {
        // the generator reads the allow-list's source; its names and order must be the list's own
        Assert.Equal(CsRoot.Types.Select(t => t.Name), CsBindings.Names);
        Assert.All(CsRoot.Types.Select((t, i) => (t.Type, i)), p => Assert.Equal(p.i, CsBindings.IndexOf(p.Type)));
        Assert.Equal(-1, CsBindings.IndexOf(typeof(List<string>)));
        Assert.All(LuaCallbacks.DelegateTypes, p => Assert.Equal(LuaCallbacks.AdapterFor(p.Delegate), p.Adapter));
    }

    [Fact]
    public void ValueTypesHoldNoHostObjects()
    {
        int before = _f.Env.Internals.Objects.Count;
        var r = _f.Env.DoString(@"
local V = CS.System.Numerics.Vector3
local t = CS.Engine.GameObject('a').Transform
local s = V(0)
for i = 1, 10000 do
  t.LocalPosition = V(i % 2, 0, 0) + V(0, 1, 0)
  s = s + t.LocalPosition
end
return s.X, s.Y", "c");
        Assert.True(r is not null, string.Join(" | ", _f.Errors));
        Assert.Equal(new object?[] { 5000.0, 10000.0 }, r);
        // the object and its transform; no box per vector
        Assert.InRange(_f.Env.Internals.Objects.Count - before, 0, 4);
    }

    [Fact]
    public void HostObjectsOnlyLuaHeldAreReleasedAsTheyAreMade()
    {
        // a frame that makes a host object and keeps it nowhere: Lua sees only a few bytes for it,
        // so without pacing its collector would let thousands pile up; nobody calls collectgarbage
        var frame = (NLua.LuaFunction)_f.Env.DoString(@"
local O = CS.Octets
return function(i) local o = O(16) return o.Capacity end", "c")![0]!;
        int peak = 0;
        for (int i = 0; i < 20000; i++)
        {
            _f.Env.Invoke(frame, i);
            peak = Math.Max(peak, _f.Env.HostObjectCount);
        }
        Assert.Empty(_f.Errors);
        Assert.InRange(peak, 1, 1000);
    }
}
