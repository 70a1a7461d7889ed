using System.Text;
using KeraLua;
using NLua;
using NLua.Exceptions;
using LuaState = KeraLua.Lua;
using LuaFunction = NLua.LuaFunction;

namespace VornGameFrame;

/// <summary>Supplies the chunk bytes of a module, or null. May rename the module (the chunk name follows it).</summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);

/// <summary>
/// The one Lua state of the game with its binding layer. Every call from host code into Lua goes
/// through here: errors reach <see cref="ErrorHook"/> and never the caller as an exception.
/// Main thread only.
/// </summary>
public sealed partial class LuaEnv : IScriptHost, IDisposable
{
    private const int MultRet = -1;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<NLua.Lua, LuaEnv> ByState = new();

    private static readonly object CreateGate = new();
    private readonly NLua.Lua _lua;
    private readonly LuaState _L;
    private readonly Action<string> _debug;
    private readonly Action<string> _warning;
    private readonly List<LuaModuleLoader> _loaders = new();
    private readonly Dictionary<string, Func<LuaEnv, object?>> _builtins = new(StringComparer.Ordinal);
    // raw functions handed to Lua must outlive the state
    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly NLuaInternals _internals;
    private readonly LuaBinder _binder;
    private readonly IntPtr _handle;
    private LuaFunction? _routineStep;

    /// <summary>The error hook every failed call reports to (one text per failure).</summary>
    public Action<string> ErrorHook { get; }

    /// <summary>Errors reported to the hook so far (a test fails on them), and the text of the last.</summary>
    public int ErrorCount { get; private set; }

    public string? LastError { get; private set; }

    /// <summary>Host objects the scripts hold a handle to.</summary>
    public int HostObjectCount => _internals.Objects.Count;

    /// <summary>Kilobytes of the Lua heap.</summary>
    public int HeapKilobytes => _L.GarbageCollector(LuaGC.Count, 0);

    /// <summary>Number of collection steps run so far.</summary>
    public int TickCount { get; private set; }

    /// <summary>Where the streaming-assets searcher looks; defaults to the engine's folder.</summary>
    public Func<string>? StreamingAssetsRoot { get; set; }

    public LuaEnv(Action<string> errorHook, Action<string>? debugLog = null, Action<string>? warningLog = null)
    {
        var hook = errorHook;
        // a failing logger must not turn a reported error into a host exception
        ErrorHook = text =>
        {
            ErrorCount++;
            LastError = text;
            try { hook(text); }
            catch (Exception e) { try { Engine.EngineLog.Error(text + " (error hook failed: " + e.Message + ")"); } catch (Exception) { } }
        };
        _debug = debugLog ?? (_ => { });
        _warning = warningLog ?? (_ => { });
        // the binding library keeps process-wide tables (delegate adapters, type caches)
        lock (CreateGate)
        {
            _lua = new NLua.Lua();
            _L = _lua.State;
            _L.Encoding = Encoding.UTF8;
            _internals = new NLuaInternals(_lua);
            _binder = new LuaBinder(_lua, _internals);
            _handle = _L.Handle;
            ByState.AddOrUpdate(_lua, this);
            LuaCallbacks.RegisterAll(_lua);
            LuaSandbox.Install(this);
            CsRoot.Install(this);
            LuaBuiltins.RegisterDefaults(this);
        }
    }

    internal NLua.Lua Lua => _lua;
    internal LuaState State => _L;
    internal NLuaInternals Internals => _internals;
    internal LuaBinder Binder => _binder;

    internal static LuaEnv? Of(LuaBase value) => NLuaInternals.OwnerOf(value) is { } l && ByState.TryGetValue(l, out var env) ? env : null;

    // ---- chunks and calls ------------------------------------------------------------

    /// <summary>Runs a chunk. Null when it failed to compile or run (already reported); otherwise its results.</summary>
    public object?[]? DoString(string chunk, string chunkName)
        => DoBytes(Encoding.UTF8.GetBytes(StripBom(chunk)), chunkName);

    public object?[]? DoBytes(byte[] chunk, string chunkName)
    {
        int top = _L.GetTop();
        var bytes = StripBom(chunk);
        if (_L.LoadBuffer(bytes, chunkName) != LuaStatus.OK)
        {
            ReportError(top);
            return null;
        }
        return PCall(top, 0);
    }

    /// <summary>Calls a Lua function; null when it failed (already reported).</summary>
    public object?[]? CallResults(LuaFunction function, params object?[] args)
    {
        int top = _L.GetTop();
        if (!_L.CheckStack(args.Length + 2))
        {
            ErrorHook("stack overflow");
            return null;
        }
        Push(function);
        foreach (var a in args) Push(a);
        return PCall(top, args.Length);
    }

