/*
 * Checks how a Lua module binds callbacks to buttons, toggles, pointer events and long presses,
 * and what those callbacks receive. Bound creates a screen box, injects it as self.btn and runs
 * the binding code in the module's Awake. The tests then move and press a simulated mouse through
 * the fixture, and the engine's frames turn that into events. Callbacks append to the Lua list
 * "calls", which is compared as one string joined by spaces.
 */
using Engine;
using VornGameFrame;
using static Game.Tests.Scripting.LuaBehaviourFixture;

namespace Game.Tests.Scripting;

/// <summary>
/// The fixture swaps static state such as ScriptHost.Source, so this class shares a collection with
/// the others that do so, and xUnit runs them in turn.
/// </summary>
[Collection("game")]
public sealed class LuaBehaviourEventTests : IDisposable
{
    private readonly LuaBehaviourFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A screen button and a behaviour whose module binds it in "Awake" with <paramref name="bind"/>.</summary>
    private (LuaBehaviour lb, GameObject btn) Bound(string bind)
    {
        // The box has to exist before Spawn, because injections are set before Awake, where the
        // binding code already reads self.btn.
        var btn = _f.UiBox();
        var lb = _f.Spawn("UI/Panel.txt", "local M = {} function M.Awake(self) " + bind + " end return M", "panel", null,
            new Injection { name = "btn", value = btn });
        _f.Frame();
        return (lb, btn);
    }

