/*
 * Gives Lua scripts a small blocking TCP client plus clock and sleep functions, split between a
 * Lua chunk and C# functions. Open compiles the chunk and passes it a table of raw functions; the
 * chunk wraps these in an object whose only state is a numeric id. Each raw call turns that id
 * back into a Client through the shared Clients map, so a socket is created, then connected, then
 * used, and after close its id finds nothing. Failures reach the script as nil plus a text.
 */
using System.Net.Sockets;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace VornGameFrame;

/// <summary>
/// "socket.core" / "socket": gettime, sleep and a TCP client (connect, send, receive, close,
/// settimeout) with the usual return conventions: a value, or nil plus an error text.
/// </summary>
internal static class SocketModule
{
    /// <summary>
    /// The `...` of the chunk is the raw function table built in Open. Bad numbers become -1 here:
    /// a port is then refused by Connect, a timeout then means blocking. Tcp:send returns the index
    /// of the last byte sent, not a count: send("hello", 2, 4) sends 3 bytes and returns 2 - 1 + 3
    /// = 4.
    /// </summary>
    private const string ModuleChunk = @"
local raw = ...
local M = { _VERSION = 'socket (host)' }
local Tcp = {}
Tcp.__index = Tcp
Tcp.__name = 'tcp{client}'
Tcp.__gc = function(self) raw.close(self.id) end
Tcp.__tostring = function(self) return 'tcp{client}: ' .. tostring(self.id) end
function M.gettime() return raw.gettime() end
function M.sleep(t) raw.sleep(t) end
function M.tcp()
  local id, err = raw.new()
  if id == nil then return nil, err end
  return setmetatable({ id = id }, Tcp)
end
function M.connect(host, port)
  local c, err = M.tcp()
  if c == nil then return nil, err end
  local ok, cerr = c:connect(host, port)
  if ok == nil then c:close() return nil, cerr end
  return c
end
function Tcp:connect(host, port) return raw.connect(self.id, tostring(host), tonumber(port) or -1) end
function Tcp:settimeout(t) raw.settimeout(self.id, tonumber(t) or -1) return 1 end
function Tcp:send(data, i, j)
  data = tostring(data)
  i = i or 1
  local part = data:sub(i, j or -1)
  local n, err = raw.send(self.id, part)
  if n == nil then return nil, err, i - 1 end
  return i - 1 + n
end
function Tcp:receive(pattern, prefix)
  local data, err, partial = raw.receive(self.id, pattern or '*l')
  prefix = prefix or ''
  if data == nil then return nil, err, prefix .. (partial or '') end
  return prefix .. data
end
function Tcp:close() raw.close(self.id) return 1 end
return M
";

    private sealed class Client
    {
        public Socket? Socket;
        public double Timeout = -1; // seconds; negative blocks
        /// <summary>
        /// Bytes read from the socket but not yet handed to the script; they carry over between
        /// receive calls, because one read may hold several lines.
        /// </summary>
        public readonly List<byte> Pending = new();
        public bool Closed;
    }

    /// <summary>
    /// Keyed by the id the Lua object holds. An entry lives until close, which the object's __gc
    /// also calls, so a dropped object still releases its socket. The lock covers the map, not the
    /// fields of a Client.
    /// </summary>
    private static readonly Dictionary<long, Client> Clients = new();
    private static long nextId;

