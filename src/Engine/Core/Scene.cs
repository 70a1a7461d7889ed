/*
 * Holds the root objects of loaded scenes and searches them by name, path or tag. A root is tied
 * to its scene twice, by its place in the scene's list and by its OwnerScene, so code that moves a
 * root must change both, as DontDestroyOnLoad and Transform.SetParent do. New objects join
 * ActiveScene, which therefore must not be null. Searches take roots from AllRoots and go down
 * through Transform.Children.
 */
namespace Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public string Path { get; init; } = "";
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => _roots;

    public Scene(string name) { Name = name; }

    /// <summary>
    /// Adding a root twice keeps its first place, so callers need not check.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// The object is removed first, so the index counts in the shortened list: moving A to 2 in [A,
    /// B, C] inserts into [B, C] and gives [B, C, A]. Larger values clamp to the end.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>The loaded scenes; new objects go into the active one. Objects marked to persist live in their own scene.</summary>
public sealed class SceneSet
{
    /// <summary>
    /// The constructor leaves PersistentScene out, so GetByName does not see it and AllRoots has to
    /// add its roots separately.
    /// </summary>
    private readonly List<Scene> _scenes = new();

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> Scenes => _scenes;

    public SceneSet()
    {
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
        _scenes.Add(ActiveScene);
    }

    public void Add(Scene scene, bool makeActive)
    {
        if (!_scenes.Contains(scene)) _scenes.Add(scene);
        if (makeActive) ActiveScene = scene;
    }

    public void SetActive(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Destroys a scene's objects and drops it; the persistent scene is never unloaded.</summary>
    public void Unload(Scene scene)
    {
        if (scene == PersistentScene) return;
        // Iterates over a copy, because destroying a root takes it out of this same list.
        foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        // Falls back to the last scene still loaded, or to a new empty one, so object creation
        // still has a scene to use.
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : AddEmpty();

        Scene AddEmpty()
        {
            var s = new Scene("Untitled");
            _scenes.Add(s);
            return s;
        }
    }

    public Scene? GetByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    public void DontDestroyOnLoad(GameObject go)
    {
        // Only roots belong to a scene, so calling this on a leaf moves its whole tree.
        var root = go.Transform.Root.GameObject;
        root.OwnerScene?.RemoveRoot(root);
        root.OwnerScene = PersistentScene;
        PersistentScene.AddRoot(root);
    }

    public IEnumerable<GameObject> AllRoots()
    {
        // Runs lazily: each scene's roots are copied when it is reached, so callers may add or
        // destroy roots meanwhile, but the list of scenes must not change during the loop.
        foreach (var s in _scenes)
            foreach (var r in s.RootObjects.ToArray()) yield return r;
        foreach (var r in PersistentScene.RootObjects.ToArray()) yield return r;
    }

    /// <summary>An object of these scenes by name, or by a path "a/b/c" from a root object.</summary>
    public GameObject? Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            // "a/b/c" splits into root "a" and the rest "b/c"; "/a" has no slash after trimming
            // and names the root alone.
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in AllRoots())
            {
                if (root.Name != rootName) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                // Transform.Find ignores active state, so it is checked here; on a miss the next
                // root of the same name is tried.
                if (t is not null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        foreach (var root in AllRoots())
        {
            var hit = FindByName(root, nameOrPath, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name, bool includeInactive)
    {
        // Checking ActiveSelf is enough, since the walk starts at a root and an inactive ancestor
        // cuts off everything below it.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var hit = FindByName(c.GameObject, name, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var hit = Walk(root);
            if (hit is not null) return hit;
        }
        return null;

        GameObject? Walk(GameObject go)
        {
            if (!go.ActiveSelf || go.IsDestroyed) return null;
            if (go.Tag == tag) return go;
            foreach (var c in go.Transform.Children)
            {
                var hit = Walk(c.GameObject);
                if (hit is not null) return hit;
            }
            return null;
        }
    }
}
