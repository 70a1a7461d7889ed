using Engine;

namespace VornGameFrame;

/// <summary>
/// Shows one, two or all three of its object's children, the detail levels of an effect, by the
/// quality level. Applied at start and whenever the quality level changes.
/// </summary>
public class EffectLayer : MonoBehaviour
{
    protected override void OnEnable() => Context.Quality.Changed += OnQualityLevelChange;

    protected override void OnDisable() => Context.Quality.Changed -= OnQualityLevelChange;

    protected override void Start() => OnQualityLevelChange();

    /// <summary>Level 0 shows child 0, level 1 children 0 and 1, level 2 all three; only on an object with exactly three children.</summary>
    public void OnQualityLevelChange()
    {
        var t = Transform;
        if (t.ChildCount != 3) return;
        int level = Context.Quality.Level;
        if (level is < 0 or > 2) return;
        for (int i = 0; i < 3; i++) t.GetChild(i).GameObject.SetActive(i <= level);
    }
}
