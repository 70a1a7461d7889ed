/*
 * Checks which pointer events UI objects receive, and in what order, for presses, drags, hovering,
 * scrolling and touches. Setup places a box named "t" with a Recorder on it, the tests move a
 * simulated pointer or touch frame by frame, and the recorded strings are compared with the
 * expected sequence. Handlers write to the log as they are called, so the order of entries is the
 * order of dispatch.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class PointerEventTests
{
    /// <summary>
    /// Prefixes entries with the object's name, so logs of nested objects can be told apart.
    /// Handling the whole drag family makes its object the drag target for children that lack those
    /// handlers.
    /// </summary>
    private sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
        IEndDragHandler, IScrollHandler, IDropHandler
    {
        public readonly List<string> Log = new();
        public int LastClickCount;
        private void Add(string e) => Log.Add($"{GameObject.Name}:{e}");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) { LastClickCount = d.ClickCount; Add("click"); }
        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
        public void OnBeginDrag(PointerEventData d) => Add("begin");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("end");
        public void OnScroll(PointerEventData d) => Add($"scroll {d.ScrollDelta.Y}");
        public void OnDrop(PointerEventData d) => Add("drop");
    }

    /// <summary>
    /// The box covers 100 to 300 on both axes; (150, 150) is inside it and (500, 500) outside. The
    /// Frame lets the layout settle before the first pointer event.
    /// </summary>
    private static (UiScene ui, Recorder rec) Setup()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var go = UiScene.Box(canvas.Transform, "t", 100, 100, 200, 200);
        go.AddComponent<Image>();
        var rec = go.AddComponent<Recorder>();
        ui.Frame();
        return (ui, rec);
    }

    /// <summary>
    /// Takes presses but no drags, so a drag starting on it goes to its parent. Log can be
    /// replaced, which lets it share the parent's list and keep one common order.
    /// </summary>
    private sealed class Pressable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = new();
        public void OnPointerDown(PointerEventData d) => Log.Add("k:down");
        public void OnPointerUp(PointerEventData d) => Log.Add("k:up");
        public void OnPointerClick(PointerEventData d) => Log.Add("k:click");
    }

    /// <summary>A pressable child inside a draggable parent: the drag threshold decides between a click and a drag.</summary>
    [Theory]
    [InlineData(5f, "k:down t:init k:up k:click")]
    [InlineData(30f, "k:down t:init t:begin k:up t:drag t:drop t:end")]
    public void DragThresholdDecidesBetweenClickAndDrag(float move, string expected)
    {
        var (ui, rec) = Setup();
        var child = UiScene.Box(rec.Transform, "k", 10, 10, 100, 100);
        child.AddComponent<Image>();
        child.AddComponent<Pressable>().Log = rec.Log;
        ui.Frame();
        ui.Pointer(new Vector2(150, 150), true);
        // The child covers 110 to 210, so even a move of 30, to x = 180, stays on it. The missing
        // click in that case is therefore due to the drag, which takes the press away (k:up)
        // before the first t:drag.
        ui.Pointer(new Vector2(150 + move, 150), true);
        ui.Pointer(new Vector2(150 + move, 150), false);
        // Hover entries are left out because they say nothing about the choice between click and
        // drag.
        Assert.Equal(expected, string.Join(' ', rec.Log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit"))));
    }

    [Fact]
    public void ClickCountGrowsWithinTheWindowAndRestartsAfter()
    {
        var (ui, rec) = Setup();
        var p = new Vector2(150, 150);
        ui.Click(p);
        Assert.Equal(1, rec.LastClickCount);
        ui.Click(p);
        Assert.Equal(2, rec.LastClickCount);
        // A frame of 0.5 puts the third click outside the window, so counting starts again at 1.
        ui.Frame(0.5f);
        ui.Click(p);
        Assert.Equal(1, rec.LastClickCount);
    }

    [Fact]
    public void ReleaseOutsideThePressedObjectIsNoClick()
    {
        var (ui, rec) = Setup();
        ui.Pointer(new Vector2(150, 150), true);
        ui.Pointer(new Vector2(500, 500), false);
        Assert.DoesNotContain("t:click", rec.Log);
        // The release still goes to the object that was pressed, although the pointer is no longer
        // over it.
        Assert.Contains("t:up", rec.Log);
        Assert.Contains("t:exit", rec.Log);
    }

    [Fact]
    public void HoverEntersParentsOnceAndScrollBubbles()
    {
        var (ui, rec) = Setup();
        var child = UiScene.Box(rec.Transform, "child", 10, 10, 50, 50);
        child.AddComponent<Image>();
        var childRec = child.AddComponent<Recorder>();

        ui.Pointer(new Vector2(180, 180), false); // over the parent only
        ui.Pointer(new Vector2(120, 120), false); // over the child, still inside the parent
        ui.Ctx.Input.ScrollDelta = 2f;
        ui.Pointer(new Vector2(120, 120), false);
        ui.Pointer(new Vector2(500, 500), false); // out of both

        // Moving from the parent onto its child must not log an exit or a second enter on the
        // parent. Scroll entries are filtered out, so this line checks hovering alone.
        Assert.Equal(new[] { "t:enter", "t:exit" }, rec.Log.Where(e => !e.StartsWith("t:scroll")).ToArray());
        Assert.Equal(new[] { "child:enter", "child:scroll 2", "child:exit" }, childRec.Log);
    }

    [Fact]
    public void EventTriggerEntriesRunByType()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var go = UiScene.Box(canvas.Transform, "t", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var trigger = go.AddComponent<EventTrigger>();
        var log = new List<string>();
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.PointerUp })
        {
            var entry = new EventTrigger.Entry { EventID = type };
            // The loop variable is new in each pass, so each listener keeps its own event type.
            entry.Callback.AddListener(d => log.Add($"{type}:{((PointerEventData)d).Position.X}"));
            trigger.Triggers.Add(entry);
        }
        ui.Frame();
        ui.Click(new Vector2(10, 10));
        // The entries were added as down, click, up, yet up runs before click: dispatch sets the
        // order, not the list.
        Assert.Equal(new[] { "PointerDown:10", "PointerUp:10", "PointerClick:10" }, log);
        // Pins both ends of the numbering; inserting a member between them would shift Cancel and
        // fail here.
        Assert.Equal(0, (int)EventTriggerType.PointerEnter);
        Assert.Equal(16, (int)EventTriggerType.Cancel);
    }

    [Fact]
    public void InjectedTouchesActAsPointers()
    {
        var (ui, rec) = Setup();
        var touches = new List<Touch> { new() { FingerId = 3, Position = new Vector2(150, 150), Phase = TouchPhase.Began } };
        ui.Ctx.Input.InjectedTouches = touches;
        ui.Ctx.Input.Commit();
        ui.Frame();
        // The changed copy has to be written back to the list. InjectedTouches is not assigned
        // again, so the next Commit must see the new phase through the same list.
        touches[0] = touches[0] with { Phase = TouchPhase.Ended };
        ui.Ctx.Input.Commit();
        ui.Frame();
        // A touch that ends also stops hovering, hence the exit after the click, without any
        // further move.
        Assert.Equal("t:enter t:down t:init t:up t:click t:exit", string.Join(' ', rec.Log));
    }

    [Fact]
    public void ThrowingHandlerIsReportedAndTheFrameGoesOn()
    {
        var (ui, rec) = Setup();
        var errors = new List<Exception>();
        ui.Ctx.CallbackFailed += (e, _) => errors.Add(e);
        var b = rec.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Click(new Vector2(150, 150));
        // An exception escaping from Click would fail the test by itself; it has to arrive here,
        // once, while the Recorder on the same object still gets its click.
        Assert.Single(errors);
        Assert.Contains("t:click", rec.Log);
    }
}