    [Fact]
    public void ButtonClickFromThePointerReachesTheModule()
    {
        Bound("""
            self.module:OnButtonClick(self.btn, function(mod, ev, data)
              calls[#calls + 1] = tostring(mod == self) .. ' ' .. tostring(ev) .. ' ' .. data end, 'payload')
            """);
        _f.Click(Inside);
        _f.Click(Outside);
        // The callback receives the module, nil as event and the data given at binding. The click
        // outside adds no entry.
        Assert.Equal("true nil payload", _f.Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void CallbackGetsTheModuleOfTheMomentAndNoneAfterDestruction()
    {
        var (lb, btn) = Bound("""
            self.module:OnButtonClick(self.btn, function(mod, ev, data)
              calls[#calls + 1] = (mod == nil and 'no module' or mod.tag or 'untagged') .. ' ' .. data end, 'd')
            self.module:OnToggleClick(self.btn, function(isOn) calls[#calls + 1] = tostring(isOn) end)
            """);
        _f.Click(Inside);
        // The tag is set after binding, and the next call sees it.
        _f.Env.SetField(lb.GetLuaModule()!, "tag", "tagged");
        _f.Click(Inside);
        // Destroys the behaviour but not the button, which is a separate object and can still be
        // clicked.
        EngineObject.Destroy(lb.GameObject);
        _f.Frame();
        _f.Click(Inside);
        // Each click runs the button callback and then the toggle callback, whose state flips
        // true, false, true. After destruction the module argument is nil, while the bound data
        // still arrives.
        Assert.Equal("untagged d true tagged d false no module d true", _f.Calls());
        Assert.NotNull(btn.GetComponent<Button>());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void ErrorInACallbackIsLoggedAndLaterClicksStillWork()
    {
        SwallowedErrors.Expect();
        // 'c' is recorded before the error is raised, so "c c" shows that the handler was entered
        // on both clicks.
        Bound("self.module:OnButtonClick(self.btn, function() calls[#calls + 1] = 'c' error('click failed') end, nil)");
        _f.Click(Inside);
        _f.Click(Inside);
        Assert.Equal("c c", _f.Calls());
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("click failed")));
    }

    [Fact]
    public void ToggleCallbackGetsOnlyTheNewState()
    {
        // select('#', ...) counts the arguments, nil ones included, so "1:" proves that neither a
        // module nor data is passed.
        Bound("self.module:OnToggleClick(self.btn, function(...) calls[#calls + 1] = select('#', ...) .. ':' .. tostring((...)) end)");
        _f.Click(Inside);
        _f.Click(Inside);
        Assert.Equal("1:true 1:false", _f.Calls());
    }

    [Fact]
    public void PointerEventsCarryTheEventDataAndBindTwiceCallsTwice()
    {
        var (_, btn) = Bound("""
            local function rec(name) return function(mod, ev, data) calls[#calls + 1] = name .. ':' .. tostring(ev.Position.X) .. ':' .. data end end
            self.module:OnPointerDown(self.btn, rec('down'), 'a')
            self.module:OnPointerUp(self.btn, rec('up'), 'b')
            self.module:OnEvent(self.btn, 4, rec('click'), 'c')
            self.module:OnClick(self.btn, rec('click'), 'd')
            """);
        _f.Click(Inside);
        // Event number 4 fires together with OnClick, after the up event, and both bindings run in
        // the order they were made. Each has its own trigger entry, which makes four.
        Assert.Equal("down:150.0:a up:150.0:b click:150.0:c click:150.0:d", _f.Calls());
        Assert.Equal(4, btn.GetComponent<EventTrigger>()!.Triggers.Count);
    }

    [Fact]
    public void DoubleClickAndLongPressGoThroughTheExtendedButton()
    {
        var (_, btn) = Bound("""
            self.module:OnButtonDoubleClick(self.btn, function(m, e, d) calls[#calls + 1] = d end, 'double')
            self.module:OnButtonLongPress(self.btn, function(m, e, d) calls[#calls + 1] = d end, 'long')
            """);
        var ex = btn.GetComponent<ButtonEx>()!;
        // Listens to the button's plain click, so the log shows when a click was turned into a
        // double click or a long press.
        ex.OnClick.AddListener(() => _f.Env.DoString("calls[#calls + 1] = 'click'", "t"));
        _f.Click(Inside);
        _f.Click(Inside);
        _f.Click(Inside); // a third quick click fires nothing
        _f.Run(1f);
        Assert.Equal("click double", _f.Calls());

        // held past the long-press time of game time: no click on release
        _f.ClearCalls();
        _f.Pointer(Inside, true);
        _f.Run(1.2f);
        _f.Pointer(Inside, false);
        // The press lasts about 1.2 s and yields 'long' once; the release adds no 'click'.
        Assert.Equal("long", _f.Calls());

        // held shorter: a click on release
        _f.ClearCalls();
        // A second of rest keeps the next press apart from the one before.
        _f.Run(1f);
        _f.Pointer(Inside, true);
        _f.Run(0.8f);
        _f.Pointer(Inside, false);
        Assert.Equal("click", _f.Calls());
    }

    [Fact]
    public void ExtendedButtonLongPressIsCancelledByLeavingTheButton()
    {
        Bound("self.module:OnButtonLongPress(self.btn, function() calls[#calls + 1] = 'long' end, nil)");
        _f.Pointer(Inside, true);
        _f.Run(0.5f);
        // Leaves the button with the mouse still held. Coming back does not resume the press,
        // although it is held about 1.5 s in all, longer than the 1.2 s that sufficed above.
        _f.Pointer(Outside, true);
        _f.Pointer(Inside, true);
        _f.Run(1f);
        _f.Pointer(Inside, false);
        Assert.Equal("", _f.Calls());
    }

    /// <summary>
    /// Two begin callbacks and one end callback on the same target; the data 1 and 2 show which
    /// registration fired. The end callback prints its event argument, which is expected to be nil.
    /// </summary>
    private const string LongPressBind = """
        self.module:OnLongPressBegin(self.btn, function(m, e, d) calls[#calls + 1] = 'begin' .. d end, 1)
        self.module:OnLongPressBegin(self.btn, function(m, e, d) calls[#calls + 1] = 'begin' .. d end, 2)
        self.module:OnLongPressEnd(self.btn, function(m, e, d) calls[#calls + 1] = 'end' .. tostring(e) end, nil)
        """;

    /// <summary>
    /// Presses held for a time of real seconds with game time stopped; "exit" leaves the button
    /// while still held. The threshold is real time, so a time scale of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "release", "")]
    [InlineData(0.6f, "release", "begin1 begin2 endnil")]
    [InlineData(0.6f, "exit", "begin1 begin2 endnil")]
    [InlineData(2.0f, "release", "begin1 begin2 endnil")]
    public void LongPressUsesRealTimeAndPairsBeginWithEnd(float held, string end, string expected)
    {
        var (_, btn) = Bound(LongPressBind);
        _f.T.Ctx.Time.TimeScale = 0f;
        _f.Pointer(Inside, true, 0.05f);
        // The press frame already took 0.05 s, so the total comes to "held". The threshold is 0.5
        // s: 0.4 s stays below it even with the 0.05 s release frame added.
        _f.Run(held - 0.05f);
        // "exit" moves outside with the button still down; "release" stays inside and lets go.
        _f.Pointer(end == "exit" ? Outside : Inside, end == "exit", 0.05f);
        _f.Frame();
        _f.Frame();
        Assert.Equal(expected, _f.Calls());
        Assert.Equal(3, btn.GetComponent<EventTrigger>()!.Triggers.Count); // one set of entries for two registrations
    }

    [Fact]
    public void LongPressBeginFiresOnTheFirstFramePastTheThreshold()
    {
        Bound(LongPressBind);
        _f.Pointer(Inside, true, 0.1f);
        // Five frames of 0.1 s bring the time since the press frame to 0.5 s, which is not yet
        // past the threshold. The sixth frame fires, and ten more do not repeat it.
        _f.Run(0.5f, 0.1f);
        Assert.Equal("", _f.Calls());
        _f.Frame(0.1f);
        Assert.Equal("begin1 begin2", _f.Calls());
        _f.Run(1f, 0.1f);
        Assert.Equal("begin1 begin2", _f.Calls());
    }

    [Theory]
    [InlineData(0.2f, "")] // destroyed before the press became long: no begin ever
    [InlineData(0.8f, "begin1 begin2 endnil")] // destroyed during a long press: its end still comes
    public void DestroyedTargetNeverLeavesABeginWithoutAnEnd(float heldBeforeDestroy, string expected)
    {
        var (_, btn) = Bound(LongPressBind);
        _f.Pointer(Inside, true, 0.05f);
        _f.Run(heldBeforeDestroy);
        // Destroys the target while the mouse is still down, so no release can arrive through it.
        // The end has to come without a pointer event.
        EngineObject.Destroy(btn);
        _f.Run(1.5f);
        Assert.Equal(expected, _f.Calls());
    }

    [Fact]
    public void CallbackBindingALongPressDuringThePollIsSafe()
    {
        var other = new GameObject("other");
        var (lb, _) = Bound("""
            self.module:OnLongPressBegin(self.btn, function(m)
              calls[#calls + 1] = 'begin'
              m.module:OnLongPressBegin(m.other, function() calls[#calls + 1] = 'other' end, nil)
            end, nil)
            """);
        // The field is set after Awake, which works because the callback reads m.other when it
        // runs.
        _f.Env.SetField(lb.GetLuaModule()!, "other", other);
        _f.Pointer(Inside, true, 0.1f);
        _f.Run(1f, 0.1f);
        _f.Pointer(Inside, false, 0.1f);
        // 'other' is missing because that object is never pressed. Its three trigger entries show
        // that the binding made inside the callback took effect.
        Assert.Equal("begin", _f.Calls());
        Assert.Empty(_f.Errors);
        Assert.Equal(3, other.GetComponent<EventTrigger>()!.Triggers.Count);
    }
}
