namespace Engine;

/// <summary>
/// A picture a post-effect command reads or writes: the camera's own picture (with its depth), the
/// destination the stack hands an effect, a temporary target named by a property number, or a
/// render texture.
/// </summary>
public readonly record struct PostTarget
{
    public enum TargetKind { None, Camera, Output, Temporary, Texture }

    public TargetKind Kind { get; private init; }

    /// <summary>The property number of a temporary target.</summary>
    public int Id { get; private init; }

    public RenderTexture? Texture { get; private init; }

    /// <summary>The camera's picture: what it drew, with its depth.</summary>
    public static PostTarget Camera => new() { Kind = TargetKind.Camera };

    /// <summary>Where the camera's finished picture goes (the window, or its target texture).</summary>
    public static PostTarget Output => new() { Kind = TargetKind.Output };

    public static PostTarget Temporary(int nameId) => new() { Kind = TargetKind.Temporary, Id = nameId };

    public static PostTarget Of(RenderTexture texture) => new() { Kind = TargetKind.Texture, Texture = texture };

    public static implicit operator PostTarget(int nameId) => Temporary(nameId);

    public override string ToString() => Kind switch
    {
        TargetKind.Temporary => Shader.PropertyName(Id) ?? $"#{Id}",
        TargetKind.Texture => Texture?.Name ?? "texture",
        _ => Kind.ToString(),
    };
}
