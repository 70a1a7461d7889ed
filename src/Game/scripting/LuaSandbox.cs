/*
 * Prepares a Lua environment for game scripts by running one Lua setup chunk against it. Install
 * compiles the chunk, pushes the host callbacks it expects, runs it, and keeps the function it
 * returns as the environment's routine step. From then on member lookups, module searches, print
 * and protected calls made by scripts go through what the chunk put in place. The chunk asks
 * Classify how to treat a host object, and reaches loaders, streaming assets, built-in modules and
 * the log through a LuaHostBridge.
 */
using Engine;
using System.Reflection;

namespace VornGameFrame;

/// <summary>
/// Narrows the state to what the game offers: no general type import, no native libraries, no
/// processes, and no member that hands out reflection. Hot-updated scripts run here.
/// </summary>
internal static class LuaSandbox
{
    /// <summary>Members refused on every host object and class.</summary>
    internal static readonly string[] DeniedMembers = { "GetType" };

    /// <summary>Members refused on delegates (they lead to the method and its type).</summary>
    internal static readonly string[] DeniedDelegateMembers = { "Method", "GetMethodInfo" };

    /// <summary>
    /// Returns the verdict the Lua index function acts on: 1 refuses every member, 2 refuses the
    /// delegate list as well as the common one, 0 refuses the common one only. The Lua side stores
    /// the verdict in the object's metatable, so it must depend on the type alone and never on the
    /// instance.
    /// </summary>
    internal static int Classify(Type t)
    {
        // Assignability is tested because runtime objects are subclasses: a Type value arrives as
        // a derived class and matches through MemberInfo. The namespace prefixes also take in
        // nested ones such as System.Reflection.Emit; a type without a namespace fails both prefix
        // tests.
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)
            || typeof(Module).IsAssignableFrom(t) || typeof(ParameterInfo).IsAssignableFrom(t)
            || typeof(NLua.ProxyType).IsAssignableFrom(t) || typeof(AppDomain).IsAssignableFrom(t)
            || t == typeof(RuntimeTypeHandle) || t == typeof(RuntimeMethodHandle) || t == typeof(RuntimeFieldHandle)
            || (t.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) ?? false)
            || (t.Namespace?.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal) ?? false))
            return 1;
        // Tested last so that reflection wins: System.Reflection.TypeFilter is a delegate, yet its
        // namespace has already given it 1.
        return typeof(Delegate).IsAssignableFrom(t) ? 2 : 0;
    }

    /// <summary>
    /// Order matters inside the chunk. It captures the registry, debug.getmetatable and the luanet
    /// member lookup as locals before clearing luanet and narrowing debug; moved below that, those
    /// reads would fail. print takes the replaced tostring, so host exceptions print their text.
    /// Denied names are checked before the member cache, so a cached entry cannot skip a refusal.
    /// The new searcher list tries preload, built-in, added loaders, package.path and then
    /// streaming assets, and omits the standard C library searchers. Being a verbatim string, it
    /// writes each double quote twice and leaves \n for Lua to interpret.
    /// </summary>
    private const string SetupChunk = @"
local classify, bridge, builtinHas, hostText, pcallHost, xpcallHost, resumeHost = ...
-- module search and print reach the host through one bridge object
local function hostLoad(name) return bridge:Load(name) end
local function streamingLoad(name) return bridge:Streaming(name) end
local function builtinOpen(name) return bridge:Open(name) end
local function debugOut(text) bridge:Print(text) end
local reg = debug.getregistry()
local rawget, rawset, error, tostring, type, load = rawget, rawset, error, tostring, type, load
local getmt = debug.getmetatable
local get_member = luanet.get_object_member
local DENY, NIL = {}, {}
local denied = {}
for _, k in ipairs({ %DENIED% }) do denied[k] = true end
local delegateDenied = {}
for _, k in ipairs({ %DELEGATE% }) do delegateDenied[k] = true end

local function refuse(key)
  error(""member '"" .. tostring(key) .. ""' is not accessible from scripts"", 3)
end

