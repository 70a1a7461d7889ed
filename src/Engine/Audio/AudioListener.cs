namespace Engine;

/// <summary>
/// The ears of the scene, usually on the main camera. Sound is not placed in space here, so the
/// listener's position does not matter; its master volume and pause apply to every source.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume in [0, 1] over everything heard.</summary>
    public static float Volume
    {
        get => EngineContext.Current.Audio.ListenerVolume;
        set => EngineContext.Current.Audio.ListenerVolume = value;
    }

    /// <summary>While set, every source holds its place and nothing is heard.</summary>
    public static bool Pause
    {
        get => EngineContext.Current.Audio.ListenerPaused;
        set => EngineContext.Current.Audio.ListenerPaused = value;
    }
}
