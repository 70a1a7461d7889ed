/*
 * Pins down what happens when the listeners of a UIEvent are added, removed or throw while the
 * event is being invoked, and how a ToggleGroup holds its toggles to one choice. Each test resets
 * the engine context, lets listeners write to a log and compares the whole log, so both the order
 * and the absence of calls are checked.
 */
namespace Engine.Tests.UI;

[Collection("engine")]
public class UIEventTests
{
    [Fact]
    public void ListenerRemovingItselfDuringInvokeIsSafe()
    {
        EngineContext.Reset();
        var ev = new UIEvent();
        var log = new List<string>();
        Action? once = null;
        // The lambda has to name itself to be removed, so the variable is declared first and
        // captured. By the time the event runs it holds the very delegate that was added.
        once = () => { log.Add("once"); ev.RemoveListener(once!); };
        ev.AddListener(() => log.Add("first"));
        ev.AddListener(once);
        ev.AddListener(() => log.Add("last"));

        ev.Invoke();
        ev.Invoke();
        // Removing the middle listener must not make the running invoke skip "last". The second
        // round then has two listeners.
        Assert.Equal(new[] { "first", "once", "last", "first", "last" }, log);
        Assert.Equal(2, ev.ListenerCount);
    }

    [Fact]
    public void ChangesDuringInvokeApplyToLaterListenersAndTheNextInvoke()
    {
        EngineContext.Reset();
        var ev = new UIEvent<int>();
        var log = new List<string>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action<int> victim = v => log.Add($"victim {v}");
        ev.AddListener(v =>
        {
            log.Add($"killer {v}");
            ev.RemoveListener(victim);
            // The guard adds the late listener in the first round alone; without it the second
            // invoke would add another.
            if (v == 1) ev.AddListener(w => log.Add($"late {w}"));
        });
        ev.AddListener(victim);

        ev.Invoke(1); // the victim is gone before its turn; the late one waits
        ev.Invoke(2);
        Assert.Equal(new[] { "killer 1", "killer 2", "late 2" }, log);
    }

    [Fact]
    public void RemoveAllDuringInvokeStopsTheRestAndAThrowDoesNot()
    {
        var ctx = EngineContext.Reset();
        var errors = new List<Exception>();
        // An exception from a listener is reported here instead of reaching the caller of Invoke.
        ctx.CallbackFailed += (e, _) => errors.Add(e);
        var ev = new UIEvent();
        var log = new List<string>();
        ev.AddListener(() => throw new InvalidOperationException("listener failed"));
        ev.AddListener(() => log.Add("after throw"));
        ev.Invoke();
        Assert.Equal(new[] { "after throw" }, log);
        Assert.Single(errors);

        // The new listeners go after the existing two, so "after throw" is logged before the list
        // is cleared, and "never" is still waiting for its turn at that moment.
        ev.AddListener(() => { log.Add("clearer"); ev.RemoveAllListeners(); });
        ev.AddListener(() => log.Add("never"));
        log.Clear();
        ev.Invoke();
        Assert.Equal(new[] { "after throw", "clearer" }, log);
        Assert.Equal(0, ev.ListenerCount);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        EngineContext.Reset();
        var group = GameObject.CreateUI("group").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = GameObject.CreateUI($"t{i}").AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        // The loop variable is shared by all the closures, so it is copied into k; otherwise each
        // listener would report index 3.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].OnValueChanged.AddListener(v => changes.Add($"t{k}={v}")); }

        toggles[0].IsOn = true;
        // Turning on t2 switches t0 off first, which is why t0=False comes before t2=True in the
        // list.
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        toggles[2].IsOn = false; // the last one on stays on
        Assert.True(toggles[2].IsOn);
        // The refused switch-off raises no change event, so there are still three entries.
        Assert.Equal(new[] { "t0=True", "t0=False", "t2=True" }, changes);

        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }
}
