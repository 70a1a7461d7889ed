using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>Skeleton animation calls for the scripts, on UI skeletons.</summary>
public static class SpineAnimManager
{
    /// <summary>Seconds of the named animation; 0 (and an error line) when the skeleton has none of that name.</summary>
    public static float GetDuration(SkeletonGraphic? skeleton, string animName)
    {
        if (skeleton?.SkeletonData?.FindAnimation(animName) is { } clip) return clip.Duration;
        LogManager.GetInstance().LogError("SpineAnimManager.GetDuration: no animation \"" + animName + "\"" + (skeleton is null ? " (no skeleton)" : ""));
        return 0f;
    }

    /// <summary>Plays the named animation on a track, replacing what plays there.</summary>
    public static void PlayAnimation(SkeletonGraphic? skeleton, int trackIndex, string animName, bool loop) =>
        skeleton?.AnimationState?.SetAnimation(trackIndex, animName, loop);

    /// <summary>
    /// As the other form, then calls <paramref name="func"/> once, at the first end of an
    /// animation on any track of that skeleton after this call (a looping one ends at each loop).
    /// </summary>
    public static void PlayAnimation(SkeletonGraphic? skeleton, LuaFunction? func, int trackIndex, string animName, bool loop)
    {
        if (skeleton?.AnimationState is not { } state) return;
        state.SetAnimation(trackIndex, animName, loop);
        void Completed(TrackEntry _)
        {
            state.Complete -= Completed;
            if (func is not null) LuaManager.Env.Invoke(func);
        }
        state.Complete += Completed;
    }

    /// <summary>Fades the track out to the set-up pose over <paramref name="mixDuration"/> seconds; nothing for no skeleton.</summary>
    public static void StopAnimation(SkeletonGraphic? sg, int trackIndex, float mixDuration) =>
        sg?.AnimationState?.SetEmptyAnimation(trackIndex, mixDuration);
}
