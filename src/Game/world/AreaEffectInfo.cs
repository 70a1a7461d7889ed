using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>One effect of an <see cref="AreaLoadBox"/>: its template, its pose under the box, its live instance and clip state.</summary>
[Serializable]
public class AreaEffectInfo
{
    public GameObject? effect;
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale;
    [NonSerialized] private GameObject? effectGameObject;
    [NonSerialized] public Animation? animation;
    [NonSerialized] public LoadBoxEffectState effectState;

    public GameObject? EffectGameObject
    {
        get => effectGameObject;
        set
        {
            effectGameObject = value;
            animation = value is null ? null : value.GetComponent<Animation>();
        }
    }

    /// <summary>Asks for a clip state; plays the state's clip when the instance has it.</summary>
    public void SetState(LoadBoxEffectState state)
    {
        if (state == effectState) return;
        effectState = state;
        if (effectGameObject is null || animation is null || animation.IsDestroyed) return;
        var name = EffectAnimation.GetAnimationName(animation, state);
        if (name.Length > 0) animation.Play(name);
    }
}
