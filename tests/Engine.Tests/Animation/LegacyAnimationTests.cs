/*
 * Checks the clip-based Animation component: wrap modes, cross-fades, queues, missing clips,
 * events and the fields a clip can write. Slide builds a one-second clip through the JSON reader,
 * so the file format is exercised too, and AnimatorTests uses the same helper. Fresh puts such
 * clips on a "door" that starts playing the first one, after which the tests step the loop and
 * read x or the playing flags. The last test skips the loop and samples a clip straight onto an
 * object.
 */
namespace Engine.Tests;

[Collection("engine")]
public sealed class LegacyAnimationTests : IDisposable
{
    private readonly List<string> _warnings = new();

    public LegacyAnimationTests() => EngineLog.Sink = (s, m) => { if (s == LogSeverity.Warning) _warnings.Add(m); };

    public void Dispose() => EngineLog.Sink = null;

    /// <summary>x from <paramref name="from"/> to <paramref name="to"/> over one second.</summary>
    internal static AnimationClip Slide(string name, float from, float to, WrapMode wrap = WrapMode.Default, string events = "") =>
        AnimationFormat.ReadClip($$"""
            { "wrapMode": "{{wrap}}", "curves": [ { "property": "localPosition.x", "keys": [[0, {{from}}], [1, {{to}}]] } ], "events": [{{events}}] }
            """, name + ".anim", name);

    /// <summary>
    /// Needs at least one clip, since the first becomes the default. The object is inactive while
    /// the component is filled in, because activation is what starts the default clip and it must
    /// find the clips already there.
    /// </summary>
    private static (EngineContext ctx, Transform t, Animation anim) Fresh(params AnimationClip[] clips)
    {
        var ctx = EngineContext.Reset();
        var go = new GameObject("door");
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        anim.Clips = clips;
        anim.Clip = clips[0];
        go.SetActive(true); // plays the default clip by itself
        return (ctx, go.Transform, anim);
    }

