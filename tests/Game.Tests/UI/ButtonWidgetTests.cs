/*
 * Builds widgets in code and checks their clicks, colours, visibility and movement frame by frame.
 * For buttons, Mouse sets and commits the input and then steps the loop, the event system and
 * raycaster find the button under the pointer, and listeners write to a shared log that the test
 * compares. Tabs and markers are changed by direct calls, and the marquee moves with stepped time
 * alone. Several tests set a component's fields on a template or an inactive object first, because
 * the component reads them when it is made.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>Buttons, tabs, markers and the marquee on a screen canvas, driven by the mouse through the event system on a stepped clock.</summary>
[Collection("game")]
public sealed class ButtonWidgetTests : IDisposable
{
    /// <summary>
    /// The centre of the test button, which covers 100 to 200 on both axes; Off lies well outside
    /// it.
    /// </summary>
    private static readonly Vector2 On = new(150, 150);
    private static readonly Vector2 Off = new(500, 500);

    private readonly TestEnv _t = new();
    private readonly Canvas _canvas;
    private readonly List<string> _log = new();
    /// <summary>
    /// Written only by the long-press listener, so it means something only after "long" was logged.
    /// </summary>
    private float _heldFor;

    public ButtonWidgetTests()
    {
        // The mouse reaches a button only with both an event system and a raycaster on the canvas.
        // The environment already exists here, as field initialisers run before the constructor
        // body.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = GameObject.CreateUI("Canvas");
        _canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    public void Dispose() => _t.Dispose();

    private void Step(float dt = 0.1f) => _t.Ctx.Loop.Step(dt);

    private void Mouse(Vector2 at, bool down, float dt = 0.1f)
    {
        // Position and button are set before Commit and the frame runs after it, so the frame sees
        // both changes together.
        _t.Ctx.Input.MousePosition = at;
        _t.Ctx.Input.SetMouseButton(0, down);
        _t.Ctx.Input.Commit();
        Step(dt);
    }

    /// <summary>A button 100 pixels square at (100, 100).</summary>
    private GameObject NewButtonObject(string name = "button")
    {
        var go = GameObject.CreateUI(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(_canvas.Transform, false);
        // With anchors and pivot at zero, the anchored position is the button's lower left corner
        // measured from that of the canvas.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(100, 100);
        // Gives the raycaster a graphic to hit; without one the pointer would pass through.
        go.AddComponent<Image>();
        return go;
    }

    private ButtonEx NewButtonEx()
    {
        var b = NewButtonObject().AddComponent<ButtonEx>();
        b.OnClick.AddListener(() => _log.Add("click"));
        b.onDoubleClick.AddListener(() => _log.Add("double"));
        b.onLongPress.AddListener(() =>
        {
            _log.Add("long");
            // The time between the recorded press and this call, which shows how long the button
            // was really held.
            _heldFor = _t.Ctx.Time.TimeSinceStart - b.my_curPointDownTime;
        });
        // One frame before any input, so the new button has started when the first press arrives.
        Step();
        return b;
    }

    /// <summary>Holds the button for <paramref name="seconds"/> in steps of 0.1 s, then lets go.</summary>
    private void Hold(float seconds)
    {
        // The press frame counts as the first step: 1.2 s is one press and 11 more steps, 0.8 s
        // one press and 7 more. Rounding keeps a float quotient just under a whole number from
        // losing a step.
        Mouse(On, true);
        for (int i = 1; i < (int)MathF.Round(seconds / 0.1f); i++) Step();
        Mouse(On, false);
    }

    [Theory]
    [InlineData(1.2f, "long")]   // fires once, in the first frame past the second; the release is no click
    [InlineData(0.8f, "click")]
    public void AHeldPressIsALongPressOnlyPastItsTime(float seconds, string expected)
    {
        NewButtonEx();
        Hold(seconds);
        // Two more seconds let any late or repeated event reach the log before it is compared.
        Step(2f);
        Assert.Equal(new[] { expected }, _log);
        // With steps of 0.1 s the event can come up to one frame after the full second, hence the
        // upper bound of 1.11.
        if (expected == "long") Assert.InRange(_heldFor, 1.0f, 1.11f);
    }

    /// <summary>
    /// The pointer leaves and returns with the button still down. The next 15 steps last 1.5 s,
    /// longer than a long press needs, yet nothing may be logged.
    /// </summary>
    [Fact]
    public void LeavingTheButtonWhileHeldCancelsTheLongPress()
    {
        NewButtonEx();
        Mouse(On, true);
        Mouse(Off, true);
        Mouse(On, true);
        for (int i = 0; i < 15; i++) Step();
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each click takes 0.1 s, so all three fall in one click window. The first is reported at once
    /// without waiting for a second, the second as a double click, and the third not at all.
    /// </summary>
    [Fact]
    public void ClickCountsGiveClickThenDoubleThenNothing()
    {
        NewButtonEx();
        for (int i = 0; i < 3; i++)
        {
            Mouse(On, true, 0.05f);
            Mouse(On, false, 0.05f);
        }
        Assert.Equal(new[] { "click", "double" }, _log);

        Step(1f); // past the click window: a new first click
        Mouse(On, true, 0.05f);
        Mouse(On, false, 0.05f);
        Assert.Equal(new[] { "click", "double", "click" }, _log);
    }

    /// <summary>
    /// Ensure swaps the plain button for a ButtonEx and carries over its listeners and its
    /// Interactable flag. A second call returns the same component, so it can be repeated.
    /// </summary>
    [Fact]
    public void ALongPressOnAPlainButtonReplacesItAndKeepsItsClickListeners()
    {
        var go = NewButtonObject();
        var plain = go.AddComponent<Button>();
        plain.OnClick.AddListener(() => _log.Add("click"));
        plain.Interactable = false;
        var ex = ButtonEx.Ensure(go);
        Assert.Same(ex, ButtonEx.Ensure(go));
        Assert.Same(ex, Assert.Single(go.GetComponents<Button>()));
        Assert.False(ex.Interactable);
        // The flag was carried over as false, so it is turned on before the click is tried.
        ex.Interactable = true;
        Mouse(On, true, 0.05f);
        Mouse(On, false, 0.05f);
        Assert.Equal(new[] { "click" }, _log);
    }

    [Fact]
    public void APressScalesTheButtonDownAndBackAndColoursItsLabel()
    {
        var go = NewButtonObject();
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.AddComponent<Button>();
        go.AddComponent<ButtonAnimation>();
        var label = GameObject.CreateUI("label");
        label.Transform.SetParent(go.Transform, false);
        var rich = label.AddComponent<RichText>();
        rich.Color = Color.White;
        // The label lies over the button; as a raycast target it could take the pointer in the
        // button's place.
        rich.RaycastTarget = false;
        var colour = go.AddComponent<ButtonTextColor>();
        colour.textObject = label;
        colour.color = new Color(1, 0, 0, 1);
        // the fields above are the template's; the component takes the label when made
        var made = EngineObject.Instantiate(go, _canvas.Transform);
        // The template sits in the same place as its copy, so it is removed at once to leave a
        // single button under the mouse.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new Vector3(1.9f), made.GetComponent<ButtonAnimation>()!.minSize);
        // The label reference points inside the copied hierarchy, so the copy colours its own
        // child and the test has to look that one up.
        var madeLabel = made.Transform.Find("label")!.GameObject.GetComponent<RichText>()!;

        Mouse(On, true);
        // Gives the scaling time to finish: with the press frame it has had 0.3 s to go from 2 to
        // 1.9.
        Step(0.2f);
        Assert.Equal(1.9f, made.Transform.LocalScale.X, 4);
        Assert.Equal(new Color(1, 0, 0, 1), madeLabel.Color);
        Assert.True(made.GetComponent<ButtonTextColor>()!.isPress);
        Mouse(On, false);
        Step(0.2f);
        Assert.Equal(2f, made.Transform.LocalScale.X, 4);
        Assert.Equal(Color.White, madeLabel.Color);
    }

    [Fact]
    public void ATabShowsItsPanelAndColoursItsLabelOnChangesOnly()
    {
        var go = NewButtonObject("tab");
        var toggle = go.AddComponent<Toggle>();
        // Panel and label stay outside the tab's hierarchy, so the copy made below refers to these
        // same objects and they can be checked directly.
        var panel = new GameObject("panel");
        var label = GameObject.CreateUI("label").AddComponent<RichText>();
        label.Color = Color.White;
        toggle.IsOn = true;
        var radio = go.AddComponent<RadioButton>();
        radio.tabPanel = panel;
        radio.textObject = label.GameObject;
        radio.color = new Color(0, 1, 0, 1);
        var made = EngineObject.Instantiate(go).GetComponent<Toggle>()!;
        Assert.True(panel.ActiveSelf); // the state it starts in is not applied

        // Switching off hides the panel and leaves the label white; switching on shows the panel
        // and turns the label green.
        made.IsOn = false;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Color.White, label.Color);
        made.IsOn = true;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(new Color(0, 1, 0, 1), label.Color);
    }

    [Fact]
    public void SelectionMarkersSwapTheirObjectsAndMaterialOnAChangeOnly()
    {
        var selected = new GameObject("selected");
        var normal = new GameObject("normal");
        var template = GameObject.CreateUI("marker");
        // Kept inactive while its fields are filled, so the marker wakes with all of them set.
        // Until then it has no text component to return.
        template.SetActive(false);
        template.AddComponent<RichText>();
        var marker = template.AddComponent<SelectableText>();
        marker.selectShowGameObject = selected;
        marker.normalShowGameObject = normal;
        marker.selectMaterial = new Material("TMP") { Name = "on" };
        marker.normalMaterial = new Material("TMP") { Name = "off" };
        Assert.Null(marker.GetTextMeshProUGUI());
        template.SetActive(true); // made: the flag is applied as the editor kept it
        Assert.False(selected.ActiveSelf);
        Assert.True(normal.ActiveSelf);
        Assert.Equal("off", marker.GetTextMeshProUGUI()!.FontSharedMaterial!.Name);

        marker.SetSelect(true);
        Assert.True(selected.ActiveSelf);
        Assert.False(normal.ActiveSelf);
        Assert.Equal("on", marker.GetTextMeshProUGUI()!.FontSharedMaterial!.Name);

        // Reuses the two objects as the text marker left them, with selected shown and normal
        // hidden.
        var obj = new GameObject("obj").AddComponent<SelectableObject>();
        obj.selectShowGameObject = selected;
        obj.normalShowGameObject = normal;
        normal.SetActive(true); // both shown: a refresh would hide one
        obj.SetSelect(false); // already so: touches nothing
        Assert.True(selected.ActiveSelf && normal.ActiveSelf);
        obj.SetSelect(true);
        Assert.True(selected.ActiveSelf);
        Assert.False(normal.ActiveSelf);
    }

    /// <summary>
    /// Builds a panel with two label copies of equal width that moves at 100 pixels a second. A
    /// text width of 0 stands for a label that has no layout yet.
    /// </summary>
    private (ScrollText Scroll, RectTransform First, RectTransform Second) NewMarquee(float panelWidth, float textWidth)
    {
        var panel = GameObject.CreateUI("marquee");
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(panelWidth, 40);
        RectTransform Copy(string name)
        {
            var c = GameObject.CreateUI(name);
            c.Transform.SetParent(panel.Transform, false);
            var rt = (RectTransform)c.Transform;
            rt.SizeDelta = new Vector2(textWidth, 40);
            return rt;
        }
        var first = Copy("first");
        var second = Copy("second");
        var scroll = panel.AddComponent<ScrollText>();
        scroll.firstText = first.GameObject;
        scroll.secondText = second.GameObject;
        scroll.ScrollSpeed = 100f;
        return (scroll, first, second);
    }

    [Fact]
    public void AWideLabelRunsInTwoCopiesThatWrapBehindEachOther()
    {
        var (scroll, first, second) = NewMarquee(200, 300);
        // A frame of zero length starts the marquee without moving it, so the starting positions
        // can be read exactly.
        Step(0f);
        Assert.True(scroll.mIsPlaying);
        Assert.Equal(new Vector2(0, 0), first.AnchoredPosition);
        // The second copy starts one text width and a gap of 50 behind the first: 300 + 50 = 350.
        Assert.Equal(new Vector2(350, 0), second.AnchoredPosition);
        Assert.Equal(new Vector2(0, 0.5f), first.Pivot);
        Assert.Equal((-300f, 400f), (scroll.mMinLimit, scroll.mMaxLimit));

        // Six frames move 300 pixels, which puts the first copy exactly on the lower limit, where
        // it does not wrap yet. The seventh wraps it to 400 and moves it 50, while the second goes
        // from 50 to 0, so they are 350 apart again.
        for (int i = 0; i < 6; i++) Step(0.5f); // 50 pixels a frame
        Assert.Equal(-300f, first.AnchoredPosition.X, 3);
        Step(0.5f);
        Assert.Equal(350f, first.AnchoredPosition.X, 3); // 400, less the frame's 50
        Assert.Equal(0f, second.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ALabelThatFitsShowsOneStillCopyAndOneNotYetLaidOutIsMeasuredLater()
    {
        var (scroll, first, second) = NewMarquee(200, 0);
        Step();
        // With a width of 0 the check stays pending and is tried again in a later frame.
        Assert.True(scroll.mIsCheckWidth);
        first.SizeDelta = new Vector2(150, 40);
        // An offset set on purpose, to show that a label that fits (150 in 200) is put back to
        // zero.
        first.AnchoredPosition = new Vector2(30, 7);
        Step();
        Assert.False(scroll.mIsPlaying);
        Assert.Equal(Vector2.Zero, first.AnchoredPosition);
        Assert.False(second.GameObject.ActiveSelf);
        // A running marquee would move 100 pixels in this second.
        Step(1f);
        Assert.Equal(Vector2.Zero, first.AnchoredPosition);
    }
}
