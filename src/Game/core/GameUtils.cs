using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Static helpers for host code and scripts: coordinates, pointer queries, UI hits, tooltip
/// placement, materials, script-asset unscrambling, files, colours and the seeded random.
/// Main thread only.
/// </summary>
public static partial class GameUtils
{
    /// <summary>The last seed given to the global generator; replayed by <see cref="RandomAgain"/>.</summary>
    public static int curSeed = 10086;

    /// <summary>The canvas of "UISystem", found on first use by the tooltip functions.</summary>
    public static Canvas? canvas;

    /// <summary>That canvas's rectangle, found on first use.</summary>
    public static RectTransform? canvasRectTran;

    /// <summary>DES key (8 characters) for <see cref="DecryptBytes"/>/<see cref="DecryptText"/>: the setting "DesKey", none built in.</summary>
    public static string? DesKey { get; set; }

    /// <summary>DES initialisation vector (8 bytes): the setting "DesIV", none built in.</summary>
    public static byte[]? DesIV { get; set; }

    // ---- coordinates ----

    /// <summary>A world point seen by the main camera, as a local point of <paramref name="ui"/>'s rectangle; zero when there is none.</summary>
    public static Vector2 WorldPos2UiPos(GameObject? ui, Vector3 worldPos)
    {
        if (ui?.Transform is not RectTransform rt) return Vector2.Zero;
        return ScreenToRectLocal(rt, WorldPos2ScreenPos(worldPos));
    }

    /// <summary>The same for a point in the UI's own world space, projected by the UI camera.</summary>
    public static Vector2 UiWorldPos2UiPos(GameObject? ui, Vector3 worldPos)
    {
        if (ui?.Transform is not RectTransform rt) return Vector2.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(UICamera(), worldPos);
        return ScreenToRectLocal(rt, screen);
    }

    public static Vector2 WorldPos2ScreenPos(Vector3 worldPos)
    {
        var s = MainCamera().WorldToScreenPoint(worldPos);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The main camera's world point for the screen point (x, y, 0).</summary>
    public static Vector3 ScreenPos2WorldPos(Vector2 screenPos) => MainCamera().ScreenToWorldPoint(new Vector3(screenPos, 0f));

    /// <summary>A screen point as a local point of the UI root rectangle.</summary>
    public static Vector2 ScreenPos2UiPos(Vector2 screenPos)
    {
        var root = GameManager.GetInstance().mUISystem ?? throw new InvalidOperationException("the game manager has no UI root");
        return ScreenToRectLocal(root, screenPos);
    }

    public static Vector3 LocalPosToWorldPos(Transform transform, Vector3 pos) =>
        Vector3.Transform(pos, transform.LocalToWorldMatrix);

    public static Vector2 LocalPosToScreenPos(Transform transform, Vector3 pos) => WorldPos2ScreenPos(LocalPosToWorldPos(transform, pos));

    private static Camera MainCamera() =>
        Camera.Main ?? throw new InvalidOperationException("no camera is tagged \"" + Camera.MainCameraTag + "\"");

    // the UI camera of the game manager; none means an overlay canvas, in screen pixels
    private static Camera? UICamera() => GameManager.GetInstance().mUICamera?.GetComponent<Camera>();

    private static Vector2 ScreenToRectLocal(RectTransform rt, Vector2 screen) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, UICamera(), out var local) ? local : Vector2.Zero;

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

    // ---- UI hits ----

    /// <summary>
    /// True when a press or release this frame, or a touch, lands on UI. On the desktop the
    /// mouse is tested; the first touch's position is used only on the phone, where a pointer
    /// without a touch would otherwise be read at the screen origin.
    /// </summary>
    public static bool IsClickOnUI()
    {
        if (!Input.GetMouseButtonDown(0) && !Input.GetMouseButtonUp(0) && Input.touchCount == 0) return false;
        var es = EventSystem.Current;
        if (es is null) return false;
        var hits = new List<RaycastResult>();
        es.RaycastAll(ClickPosition(), hits);
        return hits.Count > 0;
    }

    /// <summary>The UI hits under the pointer while it is held; needs a current event system.</summary>
    public static List<RaycastResult> RaycastOnUI()
    {
        var hits = new List<RaycastResult>();
        if (!Input.GetMouseButton(0) && Input.touchCount == 0) return hits;
        RequireEventSystem().RaycastAll(ClickPosition(), hits);
        return hits;
    }