    /// <summary>
    /// For 1.25 s, Loop wraps to 0.25 s and gives x = 2.5, while PingPong is on its way back at
    /// 0.75 s and gives 7.5. Once and ClampForever both show 10 and differ only in whether the clip
    /// still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.25f, 10f, false)]         // its last frame shown, then it stops
    [InlineData(WrapMode.ClampForever, 1.25f, 10f, true)]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f, true)]
    [InlineData(WrapMode.Once, 0.5f, 5f, true)]
    public void WrapModesDecideWhatHappensAtTheEnd(WrapMode wrap, float seconds, float x, bool playing)
    {
        var (ctx, t, anim) = Fresh(Slide("open", 0, 10, wrap));
        // The small margin keeps rounding in the sum from adding a step: 1.25 gives five steps and
        // 0.5 gives two.
        for (float s = 0; s < seconds - 1e-4f; s += 0.25f) ctx.Loop.Step(0.25f);
        Assert.Equal(x, t.LocalPosition.X, 4);
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Equal(playing, anim.IsPlayingState("open"));
    }

    [Fact]
    public void CrossFadeBlendsThenStopsTheOldClipAndAQueuedClipWaitsForTheOthers()
    {
        // Each clip holds a constant x (0, 10, 20), so the position read back shows the blend
        // weights directly: half way through the fade, 0 and 10 give 5.
        var (ctx, t, anim) = Fresh(Slide("enter", 0, 0), Slide("hold", 10, 10, WrapMode.Loop), Slide("loop", 20, 20, WrapMode.Loop));
        anim["enter"]!.Speed = 2f; // a one-shot of half a second
        anim.CrossFade("hold", 0.5f);
        ctx.Loop.Step(0.25f);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        ctx.Loop.Step(0.25f);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(new[] { false, true, false }, anim.Select(s => s.Enabled));

        // Play also ends the looping "hold". That matters for the next line: a queued clip waits
        // for the others to finish, and a loop would not finish by itself.
        anim.Play("enter");
        Assert.NotNull(anim.CrossFadeQueued("loop", 0f));
        // At speed 2 the one-second clip is only half done after this step, so the queue must
        // still be waiting.
        ctx.Loop.Step(0.25f);
        Assert.False(anim.IsPlayingState("loop"));
        ctx.Loop.Step(0.25f); // enter ends and the queue moves on
        Assert.True(anim.IsPlayingState("loop"));
        Assert.False(anim.IsPlayingState("enter"));
    }

    /// <summary>
    /// Each of the three calls adds its own warning, and each reports failure in its own way:
    /// false, nothing, or null. The playing clip keeps its place at x = 5.
    /// </summary>
    [Fact]
    public void AMissingClipLogsOneWarningAndChangesNothing()
    {
        var (ctx, t, anim) = Fresh(Slide("open", 0, 10, WrapMode.Loop));
        ctx.Loop.Step(0.5f);
        Assert.False(anim.Play("shut"));
        anim.CrossFade("shut");
        Assert.Null(anim.CrossFadeQueued("shut"));
        Assert.Equal(3, _warnings.Count);
        Assert.All(_warnings, w => Assert.Contains("Animation on 'door': no clip 'shut'", w));
        Assert.True(anim.IsPlayingState("open"));
        Assert.Equal(5f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void StatesListInOrderTakeSpeedsAndEventsFireAsTheyArePassed()
    {
        var log = new List<string>();
        var (ctx, t, anim) = Fresh(Slide("a", 0, 10, WrapMode.Loop, """{ "time": 0.5, "function": "Mark", "string": "half" }"""), Slide("b", 0, 1));
        // The receiver joins after the clip was started by activation, so event targets cannot
        // have been fixed at that moment.
        t.GameObject.AddComponent<Marker>().Log = log;
        Assert.Equal(new[] { "a", "b" }, anim.States.Select(s => s.Name));
        anim["a"]!.Speed = 2f;
        // Eight steps make one second, which at speed 2 is two seconds of clip time; the mark at
        // 0.5 is passed at 0.5 and again at 1.5.
        for (int i = 0; i < 8; i++) ctx.Loop.Step(0.125f); // two turns of the loop
        Assert.Equal(new[] { "half", "half" }, log);
    }

    /// <summary>
    /// Paths read field, component, member and an optional channel. At 0.5 s Brightness is 2,
    /// Tint.g 0.5 and Aim.z -1, while _level lands on 2.5 and rounds to 2. The curve for the absent
    /// component "Missing" is passed over without an exception.
    /// </summary>
    [Fact]
    public void ClipsAnimateNumberVectorAndColourFieldsOfComponents()
    {
        var clip = AnimationFormat.ReadClip("""
            { "curves": [ { "property": "field.Lamp.Brightness", "keys": [[0, 0], [1, 4]] },
                          { "property": "field.Lamp.Tint.g", "keys": [[0, 0], [1, 1]] },
                          { "property": "field.Lamp.Aim.z", "keys": [[0, 0], [1, -2]] },
                          { "property": "field.Lamp.Label.x", "keys": [[0, 1]] },
                          { "property": "field.Lamp._level", "keys": [[0, 0], [1, 5]] },
                          { "property": "field.Missing.Brightness", "keys": [[0, 1]] } ] }
            """, "lamp.anim", "lamp");
        EngineContext.Reset();
        var go = new GameObject("lamp");
        var lamp = go.AddComponent<Lamp>();
        clip.SampleAnimation(go, 0.5f);
        Assert.Equal((2f, 0.5f, 1f, -1f), (lamp.Brightness, lamp.Tint.G, lamp.Tint.R, lamp.Aim.Z));
        Assert.Equal("on", lamp.Label); // a field that is not a number is left alone
        Assert.Equal(2, lamp.Level); // a whole number, rounded to even; a private field marked for files too
        // A path that names a component but no member is refused when the clip is read, not later
        // when it is sampled.
        Assert.Throws<TemplateFormatException>(() => AnimationFormat.ReadClip("""{ "curves": [ { "property": "field.Lamp", "keys": [[0, 1]] } ] }""", "x.anim", "x"));
    }

    /// <summary>
    /// Starting values differ from the sampled ones, so a write that never happens shows up. White
    /// tint also proves that animating green leaves red at 1. Aim is a property, the others are
    /// fields.
    /// </summary>
    private sealed class Lamp : MonoBehaviour
    {
        public float Brightness = -1f;
        public Color Tint = Color.White;
        public System.Numerics.Vector3 Aim { get; set; }
        public string Label = "on";
        [SerializeField] private int _level = -1;
        public int Level => _level;
    }

    private sealed class Marker : MonoBehaviour
    {
        public List<string> Log = new();
        public void Mark(string s) => Log.Add(s);
    }
}
