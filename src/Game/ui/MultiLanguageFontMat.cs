using Engine;

namespace VornGameFrame;

/// <summary>
/// The component of the font-material host: per language the font paths it loads when the
/// language changes. Text dressing (materials, size fixes) builds on the fonts loaded here.
/// </summary>
public class MultiLanguageFontMat : MonoBehaviour
{
    /// <summary>Asset path of the rich-text font of each language, indexed by <see cref="LanguageType"/>.</summary>
    public string[] TMP_FontAssetFile = Array.Empty<string>();

    /// <summary>Asset path of the legacy-text font of each language, indexed the same way.</summary>
    public string[] FontFile = Array.Empty<string>();

    /// <summary>The language whose fonts are loaded; max until the first change, so that one always loads.</summary>
    public LanguageType mCurLanguageType = LanguageType.max;

    public static int mCurLanguageIndex = (int)LanguageType.max;

    // the engine has one font type for both renderers
    [NonSerialized] public Font? TMP_Runtime;
    [NonSerialized] public Font? FontRuntime;

    public void ChangeLanguage(LanguageType _type)
    {
        if (_type == mCurLanguageType) return;
        mCurLanguageType = _type;
        mCurLanguageIndex = (int)_type;
        TMP_Runtime = null;
        FontRuntime = null;
        TMP_Runtime = LoadFont(TMP_FontAssetFile, (int)_type);
        FontRuntime = LoadFont(FontFile, (int)_type);
    }

    private static Font? LoadFont(string[]? paths, int index)
    {
        if (paths is null || index < 0 || index >= paths.Length || string.IsNullOrEmpty(paths[index])) return null;
        var path = paths[index];
        return ResourceManager.GetInstance().LoadAssetSyncAtPath(path, Path.GetFileName(path)) as Font;
    }
}
