/*
 * Entering the box spawns one instance per entry of effectInfoList, and Update moves each from its
 * appearing clip to its looping clip. Exit starts the vanish clip and hands the instance over to
 * mNeedDestroyEffect, so the entry is free for a new spawn while the old instance is still fading.
 * Update then destroys the queued instances whose vanish clip has ended, and OnDestroy destroys
 * whatever is left without waiting.
 */
using Engine;

namespace VornGameFrame;

/// <summary>
/// Spawns effects under its box while the player is inside: each appears, loops, and on the
/// player's exit vanishes and is destroyed once its vanish clip has played.
/// </summary>
public class AreaLoadBox : MonoBehaviour
{
    private const string PlayerTag = "Player";

    public AreaEffectInfo[] effectInfoList = [];
    /// <summary>
    /// Instances no entry refers to any more, waiting for their vanish clip to end.
    /// </summary>
    [NonSerialized] public List<GameObject> mNeedDestroyEffect = new();
    [NonSerialized] public List<GameObject> mEnableDestroyEffect = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag)) InstantiateEffect();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag)) return;
        foreach (var info in effectInfoList)
        {
            if (info.EffectGameObject is not { IsDestroyed: false } live) continue;
            mNeedDestroyEffect.Add(live);
            // The state must be set before the reference is cleared: SetState plays a clip only
            // while the entry still holds its instance.
            info.SetState(LoadBoxEffectState.xiaoshi);
            info.EffectGameObject = null;
        }
    }

    public void InstantiateEffect()
    {
        foreach (var info in effectInfoList)
        {
            // A second entry without an exit finds a live instance here. It is queued, and Update
            // destroys it as soon as no vanish clip is enabled on it.
            if (info.EffectGameObject is { IsDestroyed: false } old) mNeedDestroyEffect.Add(old);
            info.EffectGameObject = null;
            if (info.effect is null) continue;
            var instance = Instantiate(info.effect);
            if (instance is null) continue;
            instance.Transform.SetParent(Transform, false);
            instance.Transform.LocalPosition = info.position;
            instance.Transform.LocalEulerAngles = info.rotation;
            // A zero scale, the value of an entry never filled in, counts as one, since the
            // instance would otherwise be invisible.
            instance.Transform.LocalScale = info.scale == System.Numerics.Vector3.Zero ? System.Numerics.Vector3.One : info.scale;
            info.EffectGameObject = instance;
            info.SetState(LoadBoxEffectState.chuxian);
        }
    }

    /// <summary>
    /// Copies the live instances' poses back into their entries, so the next spawn uses them.
    /// </summary>
    public void UseCurEffectTransformInfo()
    {
        foreach (var info in effectInfoList)
        {
            if (info.EffectGameObject is not { IsDestroyed: false } live) continue;
            info.position = live.Transform.LocalPosition;
            info.rotation = live.Transform.LocalEulerAngles;
            info.scale = live.Transform.LocalScale;
        }
    }

    protected override void Update()
    {
        foreach (var info in effectInfoList)
            if (info.effectState == LoadBoxEffectState.chuxian && info.animation is { IsDestroyed: false } a && !a.IsPlaying)
                info.SetState(LoadBoxEffectState.chixu);

        mEnableDestroyEffect.Clear();
        // an effect destroyed elsewhere is dropped, not kept and looked at every frame
        mNeedDestroyEffect.RemoveAll(go => go.IsDestroyed);
        // Finished instances are collected first and removed in a second loop, because removing
        // from a list during its own foreach throws.
        foreach (var go in mNeedDestroyEffect)
            if (IsOver(go)) mEnableDestroyEffect.Add(go);
        foreach (var go in mEnableDestroyEffect)
        {
            mNeedDestroyEffect.Remove(go);
            DestroyImmediate(go);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var info in effectInfoList)
        {
            if (info.EffectGameObject is { IsDestroyed: false } live) mNeedDestroyEffect.Add(live);
            info.EffectGameObject = null;
        }
        foreach (var go in mNeedDestroyEffect)
            if (!go.IsDestroyed) DestroyImmediate(go);
        mNeedDestroyEffect.Clear();
    }

    /// <summary>
    /// An instance without an Animation has nothing to wait for and is over at once; otherwise an
    /// enabled state whose name ends with the vanish suffix keeps it alive.
    /// </summary>
    private static bool IsOver(GameObject go)
    {
        if (go.GetComponent<Animation>() is not { } a) return true;
        foreach (var s in a.States)
            if (s.Enabled && s.Name.EndsWith(EffectAnimation.Vanish, StringComparison.Ordinal)) return false;
        return true;
    }
}
