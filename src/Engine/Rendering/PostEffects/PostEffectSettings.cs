namespace Engine;

/// <summary>
/// The settings of one effect in a profile. A profile file sets its fields by name; the stack
/// draws the effect while it is both <see cref="Enabled"/> and <see cref="Active"/>.
/// </summary>
public abstract class PostEffectSettings
{
    /// <summary>Switched by the game at run time.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Set in the profile.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The name profiles and scripts use: the class name.</summary>
    public string Name => GetType().Name;

    /// <summary>Whether the effect would change the picture now; an effect may turn itself off at a neutral value.</summary>
    public virtual bool IsEnabledAndSupported(PostEffectContext context) => Enabled && Active;
}
