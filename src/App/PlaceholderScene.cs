using System.Numerics;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The first scene, read from its scene file: the app driver, the fixed objects of the app scene,
/// and the ground with a lit box turning under the main camera.
/// </summary>
public static class PlaceholderScene
{
    public const string SceneAsset = "Scenes/Launch.scene";
    public const string SceneName = "Launch";

    /// <summary>
    /// Connects the game's subsystems to the core and loads the first scene through the resource
    /// manager; null when its bundle is missing or broken.
    /// </summary>
    public static Scene? Build()
    {
        ComponentTypes.Register(typeof(PlaceholderScene).Assembly);
        ComponentTypes.Register(typeof(VornGameFrame.GameBehaviour).Assembly);
        ResourceManager.InstallHooks();
        LuaManager.InstallScriptHost();
        LanguageManager.InstallHooks();
        var scene = ResourceManager.GetInstance().LoadSceneSyncAtPath(SceneAsset, SceneName);
        if (scene is null) return null;
        // the game manager keeps these across scene loads
        var scenes = EngineContext.Current.Scenes;
        foreach (var root in scene.RootObjects.ToArray())
            if (FixedObjects.Contains(root.Name)) scenes.DontDestroyOnLoad(root);
        return scene;
    }

    /// <summary>The objects the game manager finds by name.</summary>
    public static readonly string[] FixedObjects =
        { WuxManager.GAME_OBJECT, "CameraRoot", "sun", "UI Camera", "UISystem", "Video", "WorldUISystem", "Warp", "EventSystem" };
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Rotator : MonoBehaviour
{
    public Vector3 DegreesPerSecond = new(0f, 45f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.deltaTime);
}

/// <summary>Gives its object a primitive mesh with a plain coloured material.</summary>
public sealed class PrimitiveShape : MonoBehaviour
{
    public PrimitiveType Shape = PrimitiveType.Cube;
    public Color Color = Color.White;

    protected override void Awake()
    {
        GameObject.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(Shape);
        GameObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = Color };
    }
}