-- replaces the binding's member lookup for host objects; same cache, plus the refusals
reg.luaNet_indexfunction = function(obj, key)
  local meta = getmt(obj)
  -- binding metatables have no metatable of their own: plain indexing is raw and cheaper
  local verdict = meta[DENY]
  if verdict == nil then
    local v = classify(obj)
    if v == 1 then verdict = true elseif v == 2 then verdict = delegateDenied else verdict = false end
    meta[DENY] = verdict
  end
  if verdict == true or denied[key] or (verdict and verdict[key]) then refuse(key) end
  local cache = meta.cache
  local f = cache[key]
  if f ~= nil then
    if f == NIL then return nil end
    return f
  end
  local value, isFunc = get_member(obj, key)
  if isFunc then
    if value == nil then cache[key] = NIL else cache[key] = value end
  end
  return value
end

local classMeta = reg.luaNet_class
local classIndex = classMeta.__index
classMeta.__index = function(cls, key)
  if denied[key] then refuse(key) end
  return classIndex(cls, key)
end

-- a host value may describe itself (host exceptions carry their text)
local plainTostring = tostring
_G.tostring = function(v)
  if type(v) == 'userdata' then
    local s = hostText(v)
    if s ~= nil then return s end
  end
  return plainTostring(v)
end

local select, concat = select, table.concat
local stringify = _G.tostring
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = stringify((select(i, ...))) end
  debugOut('LUA: ' .. concat(parts, '\t'))
end

-- metatables of host values stay private
local plainGetmetatable = getmetatable
getmetatable = function(v)
  if type(v) == 'userdata' then return nil end
  return plainGetmetatable(v)
end

-- errors are caught by protected calls made from host code (see LuaProtectedCalls)
pcall = pcallHost
xpcall = xpcallHost
coroutine.resume = resumeHost
local create, pack, unpack = coroutine.create, table.pack, table.unpack
coroutine.wrap = function(f)
  local co = create(f)
  return function(...)
    local r = pack(resumeHost(co, ...))
    if r[1] then return unpack(r, 2, r.n) end
    error(r[2], 0)
  end
end

local function off(name)
  return function() error(name .. ' is not available to scripts', 2) end
end
os.execute = off('os.execute')
io.popen = off('io.popen')
package.loadlib = off('package.loadlib')
package.cpath = ''
luanet = nil
import = nil
load_assembly = nil
import_type = nil
debug = { traceback = debug.traceback, getinfo = debug.getinfo }

local searchers = package.searchers
local preloadSearcher, pathSearcher = searchers[1], searchers[2]

local function builtinSearcher(name)
  if not builtinHas(name) then return ""\n\tno built-in module '"" .. name .. ""'"" end
  return function(n)
    local m, err = builtinOpen(n)
    if m == nil and err ~= nil then error(err, 0) end
    return m
  end, ':builtin:'
end

local function loaderSearcher(name)
  local chunk, realName = hostLoad(name)
  if chunk == nil then return ""\n\tno module '"" .. name .. ""' from the added loaders"" end
  local f, err = load(chunk, '@' .. realName)
  if f == nil then error(""error loading module '"" .. name .. ""':\n\t"" .. err, 0) end
  return f, realName
end

local function streamingSearcher(name)
  local chunk, file = streamingLoad(name)
  if chunk == nil then return file end
  local f, err = load(chunk, '@' .. file)
  if f == nil then error(""error loading module '"" .. name .. ""' from file '"" .. file .. ""':\n\t"" .. err, 0) end
  return f, file
end

package.searchers = { preloadSearcher, builtinSearcher, loaderSearcher, pathSearcher, streamingSearcher }

-- resumes a routine written in Lua; returns alive, ok, yielded value or error
return function(co)
  local ok, value = coroutine.resume(co)
  return coroutine.status(co) ~= 'dead', ok, value
