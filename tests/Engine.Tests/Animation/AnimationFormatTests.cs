/*
 * Checks how AnimationFormat turns JSON text into clips and controllers, and how it reports text
 * it can't accept. The good cases read one document and examine the result, including values
 * between keys. The malformed cases expect a TemplateFormatException whose JsonPath leads to the
 * faulty element, so that a person can find it in the file. The controller cases share one valid
 * text and damage a single place in it per row.
 */
namespace Engine.Tests;

public class AnimationFormatTests
{
    [Fact]
    public void ClipReadsCurvesEventsAndWrapMode()
    {
        // The three curves differ on purpose: plain pairs on a position, plain pairs on an on/off
        // property, and four-number keys whose last two numbers are tangents. The events are
        // listed out of time order.
        var clip = AnimationFormat.ReadClip("""
            { "wrapMode": "Loop",
              "curves": [ { "path": "a/b", "property": "localPosition.y", "keys": [[0, 0], [1, 10], [2, 0]] },
                          { "property": "active", "keys": [[0, 0], [0.5, 1]] },
                          { "property": "color.a", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] } ],
              "events": [ { "time": 1.5, "function": "Step", "string": "left" }, { "time": 0.25, "function": "Step", "int": 2 } ] }
            """, "Anim/Walk.anim", "Walk");
        // The JSON gives no length, so the 2 comes from the latest key, the one at time 2 in the
        // first curve.
        Assert.Equal(("Walk", 2f, WrapMode.Loop), (clip.Name, clip.Length, clip.WrapMode));
        var y = clip.Curves[0].Curve;
        Assert.Equal(5f, y.Evaluate(0.5f), 4);   // straight lines between keys
        Assert.Equal(5f, y.Evaluate(1.5f), 4);
        Assert.Equal(10f, y.Evaluate(1f));
        Assert.Equal(0f, y.Evaluate(9f));        // holds after the last key
        var active = clip.Curves[1].Curve;
        Assert.Equal(0f, active.Evaluate(0.49f)); // steps
        Assert.Equal(1f, active.Evaluate(0.5f));
        Assert.Equal(0.5f, clip.Curves[2].Curve.Evaluate(0.5f), 4); // flat tangents: smooth, through the middle
        // With flat tangents the curve follows 3t² - 2t³. At t = 0.25 that is 0.1875 - 0.03125 =
        // 0.15625, where a straight line would give 0.25; the midpoint alone couldn't tell the two
        // apart.
        Assert.Equal(0.15625f, clip.Curves[2].Curve.Evaluate(0.25f), 4);
        // The reader sorts events by time, so the one listed second comes first, and the indices
        // in the next assertion follow the sorted order.
        Assert.Equal(new[] { 0.25f, 1.5f }, clip.Events.Select(e => e.Time));
        Assert.Equal((2, "left"), (clip.Events[0].IntParameter, clip.Events[1].StringParameter));
    }

