/*
 * Sets up what the LuaBehaviour tests share: a fresh test engine, scripts held in memory, a
 * hand-driven clock and a simulated mouse over one screen box. Spawn starts a behaviour from a
 * script; Frame, Run, Pointer and Click then move time and input forward. Results are read back
 * through Calls, Errors and Warnings.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>
/// A fresh engine, Lua environment and in-memory scripts. Modules append to the Lua list "calls",
/// which <see cref="Calls"/> reads back.
/// </summary>
internal sealed class LuaBehaviourFixture : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so the engine exists before the
    /// script source and the Lua list are set.
    /// </summary>
    public TestEnv T { get; } = new();
    public MemoryScriptSource Scripts { get; } = new();
    public ManualClock Clock => (ManualClock)T.Ctx.Clock;

    public LuaBehaviourFixture()
    {
        ScriptHost.Source = Scripts;
        LuaManager.Env.DoString("calls = {}", "setup");
    }

    public LuaEnv Env => LuaManager.Env;

    public string Calls()
    {
        // A failed chunk gives null, which is read as an empty log. table.concat accepts strings
        // and numbers alone, so modules must pass other values through tostring.
        var r = Env.DoString("return table.concat(calls, ' ')", "calls");
        return r is { Length: > 0 } ? (string)r[0]! : "";
    }

    /// <summary>
    /// Puts a new table in the global; modules look "calls" up by name on each append and so write
    /// to the new one.
    /// </summary>
    public void ClearCalls() => Env.DoString("calls = {}", "calls");

    /// <summary>
    /// Keeps the console lines that contain the tag and returns what follows its first occurrence:
    /// " [ERROR]:boom" gives "boom".
    /// </summary>
    public string[] Lines(string tag) => T.ConsoleTexts().Where(l => l.Contains(tag))
        .Select(l => l[(l.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..]).ToArray();

    public string[] Errors => Lines(" [ERROR]:");
    public string[] Warnings => Lines(" [WARN]:");

    /// <summary>An object whose behaviour loads <paramref name="script"/> when the object becomes active.</summary>
    public LuaBehaviour Spawn(string script, string? chunk, string name = "obj", GameObject? ui = null, params Injection[] injections)
    {
        // A null chunk leaves the script unregistered, to test a missing file.
        if (chunk is not null) Scripts.AddScript(script, chunk);
        var go = ui ?? new GameObject(name);
        // Switched off first, so that Awake waits until the script path and injections are set.
        // SetActive(true) then loads the module and runs Awake before Spawn returns.
        go.SetActive(false);
        var lb = go.AddComponent<LuaBehaviour>();
        lb.mLuaScript = script;
        lb.mInjections = injections;
        go.SetActive(true);
        return lb;
    }

    public void Frame(float dt = 0.016f)
    {
        // The clock gives real time and Step the frame time; both advance by dt, so a time scale
        // of 0 stops game time alone.
        Clock.Advance(dt);
        T.Ctx.Loop.Step(dt);
    }

    /// <summary>Frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 0.05f)
    {
        // The small tolerance absorbs float error in the sum: Run(0.5f, 0.1f) gives five frames,
        // not six.
        for (float t = 0; t < seconds - 1e-4f; t += dt) Frame(dt);
    }

    // ---- a screen canvas with one button-sized box, driven by the mouse ----

    public static readonly Vector2 Inside = new(150, 150);
    /// <summary>
    /// The box built below covers 100 to 200 on both axes, so Inside is its centre and Outside is
    /// well clear of it.
    /// </summary>
    public static readonly Vector2 Outside = new(700, 500);

    public GameObject UiBox(string name = "btn")
    {
        T.Ctx.Screen.SetResolution(800, 600, false);
        if (EventSystem.Current is null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(canvasGo.Transform, false);
        // With anchors and pivot at zero, the position is the box's lower left corner measured
        // from that of the canvas.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(100, 100);
        go.AddComponent<Image>();
        return go;
    }

    public void Pointer(Vector2 at, bool down, float dt = 0.016f)
    {
        T.Ctx.Input.MousePosition = at;
        T.Ctx.Input.SetMouseButton(0, down);
        // Input is committed before the frame so that this frame sees it. Position and button then
        // stay as they are, which is how Run holds a press.
        T.Ctx.Input.Commit();
        Frame(dt);
    }

    public void Click(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