    public void Call(LuaFunction function, params object?[] args) => CallResults(function, args);

    /// <summary>First result converted to T, or the default when the call failed or gave nothing usable.</summary>
    public T? Call<T>(LuaFunction function, params object?[] args)
    {
        var r = CallResults(function, args);
        return r is { Length: > 0 } ? Convert<T>(r[0]) : default;
    }

    internal static T? Convert<T>(object? v)
    {
        if (v is T t) return t;
        if (v is null) return default;
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return (T)System.Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        return default;
    }

    private object?[]? PCall(int top, int nargs)
    {
        if (_L.PCall(nargs, MultRet, 0) != LuaStatus.OK)
        {
            ReportError(top);
            return null;
        }
        int n = _L.GetTop() - top;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = _binder.ToAny(_handle, top + 1 + i);
        _L.SetTop(top);
        return results;
    }

    // the error value sits on top; the stack goes back to where the caller left it
    private void ReportError(int top)
    {
        string text;
        try { text = ErrorText(); }
        catch (Exception e) { text = "Unknown Lua Error (" + e.Message + ")"; }
        _L.SetTop(top);
        ErrorHook(text);
    }

    private string ErrorText()
    {
        switch (_L.Type(-1))
        {
            case LuaType.Nil: return "Unknown Lua Error";
            case LuaType.String:
            case LuaType.Number: return _L.ToString(-1, false) ?? "";
            case LuaType.Boolean: return _L.ToBoolean(-1) ? "true" : "false";
        }
        object? err = Pop();
        return err switch
        {
            null => "Unknown Lua Error",
            LuaScriptException { IsNetException: true, InnerException: { } inner } => inner.ToString(),
            LuaScriptException lse => lse.Message,
            Exception e => e.ToString(),
            LuaTable => "table",
            _ => err.ToString() ?? "Unknown Lua Error",
        };
    }

    internal static string StripBom(string s) => s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;

    internal static byte[] StripBom(byte[] b)
        => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    // ---- tables and globals -----------------------------------------------------------

    public LuaTable Global
    {
        get
        {
            _L.PushGlobalTable();
            return (LuaTable)Pop()!;
        }
    }

    public object? GetGlobal(string name)
    {
        int top = _L.GetTop();
        _L.PushGlobalTable();
        _L.PushString(name);
        _L.RawGet(-2);
        var v = Pop();
        _L.SetTop(top);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        int top = _L.GetTop();
        _L.PushGlobalTable();
        _L.PushString(name);
        Push(value);
        _L.RawSet(-3);
        _L.SetTop(top);
    }

    public LuaTable NewTable()
    {
        _L.NewTable();
        return (LuaTable)Pop()!;
    }

    /// <summary>Raw read of a field (no metamethods run).</summary>
    public object? GetField(LuaTable table, object key)
    {
        int top = _L.GetTop();
        Push(table);
        Push(key);
        _L.RawGet(-2);
        var v = Pop();
        _L.SetTop(top);
        return v;
    }

    /// <summary>Raw write of a field (no metamethods run).</summary>
    public void SetField(LuaTable table, object key, object? value)
    {
        int top = _L.GetTop();
        Push(table);
        Push(key);
        Push(value);
        _L.RawSet(-3);
        _L.SetTop(top);
    }

    /// <summary>Sets t[1..n] to the given values.</summary>
    public LuaTable NewList(IEnumerable<object?> values)
    {
        var t = NewTable();
        long i = 1;
        foreach (var v in values) SetField(t, i++, v);
        return t;
    }

    /// <summary>A table of a dictionary; nested dictionaries and lists become tables too (lists from 1).</summary>
    public LuaTable NewTable(IReadOnlyDictionary<string, object?> fields)
    {
        var t = NewTable();
        foreach (var (key, value) in fields) SetNested(t, key, value);
        return t;
    }

    private void SetNested(LuaTable t, object key, object? value)
    {
        LuaTable? inner = value switch
        {
            IReadOnlyDictionary<string, object?> d => NewTable(d),
            IReadOnlyList<object?> => NewTable(),
            _ => null,
        };
        if (inner is null) { SetField(t, key, value); return; }
        if (value is IReadOnlyList<object?> items)
            for (int i = 0; i < items.Count; i++) SetNested(inner, (long)(i + 1), items[i]);
        SetField(t, key, inner);
        // the table now lives in its parent; the host needs no reference of its own
        inner.Dispose();
    }

