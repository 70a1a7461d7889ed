namespace Engine;

/// <summary>Where in a camera's frame an effect draws.</summary>
public enum PostEffectEvent
{
    /// <summary>After the opaque geometry, before the see-through and blended draws (which then draw over it).</summary>
    BeforeTransparent,
    /// <summary>Over the finished picture, before the stack's own effects.</summary>
    BeforeStack,
    /// <summary>After the stack's own effects; the last in the frame.</summary>
    AfterStack,
}
