using System.Globalization;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The current language, the update and game string tables, lookups by key, and the switch of
/// language at run time (fonts, platform locale, change-language event). Main thread only.
/// </summary>
public sealed class LanguageManager : Singleton<LanguageManager>
{
    public const string UpdateTablePath = "LuaBean/gameResource/update/updateString.txt";
    public const string GameTablePath = "LuaBean/gameResource/string/string.txt";

    private static readonly string[] ColumnNames = { "zh_CN", "zh_TW", "en_US", "ko_KR", "ja_JP", "ru_RU", "format" };
    private const int FormatColumn = (int)LanguageType.format;

    public LanguageType curLanguageType = LanguageType.zh_CN;
    public string? lastLanTypeStr;
    public string mFontMatFilePath = "Fonts/FontMat.prefab";
    public GameObject? mFontMatGameObject;
    // the loaded template whose bundle reference the current host holds
    private GameObject? mFontMatTemplate;

    public readonly Dictionary<string, string?[]> updateMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string?[]> languageMap = new(StringComparer.Ordinal);

    public MultiLanguageFontMat? FontMatHost { get; set; }

    /// <summary>Changes lookups only; fonts and shown texts stay as they are.</summary>
    public LanguageType CurLanguage
    {
        get => curLanguageType;
        set => curLanguageType = value;
    }

    public string? LastLanType => lastLanTypeStr;

    private static LogManager Log => LogManager.GetInstance();

    // ---- loading ----

    public void InitUpdateLanguage()
    {
        RecreateFontMatHost();
        updateMap.Clear();
        ParseTable(UpdateTablePath, updateMap);
    }

    public void InitGameLanguage()
    {
        RecreateFontMatHost();
        languageMap.Clear();
        ParseTable(GameTablePath, languageMap);
    }

    private void RecreateFontMatHost()
    {
        var previousTemplate = mFontMatTemplate;
        mFontMatTemplate = null;
        if (mFontMatGameObject is not null)
        {
            EngineObject.DestroyImmediate(mFontMatGameObject);
            mFontMatGameObject = null;
            FontMatHost = null;
        }

        var resources = ResourceManager.GetInstance();
        string assetName = Path.GetFileNameWithoutExtension(mFontMatFilePath);
        var template = resources.LoadAssetSyncAtPath(mFontMatFilePath, assetName) as GameObject;
        // every load takes a bundle reference: give back the one the previous host held, after the
        // new load so a shared bundle stays open
        if (previousTemplate is not null) resources.UnloadAsset(previousTemplate);
        if (template is null)
        {
            // lookups do not need the host: texts keep their own fonts
            Log.LogError("font material template not loaded: " + mFontMatFilePath);
            return;
        }
        mFontMatTemplate = template;
        var host = EngineObject.Instantiate(template);
        host.Transform.SetParent(GameManager.GetInstance().mUISystem, true);
        mFontMatGameObject = host;
        FontMatHost = host.GetComponent<MultiLanguageFontMat>();
        if (FontMatHost is null)
        {
            Log.LogError("font material template has no MultiLanguageFontMat: " + mFontMatFilePath);
            return;
        }
        FontMatHost.ChangeLanguage(curLanguageType);
    }

    /// <summary>Reads a string table chunk into <paramref name="map"/>; on any load failure the map stays as it is (empty).</summary>
    private static void ParseTable(string path, Dictionary<string, string?[]> map)
    {
        var source = ScriptHost.Source ?? ResourceManager.GetInstance();
        var env = LuaManager.Env;
        var loaded = ScriptModule.Load(env, source, path, chunkNameInMessage: true);
        if (loaded.Module is not { } root) return;
        try
        {
            using var game = env.GetField(root, "game") as LuaTable;
            using var list = game is null ? null : env.GetField(game, "string") as LuaTable;
            if (list is null)
            {
                Log.LogError("string table has no game.string list: " + loaded.ChunkName);
                return;
            }
            foreach (var element in ListOf(env, list))
            {
                if (element is LuaTable e)
                {
                    using (e) AddElement(env, e, map);
                    continue;
                }
                // outside the format: skip it and keep the records around it
                Log.LogError("string table " + loaded.ChunkName + " holds an entry that is not a table");
            }
        }
        finally
        {
            root.Dispose();
        }
    }

