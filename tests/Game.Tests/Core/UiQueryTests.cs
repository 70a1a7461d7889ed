/*
 * Checks the GameUtils helpers that ask what UI lies under the mouse, gather text components, read
 * rect corners and place tooltips. The constructor builds a fresh scene for each test, since xUnit
 * makes a new instance per test, and Box lays out its rectangles in screen pixels. Query tests
 * first call Mouse, which steps a frame and commits the input, and then ask GameUtils. Tooltip
 * arithmetic is checked first on plain numbers through PlaceTip, then through the calls that find
 * the canvas and move a real RectTransform.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// UI hit queries and tooltip placement on an 800x600 overlay canvas "UISystem":
/// Back (0,0)-(400,400) with Front (300,300)-(500,500) over it, and a graphic-less Panel
/// (600,0)-(750,150) whose child Icon fills it.
/// </summary>
[Collection("game")]
public sealed class UiQueryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine context is already reset
    /// when the first GameObject is created.
    /// </summary>
    private readonly TestEnv _env = new();
    private readonly EventSystem _events;
    private readonly GameObject _panel, _icon, _root;

    public UiQueryTests()
    {
        _env.Ctx.Screen.SetResolution(800, 600, false);
        // Static fields outlive a test, so both are cleared here and again in Dispose; otherwise a
        // reference could carry over to a scene with a different canvas.
        GameUtils.canvas = null;
        GameUtils.canvasRectTran = null;
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        _root = GameObject.CreateUI("UISystem");
        _root.AddComponent<Canvas>();
        _root.AddComponent<GraphicRaycaster>();
        Box(_root.Transform, "Back", 0, 0, 400, 400).AddComponent<Image>();
        Box(_root.Transform, "Front", 300, 300, 200, 200).AddComponent<Image>();
        _panel = Box(_root.Transform, "Panel", 600, 0, 150, 150);
        _icon = Box(_panel.Transform, "Icon", 0, 0, 150, 150);
        _icon.AddComponent<Image>();
        // the desktop mouse only: no touches
        _env.Ctx.Input.InjectedTouches = new List<Touch>();
    }

    public void Dispose()
    {
        GameUtils.canvas = null;
        GameUtils.canvasRectTran = null;
        _env.Dispose();
    }

    private static GameObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        // With anchors and pivot at zero, x and y are the offset of the box's lower left corner
        // from its parent's. Icon at (0, 0) inside Panel at (600, 0) therefore covers (600, 0) to
        // (750, 150).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>
    /// The frame is stepped before the new input is set and committed, so a query made right after
    /// the call sees this position and button change within the current frame.
    /// </summary>
    private void Mouse(float x, float y, bool down, bool newFrame = true)
    {
        if (newFrame) _env.Ctx.Loop.Step(0.016f);
        _env.Ctx.Input.MousePosition = new Vector2(x, y);
        _env.Ctx.Input.SetMouseButton(0, down);
        _env.Ctx.Input.Commit();
    }

    [Fact]
    public void IsClickOnUI_tests_the_mouse_not_the_screen_origin()
    {
        // Back covers the origin, so a test at (0, 0) would answer true here
        Mouse(700, 500, down: true);
        Assert.False(GameUtils.IsClickOnUI());
        Mouse(700, 500, down: false);
        Assert.False(GameUtils.IsClickOnUI());

        Mouse(350, 350, down: true);
        Assert.True(GameUtils.IsClickOnUI());
        // held without a new press: no click
        Mouse(350, 350, down: true);
        Assert.False(GameUtils.IsClickOnUI());
        // The release counts as a click too, so over UI both edges answer true and only the held
        // frame between them answers false.
        Mouse(350, 350, down: false);
        Assert.True(GameUtils.IsClickOnUI());
    }

    [Fact]
    public void RaycastOnUI_lists_overlapping_hits_front_first_while_held()
    {
        Mouse(350, 350, down: false);
        Assert.Empty(GameUtils.RaycastOnUI());
        Mouse(350, 350, down: true);
        // Front was added to the canvas after Back, so it is drawn on top and comes first in the
        // hits.
        Assert.Equal(new[] { "Front", "Back" }, GameUtils.RaycastOnUI().Select(h => h.GameObject!.Name));
        Mouse(700, 500, down: true);
        Assert.Empty(GameUtils.RaycastOnUI());
    }

    [Fact]
    public void Pointer_queries_use_the_mouse_position()
    {
        Mouse(350, 350, down: false);
        Assert.True(GameUtils.IsPointerOverUIObject());
        Assert.Equal("Front", GameUtils.GetPointerOverUIObjectName());
        Mouse(700, 500, down: false);
        Assert.False(GameUtils.IsPointerOverUIObject());
        Assert.Null(GameUtils.GetPointerOverUIObjectName());
    }

    [Fact]
    public void IsClickedGameObject_wants_the_object_itself()
    {
        Mouse(650, 50, down: false);
        Assert.True(GameUtils.IsClickedGameObject(_icon));
        // Panel has no graphic of its own, so the hit is on Icon, and a hit on a child does not
        // count for its parent.
        Assert.False(GameUtils.IsClickedGameObject(_panel));
        Assert.False(GameUtils.IsClickedGameObject(null));
        Mouse(350, 350, down: false);
        // Front covers Back at this point, yet Back still counts: the object need not be the
        // topmost hit.
        Assert.True(GameUtils.IsClickedGameObject(GameObject.Find("UISystem/Back")));
    }

    [Fact]
    public void Without_an_event_system_queries_answer_false_or_raise()
    {
        // The mouse is pressed over Front and Back, so the false answers below come from the
        // disabled event system and not from a miss.
        _events.Enabled = false;
        Mouse(350, 350, down: true);
        Assert.False(GameUtils.IsClickOnUI());
        Assert.False(GameUtils.IsPointerOverUIObject());
        Assert.Throws<InvalidOperationException>(() => GameUtils.RaycastOnUI());
        Assert.Throws<InvalidOperationException>(() => GameUtils.GetPointerOverUIObjectName());
    }

    [Fact]
    public void Text_components_include_inactive_ones_plain_before_rich()
    {
        // tree walk: Panel, Icon, Hidden, HiddenRich, Rich, Label
        Box(_panel.Transform, "Rich", 0, 0, 10, 10).AddComponent<RichText>();
        Box(_panel.Transform, "Label", 0, 0, 10, 10).AddComponent<UIText>();
        var hidden = Box(_icon.Transform, "Hidden", 0, 0, 10, 10);
        hidden.AddComponent<UIText>();
        Box(hidden.Transform, "HiddenRich", 0, 0, 10, 10).AddComponent<RichText>();
        // Deactivating Hidden also makes its child HiddenRich inactive in the hierarchy, so one
        // plain and one rich text are covered.
        hidden.SetActive(false);
        Assert.Equal(new[] { "Hidden", "Label", "HiddenRich", "Rich" }, GameUtils.GetAllTextComponentsOnUI(_panel).Select(t => t.Name));
        Assert.Empty(GameUtils.GetAllTextComponentsOnUI(null));
    }

    [Fact]
    public void World_corners_in_engine_order()
    {
        _env.Ctx.Loop.Step(0.016f); // lays the canvas over the screen
        var c = GameUtils.GetRectTransformWorldCorners((RectTransform)_icon.Transform);
        // The order is bottom left, top left, top right, bottom right.
        Assert.Equal(new[] { new Vector3(600, 0, 0), new Vector3(600, 150, 0), new Vector3(750, 150, 0), new Vector3(750, 0, 0) }, c);
    }

    // canvas 800x600, tip 100x50, target 40 high, intervals 10, padding 5
    public static TheoryData<Vector2, float, Vector2> Tips => new()
    {
        // on the centre line the tip goes above
        { new Vector2(0, 0), 100, new Vector2(10, 55) },
        // above the centre it goes below
        { new Vector2(0, 100), 100, new Vector2(10, 45) },
        // clamped at the right and bottom edges
        { new Vector2(390, -330), 100, new Vector2(345, -270) },
        { new Vector2(-420, 400), 100, new Vector2(-345, 270) },
        // wider than the room: below the lower bound gives the lower bound, anything else the upper
        { new Vector2(10, 0), 900, new Vector2(55, 55) },
        { new Vector2(90, 0), 900, new Vector2(-55, 55) },
    };

    /// <summary>
    /// Positions are measured from the canvas centre. First row: y = 0 + 40/2 + 10 + 50/2 = 55. The
    /// right limit is 400 - 50 - 5 = 345 and the bottom one -300 + 25 + 5 = -270. At width 900 the
    /// bounds cross, lower 55 and upper -55: x = 10 + 10 = 20 is below 55 and gives 55, while 90 +
    /// 10 = 100 is not and gives -55.
    /// </summary>
    [Theory, MemberData(nameof(Tips))]
    public void Tooltip_placement(Vector2 p, float tipWidth, Vector2 expected) =>
        Assert.Equal(expected, GameUtils.PlaceTip(p, new Vector2(800, 600), new Vector2(tipWidth, 50), 40, 10, 5, 10, 5));

    [Fact]
    public void Tooltips_are_placed_on_the_UISystem_canvas()
    {
        var tip = (RectTransform)GameObject.CreateUI("Tip").Transform;
        tip.SetParent(_root.Transform, false);
        tip.SizeDelta = new Vector2(100, 50);
        // the screen centre is the canvas centre
        GameUtils.SetTipsPosition3D(tip, new Vector2(400, 300), 40, 10, 5, 10, 5);
        Assert.Equal(new Vector2(10, 55), tip.AnchoredPosition);

        // Front's centre (400, 400) lies 100 above the canvas centre: the tip goes below it (Front is 200 high)
        var front = (RectTransform)GameObject.Find("UISystem/Front")!.Transform;
        // Moving the pivot to the centre together with the position leaves Front's rectangle where
        // it was, (300, 300) to (500, 500).
        front.Pivot = new Vector2(0.5f, 0.5f);
        front.AnchoredPosition = new Vector2(400, 400);
        GameUtils.SetTipsPosition(tip, front, 0, 5, 10, 5);
        // From Front's centre at 100, subtract half its height, half the tip's height and the
        // interval, which gives -35.
        Assert.Equal(new Vector2(0, 100 - 100 - 25 - 10), tip.AnchoredPosition);

        // A null tip or a null target leaves the tip at its last position.
        GameUtils.SetTipsPosition(null, front, 0, 5, 10, 5);
        GameUtils.SetTipsPosition(tip, null, 0, 5, 10, 5);
        Assert.Equal(new Vector2(0, -35), tip.AnchoredPosition);
    }

    [Fact]
    public void Tooltips_need_the_UISystem_object()
    {
        // DestroyImmediate removes the canvas at once, and the constructor left the static
        // references null, so no canvas can be found.
        EngineObject.DestroyImmediate(_root);
        var tip = (RectTransform)GameObject.CreateUI("Tip").Transform;
        Assert.Throws<InvalidOperationException>(() => GameUtils.SetTipsPosition3D(tip, Vector2.Zero, 0, 0, 0, 0, 0));
    }
}
