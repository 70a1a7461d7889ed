namespace Engine;

/// <summary>What the world skeleton and the UI skeleton graphic have in common, for scripts and bone followers.</summary>
public interface ISkeletonComponent
{
    SkeletonData? SkeletonData { get; set; }
    /// <summary>Skin set when the skeleton is built; "" keeps the default skin alone.</summary>
    string InitialSkinName { get; set; }
    /// <summary>The animation of track 0; setting another name plays it there (looping as <see cref="Loop"/> says).</summary>
    string? AnimationName { get; set; }
    bool Loop { get; set; }
    float TimeScale { get; set; }
    Skeleton? Skeleton { get; }
    SkeletonAnimationState? AnimationState { get; }
    bool IsValid { get; }
    /// <summary>Skeleton units per unit of the component's transform.</summary>
    float SkeletonScale { get; }
    Transform Transform { get; }

    /// <summary>Builds the skeleton and its animation state from the data; an existing one only with <paramref name="overwrite"/>.</summary>
    void Initialize(bool overwrite);
}
