using Engine;

namespace VornGameFrame;

/// <summary>
/// A prop whose behaviour lies in a fixed script: on creation it gives the script's path to the
/// <see cref="LuaBehaviour"/> of its object, which loads it. The prop comes before the behaviour
/// on the object, so that it wakes first; a behaviour that woke earlier without a path is loaded
/// again here.
/// </summary>
public abstract class ScriptBoundProp : MonoBehaviour
{
    protected abstract string ScriptPath { get; }

    protected override void Awake()
    {
        if (GetComponent<LuaBehaviour>() is not { } lb) return;
        // components wake in their order on the object
        var all = GameObject.Components;
        bool missed = lb.mLuaModule is null && lb.mLuaScript != ScriptPath && IndexOf(all, lb) < IndexOf(all, this);
        lb.mLuaScript = ScriptPath;
        if (missed) lb.InitLuaScript();
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }
}