end
";

    internal static void Install(LuaEnv env)
    {
        var l = env.State;
        static string Quote(IEnumerable<string> names) => string.Join(", ", names.Select(n => "'" + n + "'"));
        // Turns each list into Lua string literals for a table constructor, for example 'Method',
        // 'GetMethodInfo'. Names are not escaped, so they must contain no quote or backslash.
        var chunk = SetupChunk.Replace("%DENIED%", Quote(DeniedMembers)).Replace("%DELEGATE%", Quote(DeniedDelegateMembers));
        int top = l.GetTop();
        // The leading = makes Lua report the chunk name as plain "sandbox". On success the
        // compiled function stays on the stack, below the arguments pushed next.
        if (l.LoadString(chunk, "=sandbox") != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException("sandbox setup failed to compile: " + l.ToString(-1, false));

        // From here the push order must match the chunk's first line: classify, bridge,
        // builtinHas, hostText, then the three protected calls.
        env.PushRaw(s =>
        {
            var o = env.Internals.GetObject(s, 1);
            // A value with no host object behind it gets 1, so all its members are refused.
            s.PushInteger(o is null ? 1 : Classify(o.GetType()));
            return 1;
        });
        env.Push(new LuaHostBridge(env));
        env.PushRaw(s =>
        {
            s.PushBoolean(env.HasBuiltin(s.ToString(1, false) ?? ""));
            return 1;
        });
        env.PushRaw(s =>
        {
            // The wrapped-exception arm must precede the general one, which would match it too. It
            // yields the type name and message, such as "System.IO.IOException: disk full". Any
            // other value gives nil, which makes the Lua side fall back to the plain tostring.
            var text = env.Internals.GetObject(s, 1) switch
            {
                NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } inner } => inner.GetType().FullName + ": " + inner.Message,
                NLua.Exceptions.LuaScriptException lse => lse.Message,
                _ => null,
            };
            if (text is null) s.PushNil(); else s.PushString(text);
            return 1;
        });
        LuaProtectedCalls.Push(l);
        // Seven arguments: four pushed above and three by LuaProtectedCalls.Push. The single
        // result is the routine step function.
        if (l.PCall(7, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException("sandbox setup failed: " + l.ToString(-1, false));
        // LuaRoutine.MoveNext ends a routine at once while no step is set.
        env.SetRoutineStep((NLua.LuaFunction)env.Pop()!);
        l.SetTop(top);
    }

    /// <summary>The file under root, or null when the relative path is rooted or climbs out of it.</summary>
    internal static string? ResolveUnder(string root, string rel)
    {
        // Backslashes are refused on every platform, though some allow them in file names. A
        // module named "..x" becomes "//x.lua", which is rooted and so gives null.
        if (string.IsNullOrEmpty(root) || rel.Contains('\0') || rel.Contains('\\') || Path.IsPathRooted(rel)) return null;
        return PathGuard.Below(root, rel);
    }
}

/// <summary>The host side of module search and print, called by the sandbox's Lua code only.</summary>
internal sealed class LuaHostBridge
{
    private readonly LuaEnv env;

    public LuaHostBridge(LuaEnv env) => this.env = env;

    /// <summary>Chunk text from the added loaders and the name it is compiled under, or null.</summary>
    public string? Load(string name, out string? realName)
    {
        var n = name;
        var bytes = env.LoadFromLoaders(ref n);
        // The out value reaches Lua as a second result. A loader may have rewritten n, and that
        // name, not the requested one, labels the chunk in error messages.
        realName = bytes is null ? null : n;
        // Loaders must deliver UTF-8 source text; precompiled chunks would not survive the
        // decoding.
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Chunk text of name with '.' as '/' plus ".lua" under the streaming-assets folder, or null and the place looked at.</summary>
    public string? Streaming(string name, out string? file)
    {
        // The root is asked for at each lookup; a missing provider or a null answer falls back to
        // the engine's folder.
        string root = env.StreamingAssetsRoot?.Invoke() ?? Engine.Application.streamingAssetsPath;
        // "ui.main" becomes "ui/main.lua".
        string rel = name.Replace('.', '/') + ".lua";
        string? path = LuaSandbox.ResolveUnder(root, rel);
        if (path is null || !File.Exists(path))
        {
            // With a null chunk, this out value carries the searcher's message, which require adds
            // to its "not found" error. It is built from root and rel because path may be null
            // here.
            file = "\n\tno file '" + Common.PathCombine(root, rel) + "'";
            return null;
        }
        env.Warning("load lua file from StreamingAssets is obsolete, filename:" + path);
        file = path;
        // Lua's load does not skip a byte order mark in a string, so one left in place would be a
        // syntax error.
        return LuaEnv.StripBom(File.ReadAllText(path));
    }

    /// <summary>Opens a built-in module; a failure becomes its load error.</summary>
    public object? Open(string name, out string? error)
    {
        error = null;
        try
        {
            // The result is not checked because the Lua searcher has already asked builtinHas. A
            // null module with a null error counts as a successful open.
            env.TryOpenBuiltin(name, out var module);
            return module;
        }
        catch (Exception e)
        {
            // Handing the message back as a value lets the Lua searcher raise it as an ordinary
            // Lua error, without a position prefix.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The text arrives complete: the Lua print has already joined its arguments with tabs and
    /// added the "LUA: " prefix.
    /// </summary>
    public void Print(string text) => env.Debug(text);
}
