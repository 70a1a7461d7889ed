/*
 * Checks the modules that Lua scripts load with require: rapidjson for encoding and decoding, and
 * socket for time and TCP. Each test runs chunks in its own LuaFixture and compares the values
 * that come back. Two kinds of failure are kept apart: encoding something JSON cannot hold raises
 * a script error, which gives a null result and an entry in Errors, while bad JSON text or a
 * failed connection comes back as nil plus a text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Scripting;

public class BuiltinModuleTests
{
    /// <summary>
    /// Put in front of each chunk; the trailing space separates it from the chunk's first word.
    /// </summary>
    private const string Json = "local json = require('rapidjson') ";

    /// <summary>
    /// A plain empty table encodes as an object, so json.array() is needed to get "[]"; decoding
    /// keeps that difference through a round trip. Keys 1 and 3 leave a gap, so that table becomes
    /// an object with string keys. Lua has no fixed table order, hence sort_keys wherever several
    /// keys are compared.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode({a = json.null, b = false}, {sort_keys = true})", "{\"a\":null,\"b\":false}")]
    [InlineData("return json.encode({[1] = 'x', [3] = 'y'}, {sort_keys = true})", "{\"1\":\"x\",\"3\":\"y\"}")]
    [InlineData("return json.encode({s = '已\"\\n', n = 1.5, i = -7}, {sort_keys = true})", "{\"i\":-7,\"n\":1.5,\"s\":\"已\\\"\\n\"}")]
    [InlineData("return json.encode(json.decode('{\"a\":[],\"b\":{},\"c\":[1,{\"d\":null}]}'), {sort_keys = true})", "{\"a\":[],\"b\":{},\"c\":[1,{\"d\":null}]}")]
    [InlineData("local v = json.decode('{\"x\":null,\"n\":3,\"f\":2.5,\"t\":true}') return tostring(v.x == json.null) .. math.type(v.n) .. math.type(v.f) .. tostring(v.t)", "trueintegerfloattrue")]
    [InlineData("return json.isarray(json.decode('[]')) and json.isobject(json.decode('{}')) and 'ok'", "ok")]
    [InlineData("local v, e = json.decode('{bad') return tostring(v) .. (e and ' err' or '')", "nil err")]
    public void JsonRoundTrips(string chunk, string expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval(Json + chunk));
    }

    /// <summary>
    /// The table that contains itself is stopped by a depth limit, and 0/0 is how Lua produces NaN.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t return json.encode(t)", "nested too deep")]
    [InlineData("return json.encode({f = print})", "cannot encode a function")]
    [InlineData("return json.encode(0/0)", "cannot encode NaN")]
    public void JsonEncodeRefusesWhatJsonCannotHold(string chunk, string expected)
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        Assert.Null(f.Env.DoString(Json + chunk, "c"));
        Assert.Contains(expected, Assert.Single(f.Errors));
    }

    [Fact]
    public async Task SocketTimeAndTcpClientOverLoopback()
    {
        using var f = new LuaFixture();
        // Port 0 lets the system pick a free port, read back from LocalEndpoint below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var server = Task.Run(async () =>
            {
                using var peer = await listener.AcceptTcpClientAsync();
                var stream = peer.GetStream();
                var buf = new byte[5];
                // TCP may deliver the five bytes of "hello" in pieces, so the loop reads on until
                // it has them all.
                int got = 0;
                while (got < 5) got += await stream.ReadAsync(buf.AsMemory(got));
                // One line ends in CR LF and the next in LF alone, to show that both endings are
                // stripped; "rest" has no line end and is read by count.
                var reply = Encoding.UTF8.GetBytes("echo:" + Encoding.UTF8.GetString(buf) + "\r\nline2\nrest");
                await stream.WriteAsync(reply);
                // Holds the connection open so that the client's last read, limited to 0.05
                // seconds, meets a timeout and not a closed peer.
                await Task.Delay(300);
            });
            var r = f.Env.DoString($@"
local socket = require('socket')
local t = socket.gettime()
assert(type(t) == 'number' and t > 1.6e9)
local c = socket.tcp()
c:settimeout(5)
assert(c:connect('127.0.0.1', {port}))
assert(c:send('hello') == 5)
local l1 = c:receive('*l')
local l2 = c:receive()
local four = c:receive(4)
c:settimeout(0.05)
local none, err, partial = c:receive('*l')
c:close()
local _, closedErr = c:receive()
return l1, l2, four, tostring(none), err, partial, closedErr", "c");
            Assert.True(r is not null, string.Join("|", f.Errors));
            // The partial text is empty because receive(4) had already taken "rest". The final
            // "closed" comes from reading after the client closed its own socket.
            Assert.Equal(new object?[] { "echo:hello", "line2", "rest", "nil", "timeout", "", "closed" }, r);
            // Bounds the wait for the server task to five seconds.
            Assert.Same(server, await Task.WhenAny(server, Task.Delay(5000)));
        }
        finally { listener.Stop(); }
    }

    public sealed class Thrower
    {
        public void Boom() => throw new InvalidOperationException("host");
    }

    [Fact]
    public void ModuleFailuresAfterACaughtHostExceptionInTheSameCallAreStillPlainResults()
    {
        using var f = new LuaFixture();
        f.Env.SetGlobal("host", new Thrower());
        // The pcall swallows the host exception, and the later failures in the same chunk must
        // still arrive as nil plus text instead of raising that exception again. The connection
        // attempt relies on nothing listening on port 1.
        var r = f.Env.DoString(@"
local ok = pcall(host.Boom, host)
local v, jerr = require('rapidjson').decode('{bad')
local c = require('socket').tcp()
c:settimeout(1)
local cv, cerr = c:connect('127.0.0.1', 1)
return ok, v, jerr ~= nil, cv, cerr", "c");
        Assert.Equal(new object?[] { false, null, true, null, "connection refused" }, r);
    }

    [Fact]
    public void SocketConnectFailureIsNilAndText()
    {
        using var f = new LuaFixture();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        var r = f.Env.DoString($"local c = require('socket.core').tcp() c:settimeout(2) return c:connect('127.0.0.1', {port})", "c");
        Assert.NotNull(r);
        // The leading nil keeps its place in the result array, so the message stays at index 1.
        Assert.Null(r![0]);
        Assert.Equal("connection refused", r[1]);
    }
}
