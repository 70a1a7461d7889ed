using System.Runtime.CompilerServices;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The component of the font-material host: per language the font paths it loads when the
/// language changes and the font materials of each style, and the dressing of a text for the
/// current language (font, the matching material, a size and position fix).
/// </summary>
public class MultiLanguageFontMat : MonoBehaviour
{
    /// <summary>Asset path of the rich-text font asset of each language, indexed by <see cref="LanguageType"/>.</summary>
    public string[] TMP_FontAssetFile = Array.Empty<string>();

    /// <summary>Asset path of the legacy-text font of each language, indexed the same way.</summary>
    public string[] FontFile = Array.Empty<string>();

    // parallel lists: index i is the same style in every language
    public List<Material> fontMatCHS = new();
    public List<Material> fontMatCHT = new();
    public List<Material> fontMatENU = new();
    public List<Material> fontMatJPN = new();
    public List<Material> fontMatKOR = new();
    public List<Material> fontMatRUS = new();

    /// <summary>The material index of a text whose material matches no style.</summary>
    public int defaultMatID = 43;

    /// <summary>The language whose fonts are loaded; max until the first change, so that one always loads.</summary>
    public LanguageType mCurLanguageType = LanguageType.max;

    public static int mCurLanguageIndex = (int)LanguageType.max;

    [NonSerialized] public FontAsset? TMP_Runtime;
    [NonSerialized] public Font? FontRuntime;

    /// <summary>Font asset name (file name without folder and extension) to the language of its entry.</summary>
    [NonSerialized] public Dictionary<string, LanguageType> fontAssetNames = new(StringComparer.Ordinal);

    /// <summary>The style key of each material of <see cref="fontMatCHS"/>.</summary>
    [NonSerialized] public string[] matNames = Array.Empty<string>();

    [NonSerialized] public bool mInitOver;

    // per rich text: the language of the font it had when first dressed, and the fix applied since
    [NonSerialized] private ConditionalWeakTable<RichText, Dressed> mDressed = new();
    [NonSerialized] private bool mReportedMissingMat;

    private sealed class Dressed
    {
        public LanguageType Origin;
        public int Applied;
    }

    protected override void Start()
    {
        fontAssetNames.Clear();
        for (int i = 0; i < TMP_FontAssetFile.Length; i++)
            if (!string.IsNullOrEmpty(TMP_FontAssetFile[i])) fontAssetNames[Path.GetFileNameWithoutExtension(TMP_FontAssetFile[i])] = (LanguageType)i;
        matNames = fontMatCHS.Select(m => GetMatName(m?.Name)).ToArray();
        mInitOver = true;
    }

    public void ChangeLanguage(LanguageType _type)
    {
        if (_type == mCurLanguageType) return;
        mCurLanguageType = _type;
        mCurLanguageIndex = (int)_type;
        var previous = (TMP_Runtime, FontRuntime);
        TMP_Runtime = null;
        FontRuntime = null;
        TMP_Runtime = Load<FontAsset>(TMP_FontAssetFile, (int)_type);
        FontRuntime = Load<Font>(FontFile, (int)_type);
        // each load took a bundle reference; give back the previous language's after the new
        // loads, so a font shared by both languages keeps its bundle open
        Release(previous.TMP_Runtime);
        Release(previous.FontRuntime);
    }

    /// <summary>
    /// Gives a rich text the current language's font asset, the material of its style in that
    /// language, and the size and height fix of its font for the language.
    /// </summary>
    public void SetTMPFormat(RichText? tmpComp)
    {
        if (!mInitOver || TMP_Runtime is null || !tmpComp.Alive()) return;
        var material = ChangeTexture(tmpComp!.FontSharedMaterial);
        // the fix is that of the font the text was made with (a font of no language counts as the
        // first one it is dressed in), so going back undoes it exactly; fixing from the font it has
        // now would let ko/ja/ru -> en -> back grow by 3 each time
        var dressed = mDressed.GetValue(tmpComp, t => new Dressed { Origin = LanguageOf(t.FontAsset) ?? mCurLanguageType });
        int fix = Fix(dressed.Origin, mCurLanguageType);
        int delta = fix - dressed.Applied;
        dressed.Applied = fix;

        tmpComp.FontAsset = TMP_Runtime;
        tmpComp.ForceMeshUpdate();
        if (material is not null) tmpComp.FontSharedMaterial = material;
        tmpComp.FontSize += delta;
        var p = tmpComp.Transform.LocalPosition;
        tmpComp.Transform.LocalPosition = p with { Y = p.Y - delta };
    }