    /// <summary>The entries of a table, read without metamethods.</summary>
    public List<KeyValuePair<object, object?>> Pairs(LuaTable table)
    {
        var list = new List<KeyValuePair<object, object?>>();
        int top = _L.GetTop();
        Push(table);
        _L.PushNil();
        while (_L.Next(-2))
        {
            var value = Pop();
            _L.PushCopy(-1);
            var key = Pop();
            if (key is not null) list.Add(new(key, value));
        }
        _L.SetTop(top);
        return list;
    }

    /// <summary>Releases the host's reference to a table or function.</summary>
    public static void Release(LuaBase? value) => value?.Dispose();

    /// <summary>The table a script module's chunk returned (its first result), or null; the other results are released.</summary>
    public static LuaTable? TakeModule(object?[] results)
    {
        for (int i = 1; i < results.Length; i++) (results[i] as LuaBase)?.Dispose();
        if (results.Length == 0) return null;
        if (results[0] is LuaTable module) return module;
        (results[0] as LuaBase)?.Dispose();
        return null;
    }

    // ---- IScriptHost --------------------------------------------------------------------

    object? IScriptHost.GetField(object table, string key) => table is LuaTable t ? GetField(t, key) : null;

    public bool IsTable(object? value) => value is LuaTable;

    object IScriptHost.NewTable(IReadOnlyDictionary<string, object?> fields) => NewTable(fields);

    object?[] IScriptHost.Call(object function, params object?[] args)
        => function is LuaFunction f ? CallResults(f, args) ?? Array.Empty<object?>() : Array.Empty<object?>();

    object?[] IScriptHost.DoChunk(string text, string chunkName) => DoString(text, chunkName) ?? Array.Empty<object?>();

    void IScriptHost.InitLuaMain() => LuaManager.GetInstance().InitLuaMain();

    void IScriptHost.CollectStep() => Tick();

    void IScriptHost.RegisterObject(string name, object obj) => LuaCSObjectManager.GetInstance().registerObject(name, obj);

    // ---- modules ------------------------------------------------------------------------

    /// <summary>Adds a module loader; loaders are asked in the order added, after the built-in modules.</summary>
    public void AddLoader(LuaModuleLoader loader) => _loaders.Add(loader);

    /// <summary>Registers a module that <c>require(name)</c> finds after the preloaded ones.</summary>
    public void RegisterBuiltin(string name, Func<LuaEnv, object?> open) => _builtins[name] = open;

    internal bool TryOpenBuiltin(string name, out object? module)
    {
        module = null;
        if (!_builtins.TryGetValue(name, out var open)) return false;
        module = open(this);
        return true;
    }

    internal bool HasBuiltin(string name) => _builtins.ContainsKey(name);

    internal byte[]? LoadFromLoaders(ref string name)
    {
        foreach (var loader in _loaders.ToArray())
        {
            var n = name;
            var bytes = loader(ref n);
            if (bytes is not null)
            {
                name = n;
                return StripBom(bytes);
            }
        }
        return null;
    }

    internal void Debug(string text) => _debug(text);
    internal void Warning(string text) => _warning(text);

    // ---- raw functions ------------------------------------------------------------------

    /// <summary>Wraps a raw Lua function so host exceptions become (nil, message) instead of crossing into native code.</summary>
    internal KeraLua.LuaFunction Raw(Func<LuaState, int> body)
    {
        KeraLua.LuaFunction f = p =>
        {
            var l = LuaState.FromIntPtr(p);
            int top = l.GetTop();
            try { return body(l); }
            catch (Exception e)
            {
                l.SetTop(top);
                l.PushNil();
                l.PushString(e.Message);
                return 2;
            }
        };
        _keepAlive.Add(f);
        return f;
    }

    internal void PushRaw(Func<LuaState, int> body) => _L.PushCFunction(Raw(body));

    /// <summary>Pushes a host value the way the bindings do.</summary>
    internal void Push(object? value) => _binder.PushAny(_handle, value);

    internal object? Pop()
    {
        var v = _binder.ToAny(_handle, -1);
        _L.Pop(1);
        return v;
    }

    internal void SetRoutineStep(LuaFunction step) => _routineStep = step;
    internal LuaFunction? RoutineStep => _routineStep;

    // ---- collection step ----------------------------------------------------------------

    private const int SweepPerTick = 20;

    /// <summary>
    /// Releases references whose host handles were dropped, then checks the next few host objects
    /// the scripts hold and forgets destroyed engine objects. Not a Lua heap collection.
    /// </summary>
    public void Tick()
    {
        TickCount++;
        _internals.CleanFinalizedReferences();
        _internals.SweepDestroyed(SweepPerTick);
    }

    public void Dispose()
    {
        ByState.Remove(_lua);
        _lua.Dispose();
        _binder.Dispose();
    }
}