    public static bool IsPointerOverUIObject()
    {
        var es = EventSystem.Current;
        if (es is null) return false;
        var hits = new List<RaycastResult>();
        es.RaycastAll(Input.mousePosition, hits);
        return hits.Count > 0;
    }

    /// <summary>Name of the front-most UI element under the mouse, or null.</summary>
    public static string? GetPointerOverUIObjectName()
    {
        var hits = new List<RaycastResult>();
        RequireEventSystem().RaycastAll(Input.mousePosition, hits);
        return hits.Count > 0 ? hits[0].GameObject?.Name : null;
    }

    /// <summary>True when the object itself, not merely one of its children, is under the mouse.</summary>
    public static bool IsClickedGameObject(GameObject? go)
    {
        if (go is null) return false;
        var es = EventSystem.Current;
        if (es is null) return false;
        var hits = new List<RaycastResult>();
        es.RaycastAll(Input.mousePosition, hits);
        foreach (var h in hits)
            if (ReferenceEquals(h.GameObject, go)) return true;
        return false;
    }

    public static Vector3[] GetRectTransformWorldCorners(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Every plain text below the root, then every rich text; itself and inactive ones included.</summary>
    public static MaskableGraphic[] GetAllTextComponentsOnUI(GameObject? root)
    {
        if (root is null) return Array.Empty<MaskableGraphic>();
        var plain = root.GetComponentsInChildren<UIText>(includeInactive: true);
        var rich = root.GetComponentsInChildren<RichText>(includeInactive: true);
        var all = new MaskableGraphic[plain.Length + rich.Length];
        plain.CopyTo(all, 0);
        rich.CopyTo(all, plain.Length);
        return all;
    }

    private static Vector2 ClickPosition()
    {
        var pm = PlatformManager.GetInstance();
        if (pm.IsEditor() || pm.IsWindows()) return Input.mousePosition;
        return Input.touchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;
    }

    private static EventSystem RequireEventSystem() =>
        EventSystem.Current ?? throw new InvalidOperationException("no current event system");

    // ---- tooltips ----

    /// <summary>Places the tooltip below a target in the upper half of the canvas, else above it, kept inside the canvas.</summary>
    public static void SetTipsPosition(RectTransform? tran, RectTransform? targetTran, float horizontalInterval,
        float horizontalPadding, float verticalInterval, float verticalPadding)
    {
        if (tran is null || targetTran is null) return;
        UILayout.ForceRebuild(tran);
        var root = TipCanvasRect();
        var cam = canvas!.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, targetTran.Position);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, cam, out var p)) p = Vector2.Zero;
        tran.AnchoredPosition = PlaceTip(p, root.Rect.Size, tran.Rect.Size, targetTran.Rect.Height,
            horizontalInterval, horizontalPadding, verticalInterval, verticalPadding);
    }

    /// <summary>The same for a target given by its screen position and height.</summary>
    public static void SetTipsPosition3D(RectTransform? tran, Vector2 screenPos, float rectHeight, float horizontalInterval,
        float horizontalPadding, float verticalInterval, float verticalPadding)
    {
        if (tran is null) return;
        UILayout.ForceRebuild(tran);
        var root = TipCanvasRect();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screenPos, canvas!.WorldCamera, out var p)) p = Vector2.Zero;
        tran.AnchoredPosition = PlaceTip(p, root.Rect.Size, tran.Rect.Size, rectHeight,
            horizontalInterval, horizontalPadding, verticalInterval, verticalPadding);
    }

    private static RectTransform TipCanvasRect()
    {
        if (!canvas.Alive())
            canvas = GameObject.Find("UISystem")?.GetComponent<Canvas>()
                ?? throw new InvalidOperationException("no scene object \"UISystem\" with a canvas");
        if (!canvasRectTran.Alive())
            canvasRectTran = canvas!.RectTransform ?? throw new InvalidOperationException("the UISystem canvas has no rectangle");
        return canvasRectTran!;
    }

    internal static Vector2 PlaceTip(Vector2 p, Vector2 canvasSize, Vector2 tipSize, float targetHeight,
        float horizontalInterval, float horizontalPadding, float verticalInterval, float verticalPadding)
    {
        float W = canvasSize.X, H = canvasSize.Y, w = tipSize.X, h = tipSize.Y;
        float x = ClampLowerFirst(p.X + horizontalInterval, w / 2 - W / 2 + horizontalPadding, W / 2 - w / 2 - horizontalPadding);
        float y = p.Y > 0
            ? p.Y - targetHeight / 2 - h / 2 - verticalInterval
            : p.Y + targetHeight / 2 + h / 2 + verticalInterval;
        y = ClampLowerFirst(y, h / 2 - H / 2 + verticalPadding, H / 2 - h / 2 - verticalPadding);
        return new Vector2(x, y);
    }

    // when the tip is larger than the room the bounds cross: below the lower bound wins, else the upper
    private static float ClampLowerFirst(float v, float lower, float upper) => v < lower ? lower : v > upper ? upper : v;

    // ---- text and materials ----

    /// <summary>Turns backslash escapes into characters; a malformed escape raises.</summary>
    public static string String2RichText(string? text) => string.IsNullOrEmpty(text) ? "" : Unescape(text);

    // The regular-expression escapes: control letters, \xHH, \uHHHH, \cX and up to three octal
    // digits; a backslash before anything else stands for that character. The library's own
    // unescape rejects "\q" and drops a trailing backslash, so it is done here.
    private static string Unescape(string text)
    {
        int i = text.IndexOf('\\');
        if (i < 0) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        while (i < text.Length)
        {
            char c = text[i++];
            if (c != '\\') { sb.Append(c); continue; }
            if (i >= text.Length) throw new ArgumentException("Illegal \\ at end of text", nameof(text));
            c = text[i++];
            switch (c)
            {
                case 'a': sb.Append('\u0007'); break;
                case 'b': sb.Append('\b'); break;
                case 'e': sb.Append('\u001B'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'v': sb.Append('\v'); break;
                case 'x': sb.Append(Hex(text, ref i, 2)); break;
                case 'u': sb.Append(Hex(text, ref i, 4)); break;
                case 'c':
                    if (i >= text.Length || !char.IsAsciiLetter(text[i])) throw new ArgumentException("Missing control character", nameof(text));
                    sb.Append((char)(text[i++] & 0x1F));
                    break;
                case >= '0' and <= '7':
                {
                    int v = c - '0';
                    for (int n = 1; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++) v = v * 8 + (text[i++] - '0');
                    sb.Append((char)(v & 0xFF));
                    break;
                }
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static char Hex(string text, ref int i, int digits)
    {
        if (i + digits > text.Length) throw new ArgumentException("Insufficient hexadecimal digits", nameof(text));
        int v = 0;
        for (int n = 0; n < digits; n++)
        {
            char h = text[i++];
            if (!char.IsAsciiHexDigit(h)) throw new ArgumentException("Insufficient hexadecimal digits", nameof(text));
            v = v * 16 + (h <= '9' ? h - '0' : (h | 0x20) - 'a' + 10);
        }
        return (char)v;
    }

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
        var iv = DesIV;
        if (key is not { Length: 8 } || iv is not { Length: 8 })
        {
            var missing = new List<string>(2);
            if (key is not { Length: 8 }) missing.Add("\"DesKey\" (8 characters)");
            if (iv is not { Length: 8 }) missing.Add("\"DesIV\" (8 bytes)");
            LogManager.GetInstance().LogError("DES decryption needs the setting" + (missing.Count > 1 ? "s " : " ")
                                              + string.Join(" and ", missing) + (missing.Count > 1 ? ", which are" : ", which is")
                                              + " not set; no key is built in");
            return null;
        }
        var cipher = Convert.FromBase64String(base64);
        using var des = DES.Create();
        des.Key = key;
        return des.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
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
        curSeed = EngineContext.Current.Clock.Wall.GetLocalNow().Millisecond;
        GlobalRandom.InitState(curSeed);
    }

    public static void RandomAgain() => GlobalRandom.InitState(curSeed);

    /// <summary>
    /// Uniform integer from minValue to maxValue, both included. Drawn as an integer: a float
    /// draw loses integers and can overshoot maxValue once the range passes float precision.
    /// </summary>
    public static int GetRandom(int minValue, int maxValue) => GlobalRandom.RangeInclusive(minValue, maxValue);
}
