/*
 * Ties a component to its GameObject and forwards lookups, tag and context to it; the Internal
 * hooks are empty here for subclasses such as Behaviour to override.
 */
namespace Engine;

/// <summary>A part of a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>
    /// Throws until Attach has run, and so do the members that go through it; IsAttached is the
    /// test that does not throw.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public EngineContext Context => GameObject.Context;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject go) { _gameObject = go; Name = go.Name; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component first becomes part of an active hierarchy.</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    internal override void DestroyNow()
    {
        // A component without an object is merely marked as destroyed. A Transform takes its whole
        // object along, and another component is removed through its object.
        if (_gameObject is null) { IsDestroyed = true; return; }
        if (this is Transform) { _gameObject.DestroyNow(); return; }
        _gameObject.RemoveComponent(this);
    }
}
