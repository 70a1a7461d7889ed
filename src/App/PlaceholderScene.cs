using System.Numerics;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The first scene, read from its scene file: the fixed objects of the app scene, a lit box turning
/// under the main camera, and a canvas with an image and a line of text in each of six languages.
/// </summary>
public static class PlaceholderScene
{
    public const string SceneAsset = "Scenes/Launch.scene";
    public const string SceneName = "Launch";

    /// <summary>Loads the first scene through the resource manager; null when its bundle is missing or broken.</summary>
    public static Scene? Build()
    {
        ComponentTypes.Register(typeof(PlaceholderScene).Assembly);
        ComponentTypes.Register(typeof(VornGameFrame.GameBehaviour).Assembly);
        ResourceManager.InstallHooks();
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

    /// <summary>A round badge with a ring, drawn into a texture so the scene needs no image file.</summary>
    public static Texture2D MakeEmblem(int size)
    {
        var t = new Texture2D(size, size) { Name = "emblem" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float edge = Math.Clamp((1f - d) * r, 0f, 1f); // one pixel of soft edge
                var inner = Color.Lerp(new Color(0.2f, 0.55f, 0.95f), new Color(0.1f, 0.2f, 0.5f), y / (float)size);
                var c = d is > 0.72f and < 0.86f ? new Color(1f, 0.85f, 0.3f) : inner;
                c.A = edge;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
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
