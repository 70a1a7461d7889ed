using System.Collections;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The battle object: one long-lived plain object that the battle scripts and components share,
/// holding the battle's cameras, canvas, roots and sound director, a few colours and small
/// script helpers. It sits on no scene object and gets no engine callbacks.
/// </summary>
public partial class BIOS
{
    public soundDirector? SoundDirector;
    public GameObject? myMainPlayer;
    public UIText? MyConsoleText;
    public GameObject? MyConsoleInputField;
    public Camera? MyCamera;
    public Canvas? MyCanvas;
    public Canvas? MyCanvasHUD;
    public Light? myLight;
    public Camera? RoleCamera;
    public Camera? StageCamera;
    public GameObject? NPC_ROOT;
    public GameObject? STORY_ROOT;
    public float sWidth;
    public float sHeight;
    public Vector2 sRect;

    public static Vector2 screenRect;
    public static string[]? MainCharName;
    public static string[]? AlphaName;
    public static bool charControl;
    public static string[]? CSV_FILES;

    // ---- colours ----

    public Color eleRed => Rgb(255, 58, 0);
    public Color eleGreen => Rgb(61, 255, 94);
    public Color eleBlue => Rgb(61, 222, 255);
    public Color eleRedGreen => Rgb(255, 237, 0);
    public Color eleRedBlue => Rgb(230, 0, 255);
    public Color eleBlueGreen => Rgb(0, 255, 181);
    public Color eleRainbow => Rgb(0, 255, 181);
    public Color cNormal => Rgb(142, 142, 142);
    public Color cRare => Rgb(44, 181, 88);
    public Color cHightRare => Rgb(43, 115, 180);
    public Color cSuperRare => Rgb(115, 43, 180);
    public Color cUltraRare => Rgb(180, 79, 43);
    public Color cMillenniumRare => Rgb(166, 15, 23);
    public Color cPlatinumRare => Rgb(255, 216, 0);

    // ---- set-up ----

    public void Init() => TempInit();

    /// <summary>
    /// A new sound director, then the game manager's UI canvas and cameras. Without a game
    /// manager, or without one of its cameras, those fields stay empty: the battle object is made
    /// by the world manager's start, which must not fail for a scene without them.
    /// </summary>
    public void TempInit()
    {
        SoundDirector = new soundDirector();
        var gm = GameManager.GetInstanceNotCreate();
        if (gm is null) return;
        MyCanvas = gm.mUICanvas;
        MyCamera = gm.mUICamera?.GetComponent<Camera>();
        RoleCamera = gm.mMainCamera?.GetComponent<Camera>();
        StageCamera = gm.mMainCamera?.GetComponent<Camera>();
    }

    public void SetMainPlayer(GameObject mainPlayer) => myMainPlayer = mainPlayer;

    public void SetRoot(GameObject npc, GameObject story)
    {
        NPC_ROOT = npc;
        STORY_ROOT = story;
    }

    public float ScreenWidth => sWidth;
    public float ScreenHeight => sHeight;
    public Vector2 ScreenRect => sRect;

    internal void screensize_initial()
    {
        sRect = ((RectTransform)MyCanvas!.Transform).Rect.Size;
        screenRect = sRect;
    }

    /// <summary>Appends the lines of a text file under the streaming-assets folder to the list and returns the list.</summary>
    public List<string> load_story_qem(List<string> fData, string fileName)
    {
        var lines = File.ReadAllLines(sAsset(fileName));
        fData.AddRange(lines);
        return fData;
    }

    /// <summary>Waits the seconds of game time on the app driver; nothing follows the wait.</summary>
    public void WAIT(float second) => GameManager.GetInstance().mGameBehaviour?.StartCoroutine(new WaitRoutine(second));

    // ---- static helpers ----

    /// <summary>The index-th UI object under the pointer, in hit order; null for none.</summary>
    public static GameObject? getGuiObject(EventSystem es, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var pointer = Input.mousePosition;
        var data = new PointerEventData(es) { Position = pointer, PressPosition = pointer };
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(data, hits);
        return index < hits.Count ? hits[index].GameObject : null;
    }

    public static string getGuiObjectName(EventSystem es, int index) => getGuiObject(es, index)?.Name ?? "";

    public static byte MOUSE_STATIC(int mouseButton) => 0;

    public static void setPosition(GameObject ob, float x, float y, float z) => ob.Transform.LocalPosition = new Vector3(x, y, z);

    public static void setPosition(GameObject ob, float x, float y) => ob.Transform.LocalPosition = new Vector3(x, y, 0f);

    public static void setRotation(GameObject ob, float x, float y, float z) => ob.Transform.LocalRotation = EulerMath.FromEuler(x, y, z);

    public static void setScale(GameObject ob, float x, float y, float z) => ob.Transform.LocalScale = new Vector3(x, y, z);

    public static void resize_canvas(GameObject canvas) => ((RectTransform)canvas.Transform).SizeDelta = screenRect;

    /// <summary>
    /// A path under the streaming-assets folder. The name comes from scripts, which may be
    /// downloaded: a rooted name or one climbing out of the folder is refused.
    /// </summary>
    public static string sAsset(string str)
    {
        string root = Application.streamingAssetsPath;
        string path = root + "/" + str;
        string full = Path.GetFullPath(path);
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(str) || !full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new ArgumentException($"\"{str}\" is not a path inside the streaming-assets folder", nameof(str));
        return path;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The timed wait: a wait of the seconds on its first step, the end on its next.</summary>
    private sealed class WaitRoutine(float second) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_step++ == 0)
            {
                Current = new WaitForSeconds(second);
                return true;
            }
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
