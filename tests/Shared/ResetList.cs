using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Every static of the code that can change while the process runs, and what lies between two
/// test cases: <see cref="Kind.Restore"/> puts back the value (or, for a collection, the contents)
/// it had when the test assembly was loaded, <see cref="Kind.Call"/> runs the code's own reset,
/// <see cref="Kind.Keep"/> leaves it, for the reason given. Fixtures start and end with
/// <see cref="ResetAll"/>; a test in App.Tests fails when a mutable static of the code is missing
/// here, or an entry names one that is gone.
/// Types and members are named as text, so that the one list serves every test project: an entry
/// of an assembly a project does not load is skipped there. "*" stands for every mutable static of
/// a type; a generic type's entry covers each of its constructed types.
/// </summary>
internal static class ResetList
{
    public enum Kind { Restore, Call, Keep }

    public sealed record Entry(string Assembly, string Type, Kind Kind, string[] Members, string? Method = null, object?[]? Args = null, string? Why = null);

    private static Entry Restore(string assembly, string type, params string[] members) => new(assembly, type, Kind.Restore, members);
    private static Entry Call(string assembly, string type, string method, params string[] members) => new(assembly, type, Kind.Call, members, method);
    private static Entry CallWith(string assembly, string type, string method, object?[] args, params string[] members) => new(assembly, type, Kind.Call, members, method, args);
    private static Entry Keep(string assembly, string type, string why, params string[] members) => new(assembly, type, Kind.Keep, members, Why: why);

