using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Registry of the fixed objects of the app scene, found by name once at creation, and the
/// facade through which host code and the scripts reach them: coordinate conversions between
/// screen, world, game space and the UI canvas, roots for game worlds, and local and server time.
/// Main thread only.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    public GameObject? mGM;
    public GameBehaviour? mGameBehaviour;
    public PlotSimulator? mPlotSimulator;
    public GameObject? mCameraRoot;
    public GameObject? mUICamera;
    public GameObject? UIWarp;
    public GameObject? mMainCamera;
    public GameObject? mFarScreen;
    public GameObject? mMainLight;
    public GameObject? mUISystemObject;
    public VideoBehaviour? mVideoBehaviour;
    public SoundManagerComponent? mSoundManager;
    public GameObject? mWorldUISystemObject;
    public GameObject? mLoadingLaunchRoot;
    public GameObject? mSplashScreen;
    public RectTransform? mUISystem;
    public Canvas? mUICanvas;
    public GameObject? mWorldImage;
    public GameObject? mUIImage;
    public EventSystem? mEventSystem;
    public int SplashScreenState { get; set; }
    public bool isWorldCameraImageOpenUI;
    public List<EngineObject?> forwardLoadList;
    public List<GameObject> allUITestList;

    public GameManager()
    {
        forwardLoadList = new List<EngineObject?>();
        allUITestList = new List<GameObject>();
        SplashScreenState = 0;
        isWorldCameraImageOpenUI = false;

        mCameraRoot = GameObject.Find("CameraRoot");
        mMainCamera = GameObject.Find("CameraRoot/Main Camera");
        mFarScreen = GameObject.Find("CameraRoot/YuanJing01");

        var sun = GameObject.Find("sun") ?? throw Missing("sun");
        mMainLight = sun.Transform.Find("DirectionaLlight")?.GameObject ?? throw Missing("sun/DirectionaLlight");

        mGM = GameObject.Find(WuxManager.GAME_OBJECT);
        if (mGM is not null)
        {
            mGameBehaviour = mGM.GetComponent<GameBehaviour>();
            mPlotSimulator = mGM.GetComponent<PlotSimulator>();
        }

        mUISystemObject = GameObject.Find("UISystem") ?? throw Missing("UISystem");
        var video = GameObject.Find("Video") ?? throw Missing("Video");
        mVideoBehaviour = video.GetComponent<VideoBehaviour>();
        mWorldUISystemObject = GameObject.Find("WorldUISystem");

        mUICanvas = mUISystemObject.GetComponent<Canvas>();
        mUISystem = mUISystemObject.Transform as RectTransform;

        mUICamera = GameObject.Find("UI Camera");
        UIWarp = GameObject.Find("Warp");
        mWorldImage = GameObject.Find("UISystem/world");
        mUIImage = GameObject.Find("UISystem/PerspectiveUI");
        mLoadingLaunchRoot = GameObject.Find("UISystem/LoadingLaunch");

        mEventSystem = GameObject.FindFirstObjectOfType<EventSystem>();
    }

    private static InvalidOperationException Missing(string name) =>
        new("the app scene has no object \"" + name + "\"");

    // ---- registry ----

    public GameObject? GetGameObject() => mGM;
    public GameBehaviour? GetGameBehaviour() => mGameBehaviour;
    public PlotSimulator? GetPlotSimulator() => mPlotSimulator;
    public GameObject? GetCameraRoot() => mCameraRoot;
    public GameObject? GetMainCamera() => mMainCamera;
    public GameObject? GetFarScreen() => mFarScreen;
    public GameObject? GetMainLight() => mMainLight;
    public GameObject? GetUICamera() => mUICamera;
    public GameObject? GetUIWarp() => UIWarp;
    public RectTransform? GetUISystem() => mUISystem;
    public GameObject? GetUISystemGameObject() => mUISystemObject;
    public GameObject? GetWorldUISystemGameObject() => mWorldUISystemObject;
    public Canvas? GetUICanvas() => mUICanvas;
    public GameObject? GetWorldCameraImage() => mWorldImage;
    public GameObject? GetUICameraImage() => mUIImage;
    public GameObject? GetLoadingLanunchRoot() => mLoadingLaunchRoot;
    public GameObject? GetSplashScreen() => mSplashScreen;
    public void SetSplashScreen(GameObject? obj) => mSplashScreen = obj;
    public SoundManagerComponent? GetSoundManager() => mSoundManager;

    public float GetScreenWidth() => Screen.width;
    public float GetScreenHeight() => Screen.height;

    public Vector3 GetPlotRoleInitPosition() =>
        mPlotSimulator is not null ? mPlotSimulator.RoleInitPosition : Vector3.Zero;

    // ---- coordinate spaces ----

    private Transform GameSpace =>
        mGM is { } gm && !gm.IsDestroyed ? gm.Transform : throw Missing(WuxManager.GAME_OBJECT);

    private static Camera MainCamera =>
        Camera.Main ?? throw new InvalidOperationException("no camera is tagged \"" + Camera.MainCameraTag + "\"");

    /// <summary>Screen point (pixels, z = distance in front of the main camera) into game space.</summary>
    public Vector3 ScreenToGamePositon(Vector3 screen) =>
        GameSpace.InverseTransformPoint(MainCamera.ScreenToWorldPoint(screen));

    public Vector3 WorldToGamePosition(Vector3 p) => GameSpace.InverseTransformPoint(p);

    public Vector3 CameraToGamePosition() => GameSpace.InverseTransformPoint(MainCamera.Transform.Position);

    /// <summary>A game-space point given as a script table with number fields x, y and z, into world space.</summary>
    public Vector3 GetToGamePosition(NLua.LuaTable pos)
    {
        var p = new Vector3(Number(pos["x"]), Number(pos["y"]), Number(pos["z"]));
        return GameSpace.TransformPoint(p);

        static float Number(object? v) => v switch
        {
            double d => (float)d,
            long l => l,
            int i => i,
            float f => f,
            _ => 0f,
        };
    }

    public void SetCameraWithGamePosition(Vector3 pos) => MainCamera.Transform.Position = GameSpace.TransformPoint(pos);

    /// <summary>
    /// A world point seen by the UI camera, as a local point of the UI canvas's rectangle;
    /// (0, 0) when the screen point cannot be placed on the canvas plane.
    /// </summary>
    public Vector2 GetCanvasPosition(Vector3 position)
    {
        var cam = mUICamera?.GetComponent<Camera>();
        var rect = mUICanvas?.RectTransform;
        if (cam is null || rect is null) return Vector2.Zero;
        var screen = cam.WorldToScreenPoint(position);
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return Vector2.Zero;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), cam, out var local)
            ? local
            : Vector2.Zero;
    }

    public void GameObjectAttach(GameObject? srcObject, GameObject? parentObject, bool isKeepScale)
    {
        if (srcObject is null || parentObject is null || srcObject.IsDestroyed || parentObject.IsDestroyed) return;
        var t = srcObject.Transform;
        t.SetParent(parentObject.Transform, true);
        if (!isKeepScale) t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
    }

    // ---- roots of game worlds ----

    /// <summary>A new empty object under the app driver object; every call makes a fresh one.</summary>
    public GameObject GetGameRoot(string name)
    {
        var parent = GameSpace;
        var go = new GameObject();
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Name = name;
        return go;
    }

    /// <summary>A new rect object under the UI root, as large as the root; every call makes a fresh one.</summary>
    public GameObject GetGameUIRoot(string name)
    {
        var parent = mUISystem is { } ui && !ui.IsDestroyed ? ui : throw Missing("UISystem");
        var go = GameObject.CreateUI("GameObject");
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = parent.SizeDelta;
        rt.SetParent(parent, false);
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = Vector3.Zero;
        go.Name = name;
        return go;
    }
}
