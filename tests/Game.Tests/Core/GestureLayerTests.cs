using System.Numerics;
using Engine;
using Game.Tests.Scripting;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>
/// The gesture layer driven by scripted touches on a stepped clock: what each sequence raises, the
/// subscription and stack rules, the back key and the scroll-up gesture.
/// </summary>
[Collection("game")]
public sealed class GestureLayerTests : IDisposable
{
    private readonly TestEnv _t = new();
    private readonly LuaFixture _f = new();
    private readonly GameEventBehaviour _layer;
    private readonly List<Touch> _touches = new();

    public GestureLayerTests()
    {
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        _layer = es.AddComponent<GameEventBehaviour>();
        _t.Ctx.Input.InjectedTouches = _touches;
        _f.Env.SetGlobal("manager", GameEventManager.GetInstance());
        _f.Eval("""
            events = {}
            function record(name) return function(args)
                local p = args.position
                events[#events + 1] = name .. "@" .. math.floor(p.X) .. "," .. math.floor(p.Y) .. (args.zoom ~= 0 and ("z" .. string.format("%g", args.zoom)) or "")
            end end
            """);
        // the clock starts away from 0, which the long-press timer reads as "none"
        Frame(0.5f);
    }

    public void Dispose()
    {
        _f.Dispose();
        _t.Dispose();
    }

    private void Frame(float dt = 0.1f) => _t.Ctx.Loop.Step(dt);

    private void Touch(TouchPhase phase, float x = 100, float y = 100, float dt = 0.1f)
    {
        _touches.Clear();
        _touches.Add(new Touch { FingerId = 0, Position = new Vector2(x, y), Phase = phase });
        Frame(dt);
    }

    private void Lift(float dt = 0.1f)
    {
        _touches.Clear();
        Frame(dt);
    }

    private void SubscribeAll(bool blockByUi = false)
    {
        foreach (var type in Enum.GetNames<GameEventType>())
            _f.Eval($"manager:Subscriber(nil, CS.GameEventType.{type}, record('{type}'), {(blockByUi ? "true" : "false")})");
        Frame(0f);
    }

    private string Events() => (string)_f.Eval("local s = table.concat(events, ' '); events = {}; return s")!;

    [Theory]
    // a tap: released (the touch gone) within half a second
    [InlineData("tap", "TouchDown@100,100 TouchUp@100,100 Click@100,100")]
    // held past half a second, still
    [InlineData("hold", "TouchDown@100,100 LongPressBegin@100,100 TouchUp@100,100 LongPressEnd@100,100")]
    // held exactly half a second is not yet long
    [InlineData("half", "TouchDown@100,100 TouchUp@100,100 Click@100,100")]
    // a second tap 0.25 s after the first ended and 10 px away
    [InlineData("double", "TouchDown@100,100 TouchUp@100,100 Click@100,100 TouchDown@110,100 DoubleClick@110,100 TouchUp@110,100 Click@110,100")]
    // 40 px away is another single tap
    [InlineData("far", "TouchDown@100,100 TouchUp@100,100 Click@100,100 TouchDown@140,100 TouchUp@140,100 Click@140,100")]
    // the same 10 px but 0.375 s later
    [InlineData("late", "TouchDown@100,100 TouchUp@100,100 Click@100,100 TouchDown@110,100 TouchUp@110,100 Click@110,100")]
    // a drag is a move per moved frame; a short one still ends in a click however far it went
    [InlineData("drag", "TouchDown@100,100 Move@150,100 Move@200,120 TouchUp@200,120 Click@200,120")]
    // moves of half a pixel or less are not moves
    [InlineData("jitter", "TouchDown@100,100 TouchUp@100,100 Click@100,100")]
    public void TouchSequencesRaiseTheirEventsInOrder(string sequence, string expected)
    {
        SubscribeAll();
        const float q = 0.125f; // exact in binary, so the thresholds are met exactly
        switch (sequence)
        {
            case "tap":
                Touch(TouchPhase.Began, dt: q);
                Touch(TouchPhase.Stationary, dt: q);
                Lift(q);
                break;
            case "hold":
                Touch(TouchPhase.Began, dt: q);
                for (int i = 0; i < 5; i++) Touch(TouchPhase.Stationary, dt: q);
                Lift(q);
                break;
            case "half":
                Touch(TouchPhase.Began, dt: q);
                for (int i = 0; i < 4; i++) Touch(TouchPhase.Stationary, dt: q);
                Lift(q);
                break;
            case "double" or "far" or "late":
                Touch(TouchPhase.Began, dt: q);
                Lift(q);
                if (sequence == "late") Frame(q);
                Frame(q);
                float x = sequence == "far" ? 140 : 110;
                Touch(TouchPhase.Began, x, dt: q);
                Lift(q);
                break;
            case "drag":
                Touch(TouchPhase.Began, dt: q);
                Touch(TouchPhase.Moved, 150, dt: q);
                Touch(TouchPhase.Moved, 200, 120, dt: q);
                Lift(q);
                break;
            case "jitter":
                Touch(TouchPhase.Began, dt: q);
                Touch(TouchPhase.Moved, 100.5f, dt: q);
                Lift(q);
                break;
        }
        Assert.Equal(expected, Events());
    }

