using System.Numerics;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The first scene, read from its scene file: the app driver, the fixed objects of the app scene,
/// and the main camera; the game scene with its ground and box is loaded later, through the load queue.
/// </summary>
public static class PlaceholderScene
{
    public const string SceneAsset = "Scenes/Launch.scene";
    public const string SceneName = "Launch";

    /// <summary>Loads the first scene through the resource manager; null when its bundle is missing or broken.</summary>
    public static Scene? Build()
    {
        RegisterComponentTypes();
        GameBoot.InstallHooks();
        return ResourceManager.GetInstance().LoadSceneSyncAtPath(SceneAsset, SceneName);
    }

    /// <summary>Makes the component types of the app and the game nameable in scene and template files.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentTypes.Register(typeof(PlaceholderScene).Assembly);
        ComponentTypes.Register(typeof(GameBehaviour).Assembly);
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Rotator : MonoBehaviour
{
    public Vector3 DegreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.deltaTime);
}

/// <summary>
/// Gives its object a primitive mesh with a plain coloured material, or with the material given, or the one at
/// <see cref="MaterialAsset"/>, which it loads through the resource manager (a scene opens only
/// its own bundle) and gives back when it goes.
/// </summary>
public sealed class PrimitiveShape : MonoBehaviour
{
    public PrimitiveType Shape = PrimitiveType.Cube;
    public Color Color = Color.White;
    public Material? Material;
    public string MaterialAsset = "";

    private Material? _loaded;

    protected override void Awake()
    {
        // a copy of an object that already woke carries the mesh it made
        if (GetComponent<MeshFilter>() is not null) return;
        if (MaterialAsset.Length > 0)
            _loaded = ResourceManager.GetInstance().LoadAssetSyncAtPath(MaterialAsset, Path.GetFileNameWithoutExtension(MaterialAsset)) as Material;
        GameObject.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(Shape);
        GameObject.AddComponent<MeshRenderer>().SharedMaterial = _loaded ?? Material ?? new Material("Standard") { Color = Color };
    }

    protected override void OnDestroy()
    {
        if (_loaded is not null) ResourceManager.GetInstance().UnloadAsset(_loaded);
    }
}

/// <summary>Keeps its object when later scenes replace the first one, as the fixed scene objects must.</summary>
public sealed class PersistentObject : MonoBehaviour
{
    protected override void Awake() => Context.Scenes.DontDestroyOnLoad(GameObject);
}
