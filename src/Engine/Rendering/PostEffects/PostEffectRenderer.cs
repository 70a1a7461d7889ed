namespace Engine;

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1 }

/// <summary>
/// Draws one effect for one camera. The stack makes one per camera and effect, calls
/// <see cref="Init"/> once and <see cref="Render"/> every frame the effect is on, and
/// <see cref="Release"/> when the effect or the camera goes.
/// </summary>
public abstract class PostEffectRenderer
{
    public virtual void Init() { }

    /// <summary>Extra pictures the camera must keep for this effect. The window keeps the depth of every camera with effects anyway.</summary>
    public virtual DepthTextureMode GetCameraFlags() => DepthTextureMode.None;

    public virtual void ResetHistory() { }

    public virtual void Release() { }

    /// <summary>Records the effect's draws into <see cref="PostEffectContext.Command"/>, from its source to its destination.</summary>
    public abstract void Render(PostEffectContext context);

    internal abstract void SetSettings(PostEffectSettings settings);
}

/// <summary>A renderer of one settings class.</summary>
public abstract class PostEffectRenderer<T> : PostEffectRenderer where T : PostEffectSettings
{
    /// <summary>The settings in effect this frame.</summary>
    public T Settings { get; private set; } = null!;

    internal override void SetSettings(PostEffectSettings settings) => Settings = (T)settings;
}