    [Fact]
    public void APinchZoomsByTheRelativeChangeSinceItBeganAndTheWheelByItsAxis()
    {
        SubscribeAll();
        void Two(TouchPhase phase, float apart)
        {
            _touches.Clear();
            _touches.Add(new Touch { FingerId = 0, Position = new Vector2(100, 100), Phase = phase });
            _touches.Add(new Touch { FingerId = 1, Position = new Vector2(100 + apart, 100), Phase = phase });
            Frame();
        }
        Two(TouchPhase.Began, 200);
        Two(TouchPhase.Moved, 250);
        Two(TouchPhase.Moved, 300);
        Two(TouchPhase.Stationary, 300);
        Lift();
        // a pinch raises no touch events, only the up once every finger has lifted, where the first finger was
        Assert.Equal("Zoom@0,0z0.25 Zoom@0,0z0.5 TouchUp@100,100", Events());

        // fingers that began on one point give no zoom at all, not an infinite one (the timer of the
        // touch before reads as a long press here, as it does for every pinch after a touch)
        Two(TouchPhase.Began, 0);
        Two(TouchPhase.Moved, 50);
        Lift();
        Assert.Equal("LongPressEnd@100,100 TouchUp@100,100", Events());

        _t.Ctx.Input.ScrollDelta = 2f;
        _t.Ctx.Input.Commit();
        Frame();
        _t.Ctx.Input.ScrollDelta = 0.005f;
        _t.Ctx.Input.Commit();
        Frame();
        Assert.Equal("Zoom@0,0z0.2", Events());
    }

    [Fact]
    public void SubscriptionsTakeEffectAtTheNextFrameAndOneFunctionHoldsOneType()
    {
        _f.Eval("""
            tap = record("Tap")
            manager:Subscriber(nil, CS.GameEventType.Click, tap, false)
            manager:UnSubscriber(tap)
            other = record("Other")
            manager:Subscriber(nil, CS.GameEventType.Click, other, false)
            """);
        Frame(0f);
        Assert.Single(_layer.GetGameEventMap());
        // an active function asked for another type keeps its first
        _f.Eval("manager:Subscriber(nil, CS.GameEventType.TouchDown, other, false)");
        Touch(TouchPhase.Began);
        Lift();
        Assert.Equal("Other@100,100", Events());
        // removed and added again in one frame: the new type from the next frame on
        _f.Eval("manager:UnSubscriber(other); manager:Subscriber(nil, CS.GameEventType.TouchDown, other, false)");
        Frame(0f);
        Touch(TouchPhase.Began);
        Lift();
        Assert.Equal("Other@100,100", Events());
        Assert.Equal(GameEventType.TouchDown, _layer.GetGameEventMap().Values.Single().gameEventType);
    }

    [Fact]
    public void ASubscriberThatClearsOrChangesTheTableDuringDispatchBreaksNothing()
    {
        _f.Eval("""
            for i = 1, 5 do
                manager:Subscriber(nil, CS.GameEventType.TouchDown, function(args)
                    events[#events + 1] = "down"
                    manager:ClearGameEvent()
                    manager:Subscriber(nil, CS.GameEventType.TouchDown, record("late"), false)
                end, false)
            end
            manager:Subscriber(nil, CS.GameEventType.Move, record("Move"), false)
            """);
        Frame(0f);
        Touch(TouchPhase.Began);
        // the first subscriber emptied the table: no other was called, and the touch goes on
        Assert.Equal("down", Events());
        Touch(TouchPhase.Moved, 150);
        Lift();
        Touch(TouchPhase.Began, 300);
        Assert.StartsWith("late@300,100", Events(), StringComparison.Ordinal);
    }

