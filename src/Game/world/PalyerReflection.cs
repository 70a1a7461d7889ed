/*
 * Switches an object's "reflection" child on and off as an object on the player layer enters and
 * leaves the trigger box. Start makes the box collider a trigger; entry finds the "Sprite" and
 * "reflection" children and passes them to Style with the public fields. Style pairs their
 * children by index and writes into the materials themselves, so later field changes show only at
 * the next entry.
 */
using Engine;

namespace VornGameFrame;

/// <summary>Shows the player's reflection while the player is inside its box, styled by its materials.</summary>
public class PalyerReflection : MonoBehaviour
{
    private const int PlayerLayer = 8;

    public Material?[] material = [];
    public float degree = 1f;
    public float smooth = 1f;
    public float alpha = 1f;
    public Color color = Color.Black;
    [NonSerialized] private BoxCollider? box;

    private static LogManager Log => LogManager.GetInstance();

    protected override void Start()
    {
        box = GetComponent<BoxCollider>();
        if (box is not null) box.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Layer != PlayerLayer) return;
        var sprite = go.Transform.Find("Sprite");
        var reflection = go.Transform.Find("reflection");
        reflection?.GameObject.SetActive(true);
        if (sprite is null || reflection is null) return;
        Style(sprite, reflection, material, alpha, smooth, degree, color);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == PlayerLayer) other.GameObject.Transform.Find("reflection")?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Gives reflection part i material i, showing the picture of sprite part i. Parts beyond
    /// the materials given stay as they are, and the shortfall is logged.
    /// </summary>
    internal static void Style(Transform sprite, Transform reflection, Material?[] materials, float alpha, float smooth, float degree, Color color)
    {
        // Pairing goes by index alone, so unequal child counts stop the styling before any part is
        // touched.
        if (sprite.ChildCount != reflection.ChildCount)
        {
            Log.LogError(AreaName.ReflectionMismatch);
            return;
        }
        int n = reflection.ChildCount;
        if (materials.Length < n) Log.LogError("reflection materials " + materials.Length + " for " + n + " parts");
        // With 3 parts and 2 materials, i takes 0 and 1, and part 2 keeps its material.
        for (int i = 0; i < Math.Min(n, materials.Length); i++)
        {
            // Any missing link gives a null texture, which is still handed to the material below.
            var texture = sprite.GetChild(i).GetComponent<MeshRenderer>()?.SharedMaterial?.GetTexture("_MainTex");
            if (reflection.GetChild(i).GetComponent<MeshRenderer>() is not { } r || materials[i] is not { } m) continue;
            // A material listed at two indexes is one object, so the later part's texture replaces
            // the earlier one on both.
            r.SharedMaterial = m;
            m.SetTexture("_MainTex", texture);
            m.SetFloat("_alpha", alpha);
            m.SetFloat("_smooth", smooth);
            m.SetFloat("_degree", degree);
            m.SetColor("_Color0", color);
        }
    }
}