    /// <summary>An element is a record, or holds one record or a list of records in its field "string".</summary>
    private static void AddElement(LuaEnv env, LuaTable e, Dictionary<string, string?[]> map)
    {
        if (env.GetField(e, "string") is not LuaTable s)
        {
            AddRecord(env, e, map);
            return;
        }
        using (s)
        {
            if (env.GetField(s, "id") is string { Length: > 0 })
            {
                AddRecord(env, s, map);
                return;
            }
            foreach (var r in ListOf(env, s))
                if (r is LuaTable rt) using (rt) AddRecord(env, rt, map);
        }
    }

    private static IEnumerable<object?> ListOf(LuaEnv env, LuaTable list)
    {
        for (long i = 1; ; i++)
        {
            var v = env.GetField(list, i);
            if (v is null) yield break;
            yield return v;
        }
    }

    private static void AddRecord(LuaEnv env, LuaTable r, Dictionary<string, string?[]> map)
    {
        var id = Text(env.GetField(r, "id"));
        if (id is null) return;
        var record = new string?[ColumnNames.Length];
        for (int i = 0; i < ColumnNames.Length; i++)
        {
            var t = Text(env.GetField(r, ColumnNames[i]));
            record[i] = t is null ? null : Rewrite(t);
        }
        var key = Rewrite(id);
        if (map.ContainsKey(key)) Log.LogWarning("Language Exist Same Id --- " + key);
        map[key] = record;
    }

    private static string? Text(object? v) => v switch
    {
        null => null,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        LuaBase lb => Dispose(lb),
        _ => v.ToString(),
    };

    // a field that is a table or a function is no text
    private static string? Dispose(LuaBase lb)
    {
        lb.Dispose();
        return null;
    }

    /// <summary>Braces become square brackets (the text formatter reads braces), then "/n" becomes a line break.</summary>
    internal static string Rewrite(string s) => s.Replace('{', '[').Replace('}', ']').Replace("/n", "<br>", StringComparison.Ordinal);

    // ---- lookups ----

    public string GetWord(string? key) => Lookup(languageMap, key);

    public string GetUpdateWord(string? key) => Lookup(updateMap, key);

    private string Lookup(Dictionary<string, string?[]> map, string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        int column = (int)curLanguageType;
        if (map.TryGetValue(key, out var record) && column is >= 0 and < FormatColumn && record[column] is { } text) return text;
        Log.LogWarning("Not Found Language Key  ----- " + key);
        return key;
    }

    public string? GetFormat(string? key)
    {
        if (key is not null && languageMap.TryGetValue(key, out var record) && record[FormatColumn] is { } f) return f;
        return key;
    }

    public bool IsHasFormat(string? key) => key is not null && languageMap.TryGetValue(key, out var record) && record[FormatColumn] is not null;

    // ---- switching ----

    /// <summary>
    /// Switches to a language given by its exact member name or its decimal value (0 to 5). Any
    /// other text throws after noting the current language as the last one, and changes nothing else.
    /// </summary>
    public void ChangeCurLanguage(string languageTypeStr)
    {
        lastLanTypeStr = curLanguageType.ToString();
        if (!TryParseLanguage(languageTypeStr, out var language))
            throw new ArgumentException("not a language: \"" + languageTypeStr + "\"", nameof(languageTypeStr));
        curLanguageType = language;
        FontMatHost?.ChangeLanguage(curLanguageType);
        PlatformManager.GetInstance()._locale = languageTypeStr;
        EventDispatchManager.GetInstance().DispatchEvent(EventType.ChangeLanguage, null);
    }

    /// <summary>
    /// Exactly one of the six names (case as written) or one decimal number 0 to 5. A general enum
    /// parse would also take blanks, signs and comma lists of names OR-ed into another member.
    /// </summary>
    public static bool TryParseLanguage(string? text, out LanguageType language)
    {
        language = LanguageType.zh_CN;
        if (string.IsNullOrEmpty(text)) return false;
        for (int i = 0; i < FormatColumn; i++)
        {
            if (string.Equals(text, ColumnNames[i], StringComparison.Ordinal))
            {
                language = (LanguageType)i;
                return true;
            }
        }
        int value = 0;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
            if (value >= FormatColumn) return false;
        }
        language = (LanguageType)value;
        return true;
    }

    public string GetCurLanguageStr() => curLanguageType.ToString();
}