    [Fact]
    public void BlockByUiSkipsAWholeTouchBegunOnUiButNotOtherSubscribersOrTheZoom()
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = GameObject.CreateUI("Button");
        button.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)button.Transform;
        rect.SizeDelta = new Vector2(100, 100);
        rect.AnchoredPosition = Vector2.Zero;
        button.AddComponent<Image>();
        _f.Eval("""
            for _, t in ipairs({ "TouchDown", "TouchUp", "Click", "Zoom" }) do
                manager:Subscriber(nil, CS.GameEventType[t], record("b" .. t), true)
            end
            manager:Subscriber(nil, CS.GameEventType.Click, record("free"), false)
            """);
        Frame(0f);
        var centre = new Vector2(_t.Ctx.Screen.Width / 2f, _t.Ctx.Screen.Height / 2f);
        Touch(TouchPhase.Began, centre.X, centre.Y);
        _t.Ctx.Input.ScrollDelta = 1f;
        _t.Ctx.Input.Commit(); // the commit keeps the touch for one more frame
        Lift();
        Lift();
        Assert.Equal($"bZoom@0,0z0.1 free@{centre.X},{centre.Y}", Events());
        Assert.Contains(_t.LogMessages(), m => m.EndsWith("[Game Event]: touch on Button", StringComparison.Ordinal));
        Touch(TouchPhase.Began, 10, 10);
        Lift();
        Assert.Equal("bTouchDown@10,10 bTouchUp@10,10 bClick@10,10 free@10,10", Events());
    }

    [Fact]
    public void TheBackKeyServesTheTopEnabledEntryPoppingDisabledOnesAndEndsTheFrame()
    {
        SubscribeAll();
        _f.Eval("""
            served = {}
            function handler(name) return function(self) served[#served + 1] = name .. ":" .. self.tag end end
            a, b, c = handler("a"), handler("b"), handler("c")
            manager:RegistEscapeEvent({ tag = "A" }, a)
            manager:RegistEscapeEvent({ tag = "B" }, b)
            manager:RegistEscapeEvent({ tag = "C" }, c)
            manager:UnRegistEscapeEvent(b) -- not on top: disabled, stays
            """);
        Assert.Equal(3, _layer.GetEscapeEventStack().Count);
        Assert.False(_layer.GetEscapeEventStack()[1].bAvalible);
        void Back()
        {
            _t.Ctx.Input.SetKey(KeyCode.Escape, true);
            _t.Ctx.Input.Commit();
            Frame();
            _t.Ctx.Input.SetKey(KeyCode.Escape, false);
            _t.Ctx.Input.Commit();
        }
        Back();
        _f.Eval("manager:UnRegistEscapeEvent(c)"); // the top: popped at once
        // the back key in the frame a touch begins: that frame raises nothing else
        _touches.Add(new Touch { Position = new Vector2(5, 5), Phase = TouchPhase.Began });
        Back();
        Assert.Equal("c:C a:A", (string)_f.Eval("return table.concat(served, ' ')")!);
        Assert.Single(_layer.GetEscapeEventStack());
        Assert.Equal("", Events());

        // an empty stack also ends the frame step; the switch does not silence the stack
        _f.Eval("manager:ClearEscapeEvent(); manager:SetEventEnable(false)");
        Back();
        _f.Eval("manager:RegistEscapeEvent({ tag = 'D' }, handler('d'))");
        Back();
        Assert.Equal("c:C a:A d:D", (string)_f.Eval("return table.concat(served, ' ')")!);
        Assert.Equal("", Events());
    }

    [Fact]
    public void StackRemovalsWithNoHandlerAreReported()
    {
        _layer.RemoveEscapeEvent(null);
        _layer.AddEscapeEvent(null, null);
        _layer.RemoveEscapeEvent(_ => { });
        Assert.Equal(new[] { "in callback is null", "stack callBack is null" },
            _t.LogMessages().Where(m => m.Contains("callback is null", StringComparison.OrdinalIgnoreCase)).ToArray());
    }

    [Theory]
    // on 1080 x 1920: m = 1080, start within 108 px of the bottom, rise more than 216 px and more than sideways
    [InlineData(500, 100, 500, 320, true)]
    [InlineData(500, 109, 500, 400, false)]
    [InlineData(500, 100, 500, 316, false)]
    [InlineData(500, 100, 800, 400, false)]
    [InlineData(500, 100, 500, -200, false)]
    public void TheScrollUpGestureStartsAtTheBottomAndRisesFarEnough(float x0, float y0, float x1, float y1, bool served)
    {
        _t.Ctx.Screen.Width = 1080;
        _t.Ctx.Screen.Height = 1920;
        _f.Eval("""
            ups = 0
            manager:RegistMouseScrollUpEvent({}, function(self) ups = ups + 1 end)
            manager:SetEventEnable(false)
            """);
        Touch(TouchPhase.Began, x0, y0);
        Touch(TouchPhase.Moved, x1, y1);
        Touch(TouchPhase.Ended, x1, y1);
        Lift();
        Assert.Equal(served ? 1L : 0L, _f.Eval("return ups"));
    }

    [Fact]
    public void TheManagerFindsTheLayerAgainAfterItWasDestroyedAndDoesNothingWithout()
    {
        var manager = GameEventManager.GetInstance();
        Assert.Same(_layer, manager.GetGameEventBehaviour());
        EngineObject.DestroyImmediate(_layer.GameObject);
        Assert.Null(manager.GetGameEventBehaviour());
        _f.Eval("manager:Subscriber(nil, CS.GameEventType.Click, record('x'), false); manager:ClearEscapeEvent()");
        var again = new GameObject("EventSystem").AddComponent<GameEventBehaviour>();
        Assert.Same(again, manager.GetGameEventBehaviour());
    }
}
