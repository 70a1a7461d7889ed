namespace Engine;

/// <summary>
/// Registers an effect's settings class with the stack: the renderer class that draws it, where it
/// draws, and the menu name it is listed under.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PostEffectAttribute : Attribute
{
    public Type Renderer { get; }
    public PostEffectEvent Event { get; }
    public string MenuItem { get; }
    public bool AllowInSceneView { get; }

    /// <summary>One of the stack's own effects, drawn between <see cref="PostEffectEvent.BeforeStack"/> and <see cref="PostEffectEvent.AfterStack"/>.</summary>
    internal bool Own { get; }

    public PostEffectAttribute(Type renderer, PostEffectEvent injectionPoint, string menuItem, bool allowInSceneView = true)
    {
        Renderer = renderer; Event = injectionPoint; MenuItem = menuItem; AllowInSceneView = allowInSceneView;
    }

    internal PostEffectAttribute(Type renderer, string menuItem) : this(renderer, PostEffectEvent.BeforeStack, menuItem) { Own = true; }
}