    /// <summary>
    /// The path goes as deep as the fault allows. Two keys at time 0 blame the second key's time,
    /// keys[1][0]; a missing "keys" has no element of its own, so the curve is named; text that
    /// doesn't parse gets only the root, $.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "localPosition.w", "keys": [[0, 1]] } ] }""", "$.curves[0].property", "not an animatable property")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [[0, 1], [0, 2]] } ] }""", "$.curves[0].keys[1][0]", "key times must rise")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [[0]] } ] }""", "$.curves[0].keys[0]", "a key is [time, value]")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [] } ] }""", "$.curves[0].keys", "at least one key")]
    [InlineData("""{ "curves": [ { "property": "alpha" } ] }""", "$.curves[0]", "\"keys\" is missing")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "F" } ] }""", "$.events[0].time", "outside the clip")]
    [InlineData("""{ "wrapMode": "Forever" }""", "$.wrapMode", "is not a WrapMode")]
    [InlineData("""{ "curve": [] }""", "$.curve", "unknown key 'curve'")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [[0, "1"]] } ] }""", "$.curves[0].keys[0][1]", "finite number")]
    [InlineData("""{ "curves": [ """, "$", "bad JSON")]
    public void MalformedClipNamesFileAndJsonPath(string json, string path, string problem)
    {
        var e = Assert.Throws<TemplateFormatException>(() => AnimationFormat.ReadClip(json, "anim/bad.anim", "bad"));
        Assert.Equal(("anim/bad.anim", path), (e.File, e.JsonPath));
        Assert.Contains(problem, e.Problem);
        // The message must carry file and path as well, for callers that print nothing but the
        // message.
        Assert.StartsWith("anim/bad.anim: at " + path, e.Message);
    }

    /// <summary>
    /// Valid as it stands. The malformed rows find their target by exact text, so changing the
    /// spacing or wording here means changing those rows too.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "run", "type": "Bool", "default": true }, { "name": "hit", "type": "Trigger" }, { "name": "n", "type": "Int" } ],
          "layers": [ { "name": "Base", "defaultState": "Run",
            "states": [ { "name": "Idle", "clip": { "asset": "Anim/Idle.anim", "name": "Idle" } }, { "name": "Run", "speed": 2 } ],
            "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "hit", "mode": "If" } ] },
                             { "from": "Run", "to": "Idle", "duration": 0.2, "exitTime": 1 } ] } ] }
        """;

    [Fact]
    public void ControllerReadsParametersStatesAndTransitions()
    {
        var idle = new AnimationClip("Idle");
        // The lookup receives the asset path in lower case, anim/idle.anim for Anim/Idle.anim,
        // while the clip's name keeps its case.
        var c = AnimationFormat.ReadController(Controller, "c.controller", "c", (key, name) => key == "anim/idle.anim" && name == "Idle" ? idle : null);
        var layer = Assert.Single(c.Layers);
        Assert.Equal(("Base", "Run", 2), (layer.Name, layer.DefaultState, layer.States.Count));
        // Run has no clip, which is allowed, so the controller lists just the one from Idle.
        Assert.Same(idle, Assert.Single(c.Clips));
        Assert.Equal(2f, layer.States[1].Speed);
        // A transition without "from" is read with a null From instead of being refused.
        Assert.Null(layer.Transitions[0].From);
        Assert.Equal((0.2f, (float?)1f), (layer.Transitions[1].Duration, layer.Transitions[1].ExitTime));
        // Defaults are kept as floats, so a Bool's true becomes 1.
        Assert.Equal(1f, c.Parameters[0].Default);
    }

    /// <summary>
    /// Most rows swap one name or value. The fourth deletes the duration and exit time, leaving the
    /// second transition with nothing that could trigger it; the sixth adds a second Run, and the
    /// later duplicate, states[2], is blamed.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"Idle\", \"conditions\"", "\"to\": \"Jump\", \"conditions\"", "$.layers[0].transitions[0].to", "no state 'Jump'")]
    [InlineData("{ \"parameter\": \"hit\", \"mode\": \"If\" }", "{ \"parameter\": \"n\", \"mode\": \"If\" }", "$.layers[0].transitions[0].conditions[0].mode", "cannot test the Int parameter 'n'")]
    [InlineData("{ \"parameter\": \"hit\", \"mode\": \"If\" }", "{ \"parameter\": \"miss\", \"mode\": \"If\" }", "$.layers[0].transitions[0].conditions[0].parameter", "no parameter 'miss'")]
    [InlineData(", \"duration\": 0.2, \"exitTime\": 1", "", "$.layers[0].transitions[1]", "needs conditions or an exit time")]
    [InlineData("\"defaultState\": \"Run\"", "\"defaultState\": \"Walk\"", "$.layers[0].defaultState", "no state 'Walk'")]
    [InlineData("{ \"name\": \"Run\", \"speed\": 2 }", "{ \"name\": \"Run\", \"speed\": 2 }, { \"name\": \"Run\" }", "$.layers[0].states[2].name", "given twice")]
    [InlineData("\"Anim/Idle.anim\"", "\"Anim/Gone.anim\"", "$.layers[0].states[0].clip", "has no clip 'Idle'")]
    public void MalformedControllerNamesFileAndJsonPath(string find, string replace, string path, string problem)
    {
        var json = Controller.Replace(find, replace);
        // Replace returns the text unchanged when nothing matches, so this catches a row whose
        // search text has gone stale before it can mislead.
        Assert.NotEqual(Controller, json);
        // The lookup knows only the idle clip and answers null otherwise, which is how the
        // Gone.anim row gets its missing clip.
        var e = Assert.Throws<TemplateFormatException>(() =>
            AnimationFormat.ReadController(json, "ui/form.controller", "form", (key, _) => key == "anim/idle.anim" ? new AnimationClip("Idle") : null));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem);
    }
}
