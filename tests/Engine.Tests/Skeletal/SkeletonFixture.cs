namespace Engine.Tests.Skeletal;

/// <summary>
/// A small skeleton: a root with a 10-unit arm, a body and a hand; "swing" turns the arm 0 → 90°
/// in 1 s with an event at 0.5 s, "lift" raises the root by 10, "hide" hides the hand half way and
/// reddens the body; a skin "gloved" swaps the hand.
/// </summary>
internal static class SkeletonFixture
{
    public const string Json = """
    {
      "name": "puppet",
      "atlas": {"asset": "Atlas/puppet.png", "name": "puppet"},
      "defaultMix": 0.2,
      "bones": [
        {"name": "root"},
        {"name": "arm", "parent": "root", "x": 10}
      ],
      "slots": [
        {"name": "body", "bone": "root", "attachment": "body"},
        {"name": "hand", "bone": "arm", "attachment": "hand", "color": "#FFFFFF80"}
      ],
      "skins": [
        {"name": "default", "attachments": {
          "body": {"body": {"sprite": "box", "width": 4, "height": 2}},
          "hand": {"hand": {"sprite": "dot", "x": 1}}}},
        {"name": "gloved", "attachments": {"hand": {"hand": {"sprite": "box", "width": 6, "height": 6}}}}
      ],
      "events": {"hit": {"int": 1, "string": "swing"}},
      "animations": {
        "swing": {
          "bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 90}]}},
          "events": [{"time": 0.5, "name": "hit", "int": 7}]
        },
        "lift": {
          "bones": {"root": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 1, "x": 0, "y": 10}]}}
        },
        "hide": {
          "duration": 2,
          "slots": {
            "hand": {"attachment": [{"time": 0, "name": "hand"}, {"time": 0.5, "name": null}]},
            "body": {"color": [{"time": 0, "color": "#FFFFFF"}, {"time": 1, "color": "#FF0000", "curve": "stepped"}]}
          }
        }
      }
    }
    """;

    /// <summary>The data bound to a 16 x 8 atlas: "box" is its left half, "dot" a 2 x 2 corner.</summary>
    public static SkeletonData Data(string json = Json)
    {
        var data = SkeletonJson.Parse(json, "puppet.skeleton");
        SkeletonJson.BindAtlas(data, "puppet.skeleton", 16, 8, name => name switch
        {
            "box" => new Rect(0, 0, 8, 8),
            "dot" => new Rect(14, 6, 2, 2),
            _ => null,
        });
        return data;
    }

    /// <summary>A skeleton posed by a state after <paramref name="seconds"/> of updates in steps of 0.1 s.</summary>
    public static (Skeleton Skeleton, SkeletonAnimationState State) Play(SkeletonData data, float seconds, Action<SkeletonAnimationState> setup)
    {
        var skeleton = new Skeleton(data);
        var state = new SkeletonAnimationState(data);
        setup(state);
        Step(skeleton, state, seconds);
        return (skeleton, state);
    }

    public static void Step(Skeleton skeleton, SkeletonAnimationState state, float seconds, float step = 0.1f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += step)
        {
            state.Update(step);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
    }
}
