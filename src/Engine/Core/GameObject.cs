namespace Engine;

/// <summary>A named node of the scene: a transform plus components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool Awoken;
    internal Scene? OwnerScene;

    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    /// <summary>The engine state this object was made in; its components run in that context's loop.</summary>
    public EngineContext Context { get; } = EngineContext.Current;

    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Creates a root object in the active scene; UI objects carry a <see cref="RectTransform"/>.</summary>
    public GameObject(string name, bool ui)
    {
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        var scene = Context.Scenes.ActiveScene;
        OwnerScene = scene;
        scene.AddRoot(this);
        Awoken = true; // a fresh empty object is active; its components wake as they are added
    }

    /// <summary>Creates an object that belongs to no scene until parented (templates, clones in progress).</summary>
    internal GameObject(string name, bool ui, bool detached)
    {
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (!detached)
        {
            OwnerScene = Context.Scenes.ActiveScene;
            OwnerScene.AddRoot(this);
        }
    }

    public static GameObject CreateUI(string name) => new(name, true);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // anything under a template root is as inactive as the root itself
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf || t.GameObject.IsTemplate) return false;
            return true;
        }
    }

    /// <summary>Objects that are templates (loaded assets) never run their lifecycle.</summary>
    public bool IsTemplate { get; internal set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool parentActive = Transform.Parent is null ? !IsTemplate : Transform.Parent.GameObject.ActiveInHierarchy;
        if (!parentActive) { _activeSelf = value; return; }
        if (value)
        {
            _activeSelf = true;
            Lifecycle.Activate(this);
        }
        else
        {
            Lifecycle.Deactivate(this);
            _activeSelf = false;
        }
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        if (ActiveInHierarchy)
        {
            c.InternalAwake();
            if (!c.IsDestroyed && ActiveInHierarchy) c.InternalEnable();
        }
        return c;
    }

    internal void AddComponentSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal int IndexOf(Component c) => _components.IndexOf(c);

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.InternalDestroy();
        c.IsDestroyed = true;
        _components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// The first component whose class, or one of its base classes, has this short name. Scripts
    /// cannot hand over types, so they ask by name; only this object's components are looked at.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of a type, for callers that run every frame.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // below an inactive parent nothing counts as active, whatever its own flag says
        if (!includeInactive)
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (!p.GameObject._activeSelf) return list.ToArray();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go._activeSelf) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path "a/b/c" from a root object.</summary>
    public static GameObject? Find(string nameOrPath) => EngineContext.Current.Scenes.Find(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, but inactive objects are found too.</summary>
    public static GameObject? FindIncludingInactive(string nameOrPath) => EngineContext.Current.Scenes.Find(nameOrPath, includeInactive: true);

    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag);

    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in EngineContext.Current.Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Calls the method of that name taking one text on every behaviour of the object, as the
    /// platform's messages to a named object arrive; false (and a warning) when none has it.
    /// </summary>
    public bool SendMessage(string methodName, string? value)
    {
        bool received = false;
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour || c.IsDestroyed) continue;
            var m = c.GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, [typeof(string)]);
            if (m is null) continue;
            received = true;
            try { m.Invoke(c, [value]); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            }
        }
        if (!received) EngineLog.Warning($"SendMessage {methodName} has no receiver on '{Name}'");
        return received;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        Lifecycle.DestroyTree(this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;
    internal List<Component> ComponentList => _components;
}