    // applied in this order: the game's objects go first, the engine context they lived in last
    public static readonly Entry[] Entries =
    [
        // ---- game: the Lua environment, singletons, hooks between subsystems, registries, settings
        Call("Game", "VornGameFrame.LuaManager", "ResetForTests", "mEnv", "CustomLoader"),
        Restore("Game", "VornGameFrame.Singleton`1", "mInstance"),
        Call("Game", "VornGameFrame.WuxManager", "Reset", "_instance"),
        Restore("Game", "VornGameFrame.WuxHelper", "instance"),
        Call("Game", "VornGameFrame.ScriptHost", "Reset", "EnvProvider", "Source"),
        Call("Game", "VornGameFrame.NativePlatform", "Reset", "CurrentActivity", "Analytics"),
        Call("Game", "VornGameFrame.EcsHost", "Reset", "GetGameRoot", "GetGameUIRoot", "CreateGameObject", "DestroyGameObject", "Now", "Source"),
        Call("Game", "VornGameFrame.FileEventUtil", "Clear", "sender"),
        Restore("Game", "VornGameFrame.GameComponent", "nameIdmap"),
        Restore("Game", "VornGameFrame.EntityGroupMatcher", "Matchers"),
        Restore("Game", "VornGameFrame.ObjectManager", "seed"),
        Restore("Game", "VornGameFrame.GlobalMember", "mBIOS"),
        Restore("Game", "VornGameFrame.BIOS", "screenRect", "MainCharName", "AlphaName", "charControl", "CSV_FILES"),
        Restore("Game", "VornGameFrame.GameWorldManager", "DeltaTime"),
        Restore("Game", "VornGameFrame.GameBehaviour", "mLastGCTime"),
        Restore("Game", "HeroBattle.CombatSimulator", "mLastGCTime"),
        Restore("Game", "VornGameFrame.GameUtils", "curSeed", "canvas", "canvasRectTran", "DesKey", "DesIV"),
        Restore("Game", "VornGameFrame.MultiLanguageFontMat", "mCurLanguageIndex"),
        Restore("Game", "VornGameFrame.UIAnimation", "uiRectZ"),
        Restore("Game", "VornGameFrame.Cubes", "curEffectCount", "effectCountMax"),
        Restore("Game", "VornGameFrame.EventType", "ChangeLanguage"),
        Restore("Game", "VornGameFrame.GameServerSettings", "sendBacklog"),
        Restore("Game", "VornGameFrame.WuxSettings", "*"),
        Restore("Game", "VornGameFrame.PlatformManager", "UpdateUrlScheme", "BuglyAppId"),
        Restore("Game", "VornGameFrame.WuxNetUtils", "PlatformHosts"),
        Restore("Game", "VornGameFrame.TalkingDataManager", "AppKey"),
        Restore("Game", "VornGameFrame.AuthcManager", "ScriptSinkFactory"),
        Restore("Game", "VornGameFrame.HttpDownload", "TimeoutMs", "DeadlineGrace", "MinBytesPerSecond"),
        Restore("Game", "VornGameFrame.PackMerge", "BeforeMove"),
        Restore("Game", "VornGameFrame.UpdateListFile", "MaxBytes"),
        Restore("Game", "VornGameFrame.ZipHandler", "MaxUnpackedBytes", "MaxRatio", "RatioFloor"),
        Restore("Game", "VornGameFrame.WorldCameraImage", "textureSnap"),
        Restore("Game", "VornGameFrame.Joystick", "inputVector", "carInputY"),
        Restore("Game", "VornGameFrame.UserRenderSettings", "*"),
        Restore("Game", "VornGameFrame.Environment", "curEnvironment"),
        Restore("Game", "VornGameFrame.EffectWarp", "renderCount"),
        Restore("Game", "VornGameFrame.CellNodeLoader", "loadCount"),
        Restore("Game", "VornGameFrame.LightmapManager", "listData"),
        Restore("Game", "VornGameFrame.PlotManager", "message_plotNpcTalk", "message_plotNpcPopup", "message_plotCameraAnimator"),
        Restore("Game", "VornGameFrame.PlotEditorData", "baseRole", "baseNpc", "dataNpc", "packStory", "baseNpcTitle"),
        Restore("Game", "VornGameFrame.PlotSimulator", "mLastGCTime"),
        Keep("Game", "VornGameFrame.PlotData", "constant tables of the story table's names", "ActionKeywords", "NonePlotTypeNames"),
        Keep("Game", "VornGameFrame.SocketModule", "ids only need to be unique; a client lives as long as the script holding it", "nextId", "Clients"),
        Keep("Game", "VornGameFrame.LuaEnv", "weak table keyed by live environments", "ByState"),
        Keep("Game", "VornGameFrame.LuaBehaviour", "weak table keyed by live environments", "Indexers"),
        Keep("Game", "VornGameFrame.LuaBind+EnumBox`1", "cache of boxed enumeration values", "Boxes"),
        Keep("Game", "VornGameFrame.LuaBind+StringCache", "one thread's cache of decoded strings", "_slots"),
        Keep("Game", "VornGameFrame.AuthcManager+Nothing`1", "the shared empty batch, never written", "Taken"),

        // ---- wire format
        Restore("Wire", "VornGameFrame.UpdateSigning", "PublicKeyPem"),

        // ---- engine
        CallWith("Engine", "Engine.AssetBundle", "UnloadAllAssetBundles", [true], "Loaded"),
        Restore("Engine", "Engine.AssetDecoders", "Registered", "ReferenceResolver"),
        Restore("Engine", "Engine.EngineLog", "Sink"),
        Restore("Engine", "Engine.GlobalRandom", "Source"),
        Restore("Engine", "Engine.Application", "version", "identifier", "QuitRequested"),
        Restore("Engine", "Engine.Font", "Default"),
        Restore("Engine", "Engine.Canvas", "FallbackCamera"),
        Restore("Engine", "Engine.UiTextMetrics", "Measure"),
        Restore("Engine", "Engine.VideoPlayer", "FfmpegPath"),
        Keep("Engine", "Engine.VideoClip", "the clips' temporary files, deleted when the process ends", "Written", "_cleanupHooked"),
        Keep("Engine", "Engine.ComponentTypes", "registration only makes more types nameable, the same for every case", "ByFullName", "ByShortName", "Registered", "Effects"),
        Keep("Engine", "Engine.Shader", "ids of property names only need to be unique and stable", "PropertyIds"),
        Keep("Engine", "Engine.SettableMembers", "cache of reflected members", "Cache"),
        Keep("Engine", "Engine.ClipBinding+FieldTrack+Typed`1", "cache of compiled member accessors", "Accessors"),
        Keep("Engine", "Engine.PostEffectSystem", "cache of the settings types' attributes", "Attributes"),
        Keep("Engine", "Engine.AnimationEventSender", "cache of reflected methods", "Methods"),
        Keep("Engine", "Engine.Cloner", "cache of reflected fields", "FieldCache", "PlainCache"),
        Keep("Engine", "Engine.Graphic", "the default material, made once", "_defaultMaterial"),
        Keep("Engine", "Engine.ColorUtility", "constant table of colour names", "Named"),
        Keep("Engine", "Engine.RlKeys", "constant table of device keys", "ByDevice"),
        Keep("Engine", "Engine.ExecuteEvents", "pool of scratch lists", "Pool"),
        Keep("Engine", "Engine.TextLayout", "one thread's scratch list", "_spans"),
        Keep("Engine", "Engine.UiSystem", "weak table keyed by live engine contexts", "Systems"),
        Keep("Engine", "Engine.RlScene", "what the native library lacks, the same for the process", "_glClearMissing"),
        Keep("Engine", "Engine.Collider", "ids only need to be unique", "_nextId"),
        Keep("Engine", "Engine.ParticleSystem", "ids only need to be unique", "_nextId"),
        Call("Engine", "Engine.EngineContext", "Reset", "_current"),
    ];

