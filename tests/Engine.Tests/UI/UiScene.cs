/*
 * Gives UI tests a fresh engine context with a manual clock, an event system and helpers for
 * canvases, boxes and buttons. Time moves only when a test calls Frame, directly or through
 * Pointer and Click, so changes to the tree show in the draw list after the next frame. Creating a
 * scene resets global engine state, so build it before any object of the test.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees on a fresh engine context and drives the pointer.</summary>
internal sealed class UiScene
{
    public readonly EngineContext Ctx;
    public readonly EventSystem Events;
    private readonly ManualClock _clock;

    public UiScene(int width = 800, int height = 600)
    {
        _clock = new ManualClock();
        // The resets come before the event system is created, so that it belongs to the new
        // context.
        ResetList.ResetAll();
        Ctx = EngineContext.Reset(_clock);
        Ctx.Screen.SetResolution(width, height, false);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public static Canvas NewCanvas(string name, int sortingOrder = 0, bool raycaster = true)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A UI child placed by its bottom-left corner and size in the parent's rect (parent pivot at its centre).</summary>
    public static GameObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        // With both anchors and the pivot at the bottom-left corner, SizeDelta is the plain size
        // and AnchoredPosition the plain offset from the parent's corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    public static Button NewButton(Transform parent, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        var go = Box(parent, name, x, y, w, h);
        // The image gives the button something to draw and to be hit by the pointer.
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (log is not null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    public void Frame(float dt = 0.016f)
    {
        // The clock and the loop advance by the same amount, so both agree on the time.
        _clock.Advance(dt);
        Ctx.Loop.Step(dt);
    }

    public void Pointer(Vector2 at, bool down)
    {
        Ctx.Input.MousePosition = at;
        Ctx.Input.SetMouseButton(0, down);
        // Position and button are committed together, so the one frame that follows sees them as a
        // single change.
        Ctx.Input.Commit();
        Frame();
    }

    public void Click(Vector2 at)
    {
        // Press and release need a frame each, so a click takes two frames.
        Pointer(at, true);
        Pointer(at, false);
    }
}
