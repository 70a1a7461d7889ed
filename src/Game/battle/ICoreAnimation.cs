namespace VornGameFrame;

/// <summary>
/// The looping animation on a child of the board's core, whose playback speed the scripts set.
/// The core's children carry one once the engine has legacy animation; until then they are skipped.
/// </summary>
public interface ICoreAnimation
{
    /// <summary>Sets the playback speed of every state of the animation.</summary>
    void SetSpeed(float speed);
}
