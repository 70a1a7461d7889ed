/*
 * Checks how LuaAuthcScriptSink turns the manager's callbacks into calls on the LuaProtocolManager
 * table, without a Lua runtime. FakeHost models tables as dictionaries and functions as strings,
 * and logs each call with its arguments. The tests fill Globals first, because the sink looks for
 * its table when it is constructed.
 */
using VornGameFrame;

namespace Game.Tests.Net;

public class LuaAuthcScriptSinkTests
{
    /// <summary>Stands in for the Lua environment: tables are dictionaries, functions are names.</summary>
    internal sealed class FakeHost : IScriptHost
    {
        public readonly Dictionary<string, object?> Globals = new();
        public readonly List<(string Fn, object?[] Args)> Calls = new();
        /// <summary>
        /// Represents the function that a chunk returns. DoChunk ignores its text and hands this
        /// out, and Call recognises it by reference, so building a table is not logged among the
        /// script calls.
        /// </summary>
        private readonly object _maker = new();

        public object? GetGlobal(string name) => Globals.GetValueOrDefault(name);
        public object? GetField(object table, string key) => ((Dictionary<string, object?>)table).GetValueOrDefault(key);
        public bool IsTable(object? value) => value is Dictionary<string, object?>;
        public object NewTable(IReadOnlyDictionary<string, object?> fields) => new Dictionary<string, object?>(fields);
        public object?[] DoChunk(string text, string chunkName) => [_maker];

        public object?[] Call(object function, params object?[] args)
        {
            if (ReferenceEquals(function, _maker))
            {
                var t = new Dictionary<string, object?>();
                // Arguments alternate between key and value, so ("ast", 0L) becomes a table with
                // ast = 0. A trailing key without a value is dropped.
                for (int i = 0; i + 1 < args.Length; i += 2) t[(string)args[i]!] = args[i + 1];
                return [t];
            }
            // Functions are strings here, so calling anything else fails on the cast.
            Calls.Add(((string)function, args));
            return [];
        }

        public void InitLuaMain() { }
        public void CollectStep() { }
        public void RegisterObject(string name, object obj) { }
    }

    /// <summary>
    /// Globals is empty, so the lookup yields null and the constructor throws, rather than the
    /// first callback.
    /// </summary>
    [Fact]
    public void Creation_needs_the_table()
    {
        Assert.Throws<InvalidOperationException>(() => new LuaAuthcScriptSink(new FakeHost()));
    }

    [Fact]
    public void Calls_the_table_functions_as_methods_with_the_slot_and_skips_missing_ones()
    {
        var host = new FakeHost();
        // Each function's value is its own key, so the log shows which key was looked up.
        // "OnDisconnet" is the spelling the sink uses; with another key the call would be skipped
        // like the absent ExceptionProcess.
        var table = new Dictionary<string, object?>
        {
            ["OnConnected"] = "OnConnected",
            ["OnDisconnet"] = "OnDisconnet",
            ["DispatchProtocol"] = "DispatchProtocol",
        };
        host.Globals["LuaProtocolManager"] = table;
        var sink = new LuaAuthcScriptSink(host);
        var p = new Protocol("T", new Octets());

        sink.OnConnected(AuthcSessionType.Battle);
        sink.OnDisconnect(new AuthcManager.DisconnectNotice(0, "Str_player_offline_error", AuthcSessionType.Logic));
        sink.DispatchProtocol(p, AuthcSessionType.Logic);
        sink.ExceptionProcess(new AuthcManager.AuthcException(5, "x", AuthcSessionType.Logic)); // no such function

        Assert.Equal(["OnConnected", "OnDisconnet", "DispatchProtocol"], host.Calls.Select(c => c.Fn));
        // The table comes first in every call, as self does in a Lua method call.
        Assert.All(host.Calls, c => Assert.Same(table, c.Args[0]));
        // Slots are passed as long numbers: Battle is 1 and Logic is 0.
        Assert.Equal(1L, host.Calls[0].Args[1]);
        var notice = (Dictionary<string, object?>)host.Calls[1].Args[1]!;
        Assert.Equal("Str_player_offline_error", notice["failType"]);
        Assert.Equal(0L, notice["ast"]);
        // The protocol is handed over as the same object, while the disconnect notice above was
        // converted into a table.
        Assert.Same(p, host.Calls[2].Args[1]);
        Assert.Equal(0L, host.Calls[2].Args[2]);
    }
}
