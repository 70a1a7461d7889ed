namespace VornGameFrame;

/// <summary>The screen edge an entry of a <see cref="UIAnimatorList"/> slides in from and out to.</summary>
public enum AnimatorType
{
    left = 0,
    right = 1,
    top = 2,
    bottom = 3,
}
