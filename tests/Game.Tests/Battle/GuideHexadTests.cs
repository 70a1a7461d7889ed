/*
 * Checks that guideHexad plays its three tutorial steps as one chain and turns its two rings
 * independently of them. The constructor finds the guide's Transform fields by reflection, gives
 * each one a part, then places the columns and hides what later steps reveal. A test calls
 * StartAnime_step1 once and moves time with Tweens.Update, so steps 2 and 3 can start only through
 * the completion of earlier tweens. The rings are driven by the engine loop instead.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>The tutorial's three steps on a tween clock moved by hand, and its rings.</summary>
[Collection("game")]
public sealed class GuideHexadTests : IDisposable
{
    /// <summary>
    /// Goes into move_time as the length of one step; the tests advance the tween clock in shares
    /// of it.
    /// </summary>
    private const float Unit = 2f;
    /// <summary>
    /// Parts start at alpha 0.2, so a later Color.White proves that the light tween of that part
    /// ran to its end.
    /// </summary>
    private static readonly Color Dim = new(1f, 1f, 1f, 0.2f);

    private readonly TestEnv _env = new();
    private readonly guideHexad _guide;
    /// <summary>
    /// Keyed by field name, so the names used in the tests must match guideHexad's fields exactly;
    /// a wrong one throws on lookup.
    /// </summary>
    private readonly Dictionary<string, Transform> _parts = new();

    public GuideHexadTests()
    {
        var root = GameObject.CreateUI("Guide");
        _guide = root.AddComponent<guideHexad>();
        _guide.move_time = Unit;
        // GetFields returns public fields only, so a new public Transform field on the guide gets
        // its part here without further setup.
        foreach (var field in typeof(guideHexad).GetFields().Where(f => f.FieldType == typeof(Transform)))
        {
            var part = GameObject.CreateUI(field.Name);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<Image>().Color = Dim;
            field.SetValue(_guide, part.Transform);
            _parts[field.Name] = part.Transform;
        }
        // the first column stands in its three rows; the second waits above
        for (int k = 1; k <= 4; k++) Y("C1_" + k, 300 - 100 * k);
        for (int k = 1; k <= 7; k++) Y("C2_" + k, 400);
        // what the later steps show waits hidden
        foreach (var name in _parts.Keys.Where(n => n.Contains("Effect", StringComparison.Ordinal) || n is "portrait_2" or "portrait_3" or "portrait_4"))
            _parts[name].GameObject.SetActive(false);
        // closeButton is filled by hand because it holds a GameObject, which the loop over
        // Transform fields passes by.
        var close = GameObject.CreateUI("Close");
        close.SetActive(false);
        _guide.closeButton = close;
    }

    public void Dispose() => _env.Dispose();

    private void Y(string name, float y) => _parts[name].LocalPosition = new Vector3(0, y, 0);
    private bool Shown(string name) => _parts[name].GameObject.ActiveSelf;
    private float LocalY(string name) => _parts[name].LocalPosition.Y;
    private Color Colour(string name) => _parts[name].GameObject.GetComponent<Image>()!.Color;

    [Fact]
    public void Each_step_starts_when_the_light_of_the_step_before_completes()
    {
        _guide.StartAnime_step1();
        // The rows must equal the heights the constructor gave C1_1, C1_2 and C1_3.
        Assert.Equal((200f, 100f, 0f), (_guide.row_1, _guide.row_2, _guide.row_3));
        Assert.False(Shown("portrait_1") || Shown("t_out") || Shown("t_in") || Shown("finger") || Shown("C2_1"));
        Assert.True(Shown("portrait_2") && Shown("greenTipEffect"));
        Assert.Equal(new Vector3(2f), _parts["landScapeLeft"].LocalScale);

        // the pops wait half a unit, then shrink back and light up by the end of the unit
        Tweens.Update(Unit / 2 - 0.01f);
        Assert.Equal(new Vector3(2f), _parts["landScapeRight"].LocalScale);
        Assert.True(LocalY("C2_2") < 400 && LocalY("C2_2") > 200); // out-exponential: most of the way early
        Tweens.Update(0.02f);
        Assert.True(_parts["landScapeRight"].LocalScale.X < 2f);
        Assert.False(Shown("portrait_3"));

        // Time is now 0.99 + 0.02 + 1 = 2.01 s, just past the 2 s unit, so step 1 completes and
        // step 2 starts within this same update.
        Tweens.Update(Unit / 2);
        Assert.Equal((200f, 100f, 0f), (LocalY("C2_2"), LocalY("C2_3"), LocalY("C2_4")));
        Assert.Equal(Color.White, Colour("C2_4"));
        Assert.Equal(Vector3.One, _parts["landScapeLeft"].LocalScale);
        Assert.Equal(Color.White, Colour("landScapeLeft"));
        // step 2 is running
        Assert.True(Shown("portrait_3") && Shown("greenExplode_Effect_1") && Shown("greenExplode_Effect_2") && Shown("nextTipEffect"));
        Assert.False(Shown("portrait_2") || Shown("C1_1") || Shown("C2_2") || Shown("greenTipEffect") || Shown("landscape"));
        Assert.Equal(new Vector3(2f), _parts["rectTop"].LocalScale);

        Tweens.Update(Unit);
        // The first column has moved up one row: C1_2 from 100 to 200, C1_3 from 0 to 100, and
        // C1_4 from its start at 300 - 400 = -100 to 0.
        Assert.Equal((200f, 100f, 0f), (LocalY("C1_2"), LocalY("C1_3"), LocalY("C1_4")));
        // C2_3 and C2_4 also rise one row, while C2_5 comes down from 400 into the freed bottom
        // row.
        Assert.Equal((200f, 100f, 0f), (LocalY("C2_3"), LocalY("C2_4"), LocalY("C2_5")));
        Assert.Equal(Color.White, Colour("C1_4"));
        // step 3 is running
        Assert.True(Shown("portrait_4") && Shown("nextExplode_Effect_1") && Shown("nextExplode_Effect_2"));
        Assert.False(Shown("portrait_3") || Shown("C2_4") || Shown("C2_5") || Shown("nextTipEffect") || Shown("rect") || Shown("greenExplode_Effect_1"));
        Assert.False(_guide.closeButton!.ActiveSelf);

        Tweens.Update(Unit);
        Assert.Equal((100f, 0f), (LocalY("C2_6"), LocalY("C2_7")));
        Assert.Equal(Color.White, Colour("C2_7"));
        Assert.True(_guide.closeButton.ActiveSelf);
        Assert.Equal(400f, LocalY("C2_1")); // never moved
    }

    [Fact]
    public void Killing_the_light_of_step_one_stops_the_chain()
    {
        _guide.StartAnime_step1();
        // The light tween is registered under the Image, so killing by that key leaves the move of
        // C2_2 running to 200 but drops the completion that would start step 2.
        Tweens.Kill(_parts["C2_4"].GameObject.GetComponent<Image>());
        Tweens.Update(Unit * 4);
        Assert.Equal(200f, LocalY("C2_2"));
        Assert.False(Shown("portrait_3"));
        Assert.False(_guide.closeButton!.ActiveSelf);
    }

    [Fact]
    public void The_rings_turn_a_degree_a_frame_in_opposite_directions_without_the_steps()
    {
        // One step here and ten in the loop make 11 degrees; the inner ring turns the other way
        // and reads 360 - 11 = 349.
        _env.Ctx.Loop.Step(0.016f);
        for (int i = 0; i < 10; i++) _env.Ctx.Loop.Step(0.016f);
        Assert.Equal(11f, _guide.zOut, 3);
        Assert.Equal(11f, _parts["t_out"].LocalEulerAngles.Z, 3);
        Assert.Equal(349f, _parts["t_in"].LocalEulerAngles.Z, 3);

        // the outer ring wraps from 360 back to 0
        _parts["t_out"].LocalEulerAngles = new Vector3(0, 0, 359.5f);
        // 359.5 + 1 passes 360, and the angle restarts at exactly 0 rather than keeping the 0.5
        // left over.
        _env.Ctx.Loop.Step(0.016f);
        Assert.Equal(0f, _guide.zOut);
    }
}