    /// <summary>
    /// The stack order matters: the compiled chunk goes first and the raw table above it, as the
    /// one argument FinishModuleChunk is told about.
    /// </summary>
    internal static object? Open(LuaEnv env)
    {
        var l = env.State;
        int top = l.GetTop();
        if (l.LoadString(ModuleChunk, "=socket") != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1, false));
        l.NewTable();
        void Fn(string name, Func<LuaState, int> body)
        {
            l.PushString(name);
            env.PushRaw(body);
            // At this point the table lies below the name and the function, hence -3.
            l.RawSet(-3);
        }
        Fn("gettime", s => { s.PushNumber(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0); return 1; });
        Fn("sleep", s =>
        {
            double t = s.ToNumber(1);
            if (t > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(t, 3600)));
            return 0;
        });
        Fn("new", s =>
        {
            long id;
            // Ids start at 1 and are not reused, so a stale id cannot reach a newer client.
            lock (Clients) { id = ++nextId; Clients[id] = new Client(); }
            s.PushInteger(id);
            return 1;
        });
        Fn("settimeout", s =>
        {
            var c = Find(s.ToInteger(1));
            if (c is not null) c.Timeout = s.ToNumber(2);
            return 0;
        });
        Fn("connect", Connect);
        Fn("send", Send);
        Fn("receive", Receive);
        Fn("close", s =>
        {
            Client? c;
            // Only the first close of an id gets the client; a later one, such as __gc after an
            // explicit close, finds null and does nothing.
            lock (Clients) { if (Clients.Remove(s.ToInteger(1), out c)) { } }
            if (c is not null) { c.Closed = true; c.Socket?.Dispose(); }
            return 0;
        });
        return LuaBuiltins.FinishModuleChunk(env, top, 1);
    }

    private static Client? Find(long id)
    {
        lock (Clients) return Clients.TryGetValue(id, out var c) ? c : null;
    }

    /// <summary>
    /// The returned 2 tells Lua how many of the pushed values are results.
    /// </summary>
    private static int Fail(LuaState s, string err)
    {
        s.PushNil();
        s.PushString(err);
        return 2;
    }

    private static int Connect(LuaState s)
    {
        var c = Find(s.ToInteger(1));
        if (c is null || c.Closed) return Fail(s, "closed");
        if (c.Socket is not null) return Fail(s, "already connected");
        string host = s.ToString(2, false) ?? "";
        long port = s.ToInteger(3);
        if (port is < 1 or > 65535) return Fail(s, "invalid port");
        var sock = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var task = sock.ConnectAsync(host, (int)port);
        var wait = ((IAsyncResult)task).AsyncWaitHandle;
        // Waiting on the handle instead of the task keeps a failed connect from throwing here; the
        // failure is read from task.Exception below.
        bool done = c.Timeout < 0 ? wait.WaitOne() : wait.WaitOne(TimeSpan.FromSeconds(c.Timeout));
        if (!done || !task.IsCompletedSuccessfully)
        {
            sock.Dispose();
            var inner = task.Exception?.InnerException;
            return Fail(s, !done ? "timeout" : inner is SocketException se ? ErrorText(se) : inner?.Message ?? "connection failed");
        }
        // Stored only on success, so after a failed attempt the same client can try connect again.
        c.Socket = sock;
        s.PushInteger(1);
        return 1;
    }

    private static int Send(LuaState s)
    {
        var c = Find(s.ToInteger(1));
        if (c?.Socket is null || c.Closed) return Fail(s, "closed");
        var data = s.ToBuffer(2) ?? Array.Empty<byte>();
        // A SendTimeout of 0 means no limit, so a tiny timeout is raised to 1 ms: 0.0005 s would
        // otherwise truncate to 0.
        c.Socket.SendTimeout = c.Timeout < 0 ? 0 : Math.Max(1, (int)(c.Timeout * 1000));
        int sent = 0;
        while (sent < data.Length)
        {
            int n = c.Socket.Send(data, sent, data.Length - sent, SocketFlags.None, out var code);
            if (code != SocketError.Success) return Fail(s, ErrorText(code));
            sent += n;
        }
        s.PushInteger(sent);
        return 1;
    }

    // patterns: "*l" a line without its end, "*a" everything until closed, n exactly n bytes
    private static int Receive(LuaState s)
    {
        var c = Find(s.ToInteger(1));
        if (c?.Socket is null || c.Closed) return Fail(s, "closed");
        string mode;
        long want = 0;
        // A count of zero or less is met at once with an empty string, without reading the socket.
        if (s.Type(2) == LuaType.Number) { mode = "n"; want = Math.Max(0, s.ToInteger(2)); }
        else
        {
            mode = (s.ToString(2, false) ?? "*l").TrimStart('*');
            if (mode.Length == 0 || (mode[0] != 'l' && mode[0] != 'a')) return Fail(s, "invalid receive pattern");
            mode = mode[..1];
        }
        var deadline = c.Timeout < 0 ? DateTime.MaxValue : DateTime.UtcNow.AddSeconds(c.Timeout);
        var buf = new byte[8192];
        string error;
        while (true)
        {
            // Buffered bytes are tried before the deadline and the socket, so data already here is
            // returned even when no time is left.
            if (TryTake(c, mode, want, out var done))
            {
                s.PushBuffer(done);
                return 1;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) { error = "timeout"; break; }
            // Poll takes microseconds and a tick is 100 ns, so 1.5 s is 15,000,000 ticks or
            // 1,500,000; -1 waits without limit.
            int micro = deadline == DateTime.MaxValue ? -1 : (int)Math.Min(int.MaxValue, left.Ticks / 10);
            if (!c.Socket.Poll(micro, SelectMode.SelectRead)) { error = "timeout"; break; }
            int n = c.Socket.Receive(buf, 0, buf.Length, SocketFlags.None, out var code);
            if (code != SocketError.Success) { error = ErrorText(code); break; }
            if (n == 0) { error = "closed"; break; }
            c.Pending.AddRange(buf.AsSpan(0, n).ToArray());
        }
        // For "a" the peer's close is the normal end, so what has gathered is the result.
        // Otherwise it goes out as a third value, the partial data, and leaves the buffer.
        if (mode == "a" && error == "closed")
        {
            s.PushBuffer(Drain(c));
            return 1;
        }
        s.PushNil();
        s.PushString(error);
        s.PushBuffer(Drain(c));
        return 3;
    }

    /// <summary>
    /// Takes a complete piece from Pending or leaves it untouched and returns false. Mode "a" is
    /// never complete here; its loop in Receive ends through an error or the peer's close.
    /// </summary>
    private static bool TryTake(Client c, string mode, long want, out byte[] data)
    {
        data = Array.Empty<byte>();
        if (mode == "n")
        {
            if (c.Pending.Count < want) return false;
            data = c.Pending.GetRange(0, (int)want).ToArray();
            c.Pending.RemoveRange(0, (int)want);
            return true;
        }
        if (mode == "l")
        {
            int lf = c.Pending.IndexOf((byte)'\n');
            if (lf < 0) return false;
            // With "ab\r\ncd" pending, lf is 3: the result is "ab", four bytes are removed and
            // "cd" stays. Each '\r' in the line is dropped, not just the last.
            data = c.Pending.GetRange(0, lf).Where(b => b != (byte)'\r').ToArray();
            c.Pending.RemoveRange(0, lf + 1);
            return true;
        }
        return false;
    }

    private static byte[] Drain(Client c)
    {
        var d = c.Pending.ToArray();
        c.Pending.Clear();
        return d;
    }

    private static string ErrorText(SocketException e) => ErrorText(e.SocketErrorCode, e.Message);

    /// <summary>
    /// Send and Receive pass no message, so a code not listed gives its enum name; Connect supplies
    /// the exception's text.
    /// </summary>
    private static string ErrorText(SocketError code, string? message = null) => code switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.TimedOut or SocketError.WouldBlock => "timeout",
        SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted => "closed",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        _ => message ?? code.ToString(),
    };
}
