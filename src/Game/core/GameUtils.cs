using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Static helpers for host code and scripts: coordinates, pointer queries, UI hits, tooltip
/// placement, materials, script-asset unscrambling, files, colours and the seeded random.
/// Main thread only.
/// </summary>
public static class GameUtils
{
    /// <summary>The last seed given to the global generator; replayed by <see cref="RandomAgain"/>.</summary>
    public static int curSeed = 10086;

    /// <summary>DES key (8 characters) for <see cref="DecryptBytes"/>/<see cref="DecryptText"/>; a setting, none built in.</summary>
    public static string? DesKey { get; set; }

    /// <summary>DES initialisation vector (8 bytes); a setting, none built in.</summary>
    public static byte[]? DesIV { get; set; }

    // ---- coordinates ----

    public static Vector3 LocalPosToWorldPos(Transform transform, Vector3 pos) =>
        Vector3.Transform(pos, transform.LocalToWorldMatrix);

    // ---- input ----

    public static bool HasTouchDown() => Input.GetMouseButton(0) || Input.touchCount > 0;
    public static bool HasEscapeTouchDown() => Input.GetKeyDown(KeyCode.Escape);
    public static bool HasMultipleTouchDown() => Input.touchCount > 1;

    /// <summary>The mouse while the primary button is held, else the first touch, else zero.</summary>
    public static Vector3 GetTouchPos()
    {
        if (Input.GetMouseButton(0)) { var m = Input.mousePosition; return new Vector3(m.X, m.Y, 0); }
        if (Input.touchCount > 0) { var t = Input.GetTouch(0).Position; return new Vector3(t.X, t.Y, 0); }
        return Vector3.Zero;
    }

    // ---- text and materials ----

    /// <summary>Turns backslash escapes into characters; a malformed escape raises.</summary>
    public static string String2RichText(string? text) => string.IsNullOrEmpty(text) ? "" : Regex.Unescape(text);

    public static void SetMaterialShaderFloat(Material mat, string key, float value) => mat.SetFloat(key, value);
    public static void SetMaterialShaderColor(Material mat, string key, Color value) => mat.SetColor(key, value);

    // ---- script assets ----

    public static byte[] DecryptBytes1(byte[] data) => ScriptAssetCodec.UnscrambleBase64(Encoding.ASCII.GetString(data));
    public static string DecryptText1(string decryptString) => Encoding.UTF8.GetString(ScriptAssetCodec.UnscrambleBase64(decryptString));

    // ---- DES (offered to scripts; the key and IV come from settings) ----

    public static byte[]? DecryptBytes(byte[] bytes) => DesDecrypt(Encoding.UTF8.GetString(bytes));

    public static string? DecryptText(string decryptString) =>
        DesDecrypt(decryptString) is { } plain ? Encoding.UTF8.GetString(plain) : null;

    private static byte[]? DesDecrypt(string base64)
    {
        var key = DesKey is null ? null : Encoding.UTF8.GetBytes(DesKey);
        if (key is not { Length: 8 } || DesIV is not { Length: 8 })
        {
            LogManager.GetInstance().LogError("DES key or IV setting missing or not 8 bytes");
            return null;
        }
        var cipher = Convert.FromBase64String(base64);
        using var des = DES.Create();
        des.Key = key;
        return des.DecryptCbc(cipher, DesIV, PaddingMode.PKCS7);
    }

    // ---- files, colours, frame rate ----

    /// <summary>True for null or a destroyed engine object; anything else than an engine object raises.</summary>
    public static bool IsNull(object? o) => o is null || ((EngineObject)o).IsDestroyed;

    public static void SetHighFrameMode(bool isHighFrameMode)
    {
        var screen = EngineContext.Current.Screen;
        screen.VSyncCount = isHighFrameMode ? 1 : 0;
        screen.TargetFrameRate = isHighFrameMode ? 60 : 30;
    }

    public static string GetFileName(string name) => name[(name.LastIndexOf('/') + 1)..];

    public static string GetFileNameWithoutExtension(string name)
    {
        var file = GetFileName(name);
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    /// <summary>Looks for the lower-cased path under the outer root, then under the inner root.</summary>
    public static bool CheckFileExist(string assetPath)
    {
        var p = assetPath.ToLowerInvariant();
        if (File.Exists(Common.PathCombine(Common.GetAssetsOutterPath(true, false), p))) return true;
        return File.Exists(Common.PathCombine(Common.GetAssetsInnerPath(true, false), p));
    }

    /// <summary>The parsed colour; a text the parser rejects gives transparent black.</summary>
    public static Color GetColor(string colorStr)
    {
        ColorUtility.TryParseHtmlString(colorStr, out var c);
        return c;
    }

    /// <summary>"#RRGGBBAA", each channel rounded half to even and clamped.</summary>
    public static string ColorToString(Color color) =>
        "#" + Channel(color.R) + Channel(color.G) + Channel(color.B) + Channel(color.A);

    private static string Channel(float c) =>
        ((int)Math.Clamp(Math.Round(c * 255f, MidpointRounding.ToEven), 0, 255)).ToString("X2", CultureInfo.InvariantCulture);

    // ---- random ----

    /// <summary>Seeds the global generator with the millisecond part of the local time.</summary>
    public static void CreateRandomSeed()
    {
        curSeed = DateTime.Now.Millisecond;
        GlobalRandom.InitState(curSeed);
    }

    public static void RandomAgain() => GlobalRandom.InitState(curSeed);

    /// <summary>
    /// Uniform integer from minValue to maxValue, both included. Drawn as an integer: a float
    /// draw loses integers and can overshoot maxValue once the range passes float precision.
    /// </summary>
    public static int GetRandom(int minValue, int maxValue) => GlobalRandom.RangeInclusive(minValue, maxValue);
}
