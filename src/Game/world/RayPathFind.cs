using System.Globalization;
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// Click-to-move: a short tap through the touch layer casts a ray from the main camera into the
/// world and hands the point it hits to the function "RayPosition" of the script module beside it
/// (the module of the <see cref="LuaBehaviour"/> on the same object). A press that starts on any
/// other UI object is no tap, so buttons and panels never move the player.
/// </summary>
public class RayPathFind : MonoBehaviour
{
    private const float TapSeconds = 1f;
    private const float TapPixels = 30f;
    private const float RayLength = 100f;

    /// <summary>Moved to every point a tap hits.</summary>
    public GameObject? rayPoint;
    public int rayMask;
    public LuaTable? mLuaModule;
    public LuaFunction? mLuaRayPosition;
    public Camera? mainCamera;
    public float clickTime;
    public Vector2 clickPosition;
    /// <summary>The UI objects through which a tap reaches the world.</summary>
    public string[] ignoreUIObjects = { "touchpad", "Thumb" };

    private bool mWarnedMissing;

    protected override void Start()
    {
        mLuaModule = GetComponent<LuaBehaviour>()?.mLuaModule;
        mLuaRayPosition = mLuaModule is null ? null : LuaBehaviour.HookOf(mLuaModule, "RayPosition");
        mainCamera = GameManager.GetInstance().GetMainCamera()?.GetComponent<Camera>();
        rayPoint?.Transform.SetParent(Transform.Parent);
    }

    protected override void Update()
    {
        if (mainCamera is null || !mainCamera.IsActiveAndEnabled) return;
        var input = Context.Input;
        float now = Context.Time.UnscaledTime;
        if (input.GetMouseButtonDown(0))
        {
            clickTime = now;
            clickPosition = input.MousePosition;
            // only a press on the touch layer can become a tap
            if (!OverTouchLayer()) clickTime -= TapSeconds;
        }
        if (!input.GetMouseButtonUp(0)) return;
        var release = input.MousePosition;
        if (now - clickTime <= TapSeconds && Vector2.Distance(clickPosition, release) <= TapPixels && OverTouchLayer())
            Tap(release);
    }

    private void Tap(Vector2 screen)
    {
        var ray = mainCamera!.ScreenPointToRay(screen);
        if (!Context.Physics.Raycast(ray, out var hit, RayLength, rayMask)) return;
        EngineLog.Info("点击寻路：" + hit.Point.ToString(null, CultureInfo.InvariantCulture) + " " + hit.GameObject?.Name);
        if (rayPoint is not null && !rayPoint.IsDestroyed) rayPoint.Transform.Position = hit.Point;
        if (mLuaRayPosition is null)
        {
            // a module without the function gets no call; said once
            if (!mWarnedMissing) LogManager.GetInstance().LogWarning("RayPathFind: the script module of " + GameObject.Name + " has no function RayPosition");
            mWarnedMissing = true;
            return;
        }
        LuaManager.Env.Invoke(mLuaRayPosition, hit.Point);
    }

    private bool OverTouchLayer() => Array.IndexOf(ignoreUIObjects, GameUtils.GetPointerOverUIObjectName()) >= 0;

    protected override void OnDestroy() => mLuaRayPosition?.Dispose();
}
