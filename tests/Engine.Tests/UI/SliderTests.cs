/*
 * Checks how a slider turns pointer positions and assigned values into a value within its range,
 * and how its fill and handle follow. Track builds the slider, and the tests then press, drag or
 * assign and read the value, the anchors and the notifications.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class SliderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene is carried over.
    /// </summary>
    private readonly UiScene _ui = new();

    public void Dispose() => ResetList.ResetAll();

    // a 200 x 20 track from x 100 to 300, y 100 to 120, with a fill and a handle
    private Slider Track(float min = 0f, float max = 1f)
    {
        var canvas = UiScene.NewCanvas("canvas");
        var go = UiScene.Box(canvas.Transform, "slider", 100, 100, 200, 20);
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue) = (min, max);
        slider.FillRect = (RectTransform)UiScene.Box(go.Transform, "fill", 0, 0, 0, 20).Transform;
        slider.HandleRect = (RectTransform)UiScene.Box(go.Transform, "handle", 0, 0, 10, 20).Transform;
        _ui.Frame();
        return slider;
    }

    [Fact]
    public void PressingAndDraggingSetTheValueFromThePointersPlaceAlongTheTrack()
    {
        var slider = Track();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        _ui.Pointer(new Vector2(150, 110), true);
        _ui.Pointer(new Vector2(250, 112), true);
        _ui.Pointer(new Vector2(400, 112), true); // past the end: held to it
        _ui.Pointer(new Vector2(400, 112), false);
        // The value is the pointer's share of the track: (150 - 100) / 200 = 0.25. At 400 the
        // share would be 1.5 and is cut to 1; the release adds no further notification.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);
        Assert.Equal((1f, 1f, 1f), (slider.FillRect!.AnchorMax.X, slider.HandleRect!.AnchorMin.X, slider.HandleRect.AnchorMax.X));
        _ui.Pointer(new Vector2(500, 500), true);
        _ui.Pointer(new Vector2(500, 500), false);
        Assert.Equal(3, seen.Count); // a press elsewhere is not the slider's
    }

    [Theory]
    [InlineData(-40f, -40f, 0.5f)]
    [InlineData(12f, 0f, 1f)]
    [InlineData(-100f, -80f, 0f)]
    [InlineData(float.NaN, 0f, 1f)] // ignored: it stays where it was
    public void TheValueIsHeldToTheRange(float set, float value, float normalized)
    {
        var slider = Track(-80f, 0f);
        slider.Value = set;
        // In the range -80 to 0, -40 normalizes to (-40 + 80) / 80 = 0.5, and the fill's right
        // anchor must equal that. The NaN row expects the 0 the slider held before.
        Assert.Equal((value, normalized, normalized), (slider.Value, slider.NormalizedValue, slider.FillRect!.AnchorMax.X));
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointerAndQuietSetsTellNobody()
    {
        var slider = Track();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Interactable = false;
        _ui.Pointer(new Vector2(200, 110), true);
        _ui.Pointer(new Vector2(200, 110), false);
        slider.SetValueWithoutNotify(0.3f);
        // A press at x = 200 would have set 0.5 and notified, so the empty list covers both the
        // ignored pointer and the quiet set.
        Assert.Equal((0.3f, 0), (slider.Value, seen.Count));
    }
}