    /// <summary>Gives a legacy text the current language's font.</summary>
    public void SetTextFormat(UIText? textComp)
    {
        if (mInitOver && FontRuntime is not null && textComp.Alive()) textComp!.Font = FontRuntime;
    }

    /// <summary>The size fix for a text using <paramref name="fontAsset"/> in the current language; 0 for an unknown font.</summary>
    public int FixSize(FontAsset? fontAsset) => LanguageOf(fontAsset) is { } l ? Fix(l, mCurLanguageType) : 0;

    private static int Fix(LanguageType font, LanguageType current) => (font, current) switch
    {
        (LanguageType.zh_CN or LanguageType.zh_TW, LanguageType.en_US) => 4,
        (LanguageType.en_US, LanguageType.zh_CN or LanguageType.zh_TW) => -4,
        (LanguageType.ko_KR or LanguageType.ja_JP or LanguageType.ru_RU, LanguageType.en_US) => 3,
        _ => 0,
    };

    private LanguageType? LanguageOf(FontAsset? font) =>
        font is not null && fontAssetNames.TryGetValue(font.Name, out var l) ? l : null;

    /// <summary>
    /// The style key of a material name: without a parenthesised suffix (and the blank before it),
    /// then what follows the first '_' ("Title_Glow (Instance)" gives "Glow").
    /// </summary>
    public string GetMatName(string? matName)
    {
        var first = (matName ?? "").Split('(')[0];
        if ((matName ?? "").Contains('(') && first.Length > 0) first = first[..^1];
        var parts = first.Split('_', 2);
        return parts.Length == 2 ? parts[1] : first;
    }

    /// <summary>The current language's material of the style of <paramref name="oMat"/>; with no match that of <see cref="defaultMatID"/>.</summary>
    public Material? ChangeTexture(Material? oMat)
    {
        var key = GetMatName(oMat?.Name);
        int index = Array.IndexOf(matNames, key);
        // a style list shorter than the others is outside the data: fall back, never fail a refresh
        return (index >= 0 ? GetMatById(index) : null) ?? GetMatById(defaultMatID) ?? oMat;
    }

    /// <summary>The material at <paramref name="matIndex"/> of the current language's list; null past its end (reported once).</summary>
    public Material? GetMatById(int matIndex)
    {
        var list = mCurLanguageType switch
        {
            LanguageType.zh_CN => fontMatCHS,
            LanguageType.zh_TW => fontMatCHT,
            LanguageType.en_US => fontMatENU,
            LanguageType.ko_KR => fontMatKOR,
            LanguageType.ja_JP => fontMatJPN,
            LanguageType.ru_RU => fontMatRUS,
            _ => null,
        };
        if (list is null) { list = fontMatCHS; matIndex = defaultMatID; }
        if ((uint)matIndex < (uint)list.Count) return list[matIndex];
        if (!mReportedMissingMat)
        {
            mReportedMissingMat = true;
            LogManager.GetInstance().LogError($"font material {matIndex} missing for {mCurLanguageType} ({list.Count} in its list)");
        }
        return null;
    }

    protected override void OnDestroy()
    {
        Release(TMP_Runtime);
        Release(FontRuntime);
        TMP_Runtime = null;
        FontRuntime = null;
    }

    private static void Release(EngineObject? asset)
    {
        if (asset is not null) Singleton<ResourceManager>.GetInstanceNotCreate()?.UnloadAsset(asset);
    }

    /// <summary>Loads the entry of a language; an asset of another kind is given back at once.</summary>
    private static T? Load<T>(string[]? paths, int index) where T : EngineObject
    {
        if (paths is null || index < 0 || index >= paths.Length || string.IsNullOrEmpty(paths[index])) return null;
        var path = paths[index];
        var asset = ResourceManager.GetInstance().LoadAssetSyncAtPath(path, Path.GetFileName(path));
        if (asset is T typed) return typed;
        Release(asset);
        return null;
    }
}