    // what each entry does, worked out once; Restore entries keep the values they put back
    private sealed record Step(Entry Entry, MethodInfo? Method, List<(FieldInfo Field, object? Value, List<object?>? Contents)> Saved);

    private static readonly List<Step> Steps = new();

    // before any test runs: the values everything is put back to
#pragma warning disable CA2255 // a test assembly, not a library for others
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void TakeSnapshot()
    {
        foreach (var e in Entries)
        {
            if (TypeOf(e) is not { } type) continue; // not part of this test process
            var method = e.Kind == Kind.Call
                ? type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).Single(m => m.Name == e.Method)
                : null;
            var saved = e.Kind == Kind.Restore
                ? FieldsOf(e).Select(f => (f, f.GetValue(null), Contents(f.GetValue(null)))).ToList()
                : new();
            Steps.Add(new Step(e, method, saved));
        }
    }

    /// <summary>Puts every static of the list back as it was when the tests started.</summary>
    public static void ResetAll()
    {
        foreach (var step in Steps)
        {
            if (step.Method is { } m) m.Invoke(null, step.Entry.Args ?? m.GetParameters().Select(p => p.DefaultValue).ToArray());
            foreach (var (field, value, contents) in step.Saved)
            {
                if (!field.IsInitOnly) field.SetValue(null, value);
                if (contents is not null) Refill(value!, contents);
            }
        }
    }

    // ---- what the entries name

    /// <summary>The type an entry names; null when its assembly or the type is not there (the guard test says which).</summary>
    public static Type? TypeOf(Entry e)
    {
        Assembly assembly;
        try { assembly = System.Reflection.Assembly.Load(e.Assembly); }
        catch (FileNotFoundException) { return null; }
        return assembly.GetType(e.Type);
    }

    /// <summary>The static fields an entry covers (auto-property backing fields included), for each constructed type of a generic one.</summary>
    public static IEnumerable<FieldInfo> FieldsOf(Entry e)
    {
        var type = TypeOf(e);
        if (type is null) yield break;
        foreach (var t in type.IsGenericTypeDefinition ? ConstructedTypes(type) : [type])
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Covers(e, f)) yield return f;
    }

    public static bool Covers(Entry e, FieldInfo f) => !f.IsLiteral && (e.Members.Contains("*") ? !f.IsInitOnly : e.Members.Contains(MemberName(f)));

    /// <summary>The name code knows a field by: a property's for an auto-property backing field.</summary>
    public static string MemberName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    // the constructed types of a generic type that the code's types derive from (Singleton<LogManager>, ...)
    private static IEnumerable<Type> ConstructedTypes(Type definition) =>
        definition.Assembly.GetTypes()
            .Select(t => t.BaseType)
            .OfType<Type>()
            .Where(b => b is { IsGenericType: true, ContainsGenericParameters: false } && b.GetGenericTypeDefinition() == definition)
            .Distinct();

    // a dictionary's pairs or a list's items, to be put back into the same object
    private static List<object?>? Contents(object? value) => value switch
    {
        IDictionary d => d.Keys.Cast<object>().Select(k => (object?)new DictionaryEntry(k, d[k])).ToList(),
        Array => null,
        IList l => l.Cast<object?>().ToList(),
        string => null,
        IEnumerable => throw new NotSupportedException($"a {value.GetType().Name} cannot be put back; give it a reset of its own"),
        _ => null,
    };

    private static void Refill(object target, List<object?> contents)
    {
        if (target is IDictionary d)
        {
            d.Clear();
            foreach (DictionaryEntry p in contents.Cast<DictionaryEntry>()) d[p.Key] = p.Value;
        }
        else if (target is IList l)
        {
            l.Clear();
            foreach (var i in contents) l.Add(i);
        }
    }
}
