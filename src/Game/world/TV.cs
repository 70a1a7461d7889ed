using Engine;

namespace VornGameFrame;

/// <summary>
/// A screen prop that feeds two textures of its list into its material ("_TextureA" and
/// "_TextureB"), chosen at random or in turn, in frames whose time is an exact multiple of the
/// interval.
/// </summary>
public class TV : MonoBehaviour
{
    public float intervalTime;

    /// <summary>Held for the scripts.</summary>
    public float converTime;
    public bool isRandom = true;
    public Texture[] texture = Array.Empty<Texture>();

    /// <summary>Held for the scripts.</summary>
    public string[] bulletScreen = Array.Empty<string>();
    public Material? material;

    private int randomA;
    private int randomB;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.Material = material;
    }

    protected override void Update()
    {
        // with an interval of 0 the remainder is not a number, so nothing swaps
        float t = Context.Time.TimeSinceStart;
        if (t % intervalTime != 0f) return;
        int n = texture.Length;
        if (n == 0 || material is null) return;
        if (isRandom)
        {
            randomA = GlobalRandom.RangeInclusive(0, n - 1);
            randomB = GlobalRandom.RangeInclusive(0, n - 1);
            // one texture fills both slots; the loop below would never find another
            if (n > 1)
                while (randomB == randomA) randomB = (randomB + 1) % n;
            material.SetTexture("_TextureA", texture[randomA]);
            material.SetTexture("_TextureB", texture[randomB]);
        }
        else
        {
            material.SetTexture("_TextureA", texture[Mod(randomA, n)]);
            material.SetTexture("_TextureB", texture[Mod(randomA + 1, n)]);
            randomA++;
        }
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
