/*
 * Checks that SkeletonJson.Parse and BindAtlas turn the puppet JSON into linked skeleton data, and
 * that wrong input raises a SkeletonFormatException carrying the file, the JSON path and the
 * problem. The malformed cases start from the same valid JSON and Edit applies one change to it,
 * written as path=value, so the reported error can be traced to that change. The rows address the
 * puppet by index and name, so a change to its bones, slots or animations has to be matched here.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Tests.Skeletal;

public class SkeletonJsonTests
{
    [Fact]
    public void ReadsBonesSlotsSkinsAndAnimations_AttachmentsTakeTheirSpritesPlace()
    {
        var data = SkeletonFixture.Data();
        Assert.Equal("puppet", data.Name);
        Assert.Equal(new[] { "root", "arm" }, data.Bones.Select(b => b.Name));
        // Same rather than Equal: the parent name must resolve to the very bone object in the
        // list, not to a copy.
        Assert.Same(data.Bones[0], data.FindBone("arm")!.Parent);
        Assert.Equal(0.2f, data.DefaultMix);
        // "swing" states no duration, so its length comes from its last key, at 1 s.
        Assert.Equal(1f, data.FindAnimation("swing")!.Duration);
        Assert.Equal(2f, data.FindAnimation("hide")!.Duration); // longer than its keys, as the file says
        Assert.Null(data.FindAnimation("jump"));
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), data.FindSlot("hand")!.Color);

        // "dot" takes the sprite's own 2 x 2 size and its corner of the 16 x 8 atlas
        var hand = data.DefaultSkin!.GetAttachment(1, "hand")!;
        Assert.Equal((2f, 2f), (hand.Width, hand.Height));
        // The sprite's rectangle starts at (14, 6) and is 2 x 2, so dividing its corners by the 16
        // x 8 atlas gives (14/16, 6/8) and (16/16, 8/8).
        Assert.Equal(new Vector2(14 / 16f, 6 / 8f), hand.Uvs[0]);
        Assert.Equal(new Vector2(1f, 1f), hand.Uvs[2]);
        Assert.Equal(new Vector2(0f, -1f), hand.Offsets[0]); // centred at x = 1 in bone space
        Assert.Equal(6f, data.FindSkin("gloved")!.GetAttachment(1, "hand")!.Width);
    }

    /// <summary>
    /// The expected path can differ from the edited one. With the parent removed there is no key
    /// left to name, so the bone itself is reported; with the first rotate key moved to 2 s the
    /// second is reported, because its 1 s now comes too early.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // what to change in the fixture, the JSON path and a word of the problem
        { "$.bones[1].parent=hip", "$.bones[1].parent", "no bone 'hip'" },
        { "$.bones[1].parent=", "$.bones[1]", "needs a parent" },
        { "$.bones[0].parent=arm", "$.bones[0].parent", "no bone 'arm' before" },
        { "$.bones[1].x=\"ten\"", "$.bones[1].x", "expected a number" },
        { "$.bones[1].rotaton=5", "$.bones[1].rotaton", "unknown key" },
        { "$.slots[0].bone=leg", "$.slots[0].bone", "no bone 'leg'" },
        { "$.slots[0].attachment=tail", "$.slots[0].attachment", "no skin has an attachment 'tail'" },
        { "$.slots[1].color=\"pink\"", "$.slots[1].color", "colour" },
        { "$.skins[0].attachments.tail={}", "$.skins[0].attachments.tail", "no slot 'tail'" },
        { "$.skins[1].name=\"default\"", "$.skins[1].name", "defined twice" },
        { "$.animations.swing.bones.arm.rotate[1].time=-1", "$.animations.swing.bones.arm.rotate[1].time", "negative" },
        { "$.animations.swing.bones.arm.rotate[0].time=2", "$.animations.swing.bones.arm.rotate[1].time", "time order" },
        { "$.animations.swing.bones.arm.rotate[0].curve=\"bouncy\"", "$.animations.swing.bones.arm.rotate[0].curve", "unknown curve" },
        { "$.animations.swing.bones.leg={}", "$.animations.swing.bones.leg", "no bone 'leg'" },
        { "$.animations.swing.events[0].name=miss", "$.animations.swing.events[0].name", "no event 'miss'" },
        { "$.animations.hide.duration=0.5", "$.animations.hide.duration", "shorter than the last key" },
        { "$.animations.lift.bones.root.translate=[]", "$.animations.lift.bones.root.translate", "at least one key" },
        { "$.atlas=", "$.atlas", "need an atlas" },
        { "$.bones=[]", "$.bones", "at least one bone" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AMalformedFileFailsWithTheFileAndTheJsonPath(string change, string path, string problem)
    {
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Parse(Edit(SkeletonFixture.Json, change), "puppet.skeleton"));
        Assert.Equal("puppet.skeleton", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"puppet.skeleton: at {path}: ", e.Message);
    }

    [Fact]
    public void BadJsonAndASpriteTheAtlasLacksFailToo()
    {
        var bad = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Parse("{\"bones\": [", "x.skeleton"));
        Assert.Equal("$", bad.JsonPath);
        Assert.Contains("bad JSON (line 1", bad.Problem);

        // Parsing succeeds without an atlas, since sprite names are looked up only when binding;
        // the lookup then finds nothing and the first skin's body is reported.
        var data = SkeletonJson.Parse(SkeletonFixture.Json, "puppet.skeleton");
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.BindAtlas(data, "puppet.skeleton", 16, 8, _ => null));
        Assert.StartsWith("$.skins[0].attachments.body.body.sprite", e.JsonPath);
        Assert.Contains("no sprite 'box'", e.Problem);
    }

    /// <summary>Sets (or with nothing after '=' removes) the value at a simple JSON path.</summary>
    private static string Edit(string json, string change)
    {
        // Splits at the first '=' and drops the leading "$.", so "$.bones[1].parent=hip" gives the
        // path "bones[1].parent" and the value "hip".
        int eq = change.IndexOf('=');
        var path = change[2..eq];
        var value = change[(eq + 1)..];
        var root = JsonNode.Parse(json)!;
        // An index becomes a part of its own: "bones[1].parent" turns into "bones", "[1]",
        // "parent". The loop stops before the last part because a value is replaced through its
        // parent; the parts before it must already exist.
        var parts = path.Replace("[", ".[").Split('.');
        JsonNode parent = root;
        for (int i = 0; i < parts.Length - 1; i++) parent = Step(parent, parts[i])!;
        var last = parts[^1];
        // A value that starts like a JSON string, object, array or number is parsed as it stands;
        // a bare word such as hip gets quotes first, so true would become a string too.
        JsonNode? v = value.Length == 0 ? null : JsonNode.Parse(value.StartsWith('"') || value.StartsWith('{') || value.StartsWith('[') || char.IsDigit(value[0]) || value[0] == '-' ? value : $"\"{value}\"");
        // An array element is overwritten in place, so an empty value would leave a JSON null
        // there; an object key is removed.
        if (last.StartsWith('[')) parent.AsArray()[int.Parse(last[1..^1])] = v;
        else if (v is null) parent.AsObject().Remove(last);
        else parent.AsObject()[last] = v;
        return root.ToJsonString();
    }

    private static JsonNode? Step(JsonNode n, string part) => part.StartsWith('[') ? n.AsArray()[int.Parse(part[1..^1])] : n[part];
}
