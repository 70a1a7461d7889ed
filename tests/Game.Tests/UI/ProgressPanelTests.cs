/*
 * Tests two progress bars, GroupProgressPanel and MoreProgressPanel, and two mesh graphics,
 * MeshImage and MeshText. The bars are built under an inactive root and switched on when their
 * segments and settings are in place; Step then moves the loop, and the tests read colours, scales
 * and fill amounts from the segments' images. The mesh graphics need no frame for their geometry:
 * Built calls their mesh hook directly and returns the vertices and the index count. Quad supplies
 * small meshes whose corners make the expected positions easy to work out.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>Segmented and timed progress bars and the graphics drawn from meshes.</summary>
[Collection("game")]
public sealed class ProgressPanelTests : IDisposable
{
    private readonly TestEnv _t = new();

    public void Dispose() => _t.Dispose();

    private void Step(float dt = 0.1f) => _t.Ctx.Loop.Step(dt);

    /// <summary>
    /// The width matters for MoreProgressPanel, which shares its time out by it; SetParent with
    /// false keeps the local values instead of the world position.
    /// </summary>
    private static GameObject Segment(Transform parent, string name, float width)
    {
        var go = GameObject.CreateUI(name);
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 20);
        return go;
    }

    private (GroupProgressPanel Panel, Image[] Images) NewGroup(int n)
    {
        var root = GameObject.CreateUI("bar");
        // Inactive until the child list, colours and scale are set, so the panel comes alive with
        // its settings complete.
        root.SetActive(false);
        var images = Enumerable.Range(0, n).Select(i => Segment(root.Transform, "s" + i, 10).AddComponent<Image>()).ToArray();
        var panel = root.AddComponent<GroupProgressPanel>();
        panel.childList = images.Select(i => (GameObject?)i.GameObject).ToList();
        panel.normalColor = new Color(0.2f, 0.2f, 0.2f, 1);
        panel.fillColor = new Color(1, 0.5f, 0, 1);
        panel.isScale = true;
        panel.selectScale = new Vector3(1.5f);
        root.SetActive(true);
        return (panel, images);
    }

    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.499f, 2)]   // 2/4 <= 0.499 + 0.001
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    [InlineData(-3f, 0)]
    public void ValuesFillTheFirstSegmentsAndEnlargeTheLastFilled(float value, int filled)
    {
        // Segment i, counted from 1, fills when i / 4 <= value + 0.001. At 0 the first would need
        // 0.25, so none fills; at 1 all four do.
        var (panel, images) = NewGroup(4);
        panel.SetValue(value);
        Step();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i < filled ? panel.fillColor : panel.normalColor, images[i].Color);
            // Two filled segments enlarge index 1; with none filled the comparison is with -1,
            // which matches no segment.
            Assert.Equal(i == filled - 1 ? new Vector3(1.5f) : Vector3.One, images[i].Transform.LocalScale);
        }
    }

    [Fact]
    public void OnlyAChangeRedrawsAndBadSegmentsAreLeftOutWithAnError()
    {
        var (panel, images) = NewGroup(2);
        // This frame uses up the first drawing, so the black painted next can be overwritten only
        // by a later change of value.
        Step();
        images[0].Color = Color.Black;
        Step();
        Assert.Equal(Color.Black, images[0].Color); // no change, no redraw
        panel.value = 1f; // written by a script: seen on the next frame
        Step();
        Assert.Equal(panel.fillColor, images[0].Color);

        var bare = GameObject.CreateUI("bare");
        // One null, one repeated segment and one object without an Image; the first occurrence of
        // s0 is kept and the order of the others holds.
        panel.childList = new List<GameObject?> { images[0].GameObject, null, images[0].GameObject, bare, images[1].GameObject };
        panel.Init();
        Assert.Equal(new[] { images[0].GameObject, images[1].GameObject }, panel.childArrayList);
        // The scale list runs parallel to childArrayList, so entries left out must be missing from
        // both.
        Assert.Equal(2, panel.childInitScaleList.Count);
        var log = _t.LogMessages();
        Assert.Contains("Found Exist Same ChildControl In GroupProgressPanel --------- s0", log);
        Assert.Contains("Not Found Image In ChildControl --------- bare", log);
    }

    private MoreProgressPanel NewRow(float total, params float[] widths)
    {
        var root = GameObject.CreateUI("row");
        // The row works out its times when it is switched on, so the total time and the segments
        // have to be in place before that.
        root.SetActive(false);
        var row = root.AddComponent<MoreProgressPanel>();
        row.totalTime = total;
        foreach (var (w, i) in widths.Select((w, i) => (w, i)))
        {
            var image = Segment(root.Transform, "p" + i, w).AddComponent<Image>();
            // Segments begin full, so the zeros read after activation show that the row emptied
            // them itself.
            image.FillAmount = 1f;
            row.progreessList.Add(image.GameObject);
        }
        root.SetActive(true);
        return row;
    }

    private static float[] Fills(MoreProgressPanel row) => row.progreessList.Select(s => s!.GetComponent<Image>()!.FillAmount).ToArray();

    [Fact]
    public void SegmentsFillInTurnForTheirShareOfTheTimeAndStayFullAtTheEnd()
    {
        var row = NewRow(3f, 100, 100, 200);
        // The widths add up to 400, so 100 gets 100 / 400 * 3 = 0.75 s and 200 gets 1.5 s.
        Assert.Equal(new[] { 0.75f, 0.75f, 1.5f }, row.progressTimeList);
        Assert.Equal(new[] { 0f, 0f, 0f }, Fills(row));
        row.Play();
        Step(0.5f);
        Step(0.5f);
        Assert.Equal(1f, row.playTime, 4);
        // At 1 s the first share of 0.75 s is used up and the second has run for 0.25 of its 0.75
        // s, which is a third.
        Assert.Equal(new[] { 1f, 1f / 3f, 0f }, Fills(row), new Near());

        // Stop keeps playTime, so a whole second passes without counting.
        row.Stop();
        Step(1f);
        Assert.Equal(1f, row.playTime, 4);
        row.PlayProgress(); // empties, then goes on where it stopped
        Step(0.5f);
        // 1.5 s is exactly the first two shares, so the third segment has yet to begin.
        Assert.Equal(new[] { 1f, 1f, 0f }, Fills(row), new Near());
        // This reaches the total of 3 s: playing ends and playTime goes back to 0, but the fills
        // are left at 1.
        Step(1.5f);
        Assert.False(row.IsPlaying());
        Assert.Equal(0f, row.playTime);
        Assert.Equal(new[] { 1f, 1f, 1f }, Fills(row));
    }

    [Theory]
    [InlineData(0f, 100f, 100f)]   // no time: full at once
    [InlineData(2f, 0f, 0f)]       // no width yet: equal shares
    public void ATotalOfZeroFillsWithoutANumberGoingWrong(float total, float w1, float w2)
    {
        var row = NewRow(total, w1, w2);
        // A share of a total width of 0 would be 0 / 0, which is NaN in floats and would pass on
        // to the fill amounts.
        Assert.All(row.progressTimeList, t => Assert.True(float.IsFinite(t)));
        row.Play();
        // With 2 s in equal shares each segment gets 1 s, so 1.01 s fills the first and 0.01 of
        // the second.
        Step(total / 2f + 0.01f);
        Assert.All(Fills(row), f => Assert.True(float.IsFinite(f)));
        if (total == 0f) Assert.Equal(new[] { 1f, 1f }, Fills(row));
        else Assert.Equal(new[] { 1f, 0.01f }, Fills(row), new Near());
    }

    [Fact]
    public void ResetAlphaDuringAFadeEndsItClosedAndOpaque()
    {
        var row = NewRow(1f, 100, 100);
        row.Play();
        // Two seconds run well past the total of 1 s, so the fade begins on a row that has
        // finished filling.
        Step(2f);
        row.FadeOut(1f, 1f, 0f);
        Step(0.1f);
        Step(0.5f);
        var first = row.progreessList[0]!.GetComponent<Image>()!;
        Assert.InRange(first.Color.A, 0.01f, 0.99f);
        // A reset in mid-fade has to drop the tween as well, or its next frame would write the
        // alpha again.
        row.ResetAlpha();
        Assert.Equal(new[] { 0f, 0f }, Fills(row));
        Assert.Equal(1f, first.Color.A);
        Assert.Null(row.mTweener);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must have equal hashes, so
        /// one constant serves for every float.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// The corners run from lower left through upper left and upper right to lower right, centred
    /// on zero, and make two triangles: 4 vertices and 6 indices. Without colours the mesh carries
    /// none.
    /// </summary>
    private static Mesh Quad(float w, float h, Color32[]? colors = null)
    {
        var m = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-w / 2, -h / 2, 0), new Vector3(-w / 2, h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(w / 2, -h / 2, 0) },
            Uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
        };
        if (colors is not null) m.Colors32 = colors;
        m.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        m.RecalculateBounds();
        return m;
    }

    // the graphic's mesh-building hook, as the canvas calls it
    private static (List<UIVertex> Verts, int IndexCount) Built(Graphic g)
    {
        var vh = new VertexHelper();
        // The hook is not public, hence reflection. Looking it up on Graphic is enough, because
        // Invoke on a virtual method runs the override of the object passed in.
        typeof(Graphic).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(g, new object[] { vh });
        var verts = new List<UIVertex>();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = default(UIVertex);
            vh.PopulateUIVertex(ref v, i);
            verts.Add(v);
        }
        return (verts, vh.CurrentIndexCount);
    }

    private static MeshImage NewMeshImage(Mesh? mesh, float w = 200, float h = 100)
    {
        var go = GameObject.CreateUI("mesh");
        ((RectTransform)go.Transform).SizeDelta = new Vector2(w, h);
        // The filter is added before the image, and a null mesh leaves the object without a
        // filter.
        if (mesh is not null) go.AddComponent<MeshFilter>().SharedMesh = mesh;
        return go.AddComponent<MeshImage>();
    }

    [Fact]
    public void AMeshIsStretchedToTheRectAndColouredByItsMode()
    {
        var red = new Color32(255, 0, 0, 255);
        var image = NewMeshImage(Quad(2, 1, new[] { red, red, red, new Color32(0, 0, 255, 128) }));
        image.isScale = true;
        var (verts, _) = Built(image);
        // The mesh is 2 by 1 and the rect 200 by 100, so both axes grow by 100 and the corner (-1,
        // -0.5) lands on (-100, -50).
        Assert.Equal(new Vector3(-100, -50, 0), verts[0].Position);
        Assert.Equal(new Vector3(100, 50, 0), verts[2].Position);
        Assert.Equal(Vector2.UnitY, verts[1].Uv0);
        Assert.Equal(new Color32(0, 0, 255, 128), verts[3].Color); // white multiplies to the mesh's own

        image.Color = new Color(0, 1, 0, 1);
        image.colorType = MeshImage.ColorType.overwrite;
        // Overwriting ignores the mesh's colours altogether: the blue corner with alpha 128 turns
        // opaque green like the rest.
        Assert.All(Built(image).Verts, v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));

        // no colours to multiply: white; a flat mesh keeps its size on its flat axis
        var flat = NewMeshImage(Quad(2, 0));
        flat.isScale = true;
        flat.Color = new Color(0.5f, 1, 1, 1);
        var (fv, _) = Built(flat);
        Assert.Equal(new Vector3(-100, 0, 0), fv[0].Position);
        // Half of 255 is 127.5 and comes out as 127, so the channel is cut down, not rounded up.
        Assert.Equal(new Color32(127, 255, 255, 255), fv[0].Color);

        Assert.Empty(Built(NewMeshImage(null)).Verts);
    }

    [Fact]
    public void TheLoadingAndAlphaGoToAnOwnCopyOfTheMaterial()
    {
        var shared = new Material(Graphic.LoadingShader) { Name = "bar" };
        shared.SetFloat("_other", 7f);
        var go = GameObject.CreateUI("mesh");
        // Inactive so that isUseNewMaterial is set before the image wakes; the copy is there once
        // the object is switched on.
        go.SetActive(false);
        var image = go.AddComponent<MeshImage>();
        image.Material = shared;
        image.isUseNewMaterial = true;
        go.SetActive(true);
        Assert.NotSame(shared, image.Material);
        Assert.Equal(7f, image.Material!.GetFloat("_other"));

        image.SetLoading(40f);
        image.SetColorAlpha(0.25f);
        image.SetColor("_Tint", Color.Black);
        Assert.Equal(40f, image.Material.GetFloat(Graphic.LoadingProperty));
        Assert.Equal(0.25f, image.Material.GetFloat(Graphic.AlphaProperty));
        Assert.Equal(Color.Black, image.Material.GetColor("_Tint"));
        // The shared material never gains the loading property, so other graphics that use it are
        // not touched by this one's progress.
        Assert.False(shared.HasProperty(Graphic.LoadingProperty));

        // without a material of its own nothing is written into the shared default one
        var plain = NewMeshImage(null);
        plain.SetLoading(10f);
        // The value is still kept in the component, although no material receives it.
        Assert.Equal(10f, plain.loading);
        Assert.False(Graphic.DefaultMaterial.HasProperty(Graphic.LoadingProperty));
    }

    [Fact]
    public void AMeshTextIsCentredOnItsAdvancesAndSkipsCharactersItHasNoMeshFor()
    {
        var go = GameObject.CreateUI("digits");
        var text = go.AddComponent<MeshText>();
        text.chars = new[] { new MeshChar { code = 'a', mesh = Quad(1, 1) }, new MeshChar { code = 'b', mesh = Quad(1, 1) } };
        text.isSameSize = true;
        text.charSpace = 1f;
        text.text = "ab";
        var (verts, indexCount) = Built(text);
        Assert.Equal(8, verts.Count);
        // Vertices 0 to 3 belong to a and 4 to 7 to b. Two advances of 1 centre on zero at +0.5
        // and -0.5, and the first character takes the larger X.
        Assert.Equal(-0.5f + 0.5f, verts[0].Position.X, 4); // a shifted by +0.5
        Assert.Equal(-0.5f - 0.5f, verts[4].Position.X, 4); // b by -0.5
        Assert.Equal(-0.01f, verts[4].Position.Z, 4);
        Assert.Equal(12, indexCount);

        text.text = "a?b";
        var (skipped, _) = Built(text);
        Assert.Equal(8, skipped.Count);
        Assert.Equal(-1f, skipped[4].Position.X, 4); // the unknown character took no room
        // Depth goes by the index in the string, not by the characters drawn: b is at index 2
        // here, so its Z is 2 * -0.01, while its X is the same as in "ab".
        Assert.Equal(-0.02f, skipped[4].Position.Z, 4);
        Assert.Same(text.chars[1], text.GetChar('b'));
        Assert.Null(text.GetChar('?'));

        text.text = "";
        Assert.Empty(Built(text).Verts);
    }
}
