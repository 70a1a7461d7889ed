/*
 * Start prepares the Animation and the trigger box that the two trigger callbacks rely on, and
 * both callbacks react only to colliders that Passes accepts by layer.
 */
using Engine;

namespace VornGameFrame;

/// <summary>A door that plays its enter, sustain and exit clips as the player or another actor passes.</summary>
public class onEnd_door : MonoBehaviour
{
    private const int PlayerLayer = 8;
    private const int ActorLayer = 10;
    private const float FadeSeconds = 0.2f;

    public AnimationClip? defaultState;
    public AnimationClip? enterAni;
    public AnimationClip? sustainAni;
    public AnimationClip? exitAni;
    [NonSerialized] private BoxCollider? box;
    [NonSerialized] private Animation? anim;

    protected override void Start()
    {
        anim = GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();
        anim.Clip = defaultState;
        // The callbacks start clips by name, so each one set is registered under its own name
        // first; unset ones are skipped.
        foreach (var clip in new[] { enterAni, sustainAni, exitAni })
            if (clip is not null) anim.AddClip(clip, clip.Name);
        box = GetComponent<BoxCollider>();
        if (box is not null) box.IsTrigger = true;
        if (defaultState is not null) anim.Play(defaultState.Name);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The animation is null until Start has run, so an earlier contact does nothing.
        if (!Passes(other) || anim is null) return;
        if (enterAni is not null) anim.CrossFade(enterAni.Name, FadeSeconds);
        // Queued behind the enter clip, which would otherwise be faded out as soon as it began.
        if (sustainAni is not null) anim.CrossFadeQueued(sustainAni.Name, FadeSeconds, QueueMode.CompleteOthers);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Passes(other) && anim is not null && exitAni is not null) anim.Play(exitAni.Name);
    }

    /// <summary>
    /// Layer 8 or 10 passes; layer 9 does not.
    /// </summary>
    private static bool Passes(Collider other) => other.GameObject.Layer is PlayerLayer or ActorLayer;
}
