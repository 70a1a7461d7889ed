namespace Engine;

/// <summary>
/// The quality levels the game chooses between (0 the lowest) and the one in use. What a level
/// changes is up to the objects that read it; changing it tells them through <see cref="Changed"/>.
/// </summary>
public sealed class QualityState
{
    private int _level = 2;

    public IReadOnlyList<string> Names { get; } = new[] { "Low", "Medium", "High" };

    public int Level => _level;

    public event Action? Changed;

    /// <summary>Switches to a level; one outside the list is clamped to it.</summary>
    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, Names.Count - 1);
        if (level == _level) return;
        _level = level;
        Changed?.Invoke();
    }
}

/// <summary>Static view of the quality levels, for scripts; code with a context uses <see cref="EngineContext.Quality"/>.</summary>
public static class QualitySettings
{
    public static int GetQualityLevel() => EngineContext.Current.Quality.Level;
    public static void SetQualityLevel(int level) => EngineContext.Current.Quality.SetLevel(level);
    public static string[] Names => EngineContext.Current.Quality.Names.ToArray();
}
