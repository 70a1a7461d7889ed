using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A television prop that keeps its screen child "TV" at its scale, its skeletal figures on one
/// animation and six screen-material numbers at the values set here, writing only what differs.
/// </summary>
public class ScreenReanding : MonoBehaviour
{
    public enum SpineAniType { attack = 0, hit = 1, idle = 2 }

    public Vector3 scale = Vector3.One;

    /// <summary>x to "_twinkle", y to "_randm", z to "_emission".</summary>
    public Vector3 matData = new(0, 0, 3);

    /// <summary>x to "_scaleX", y to "_scaleY", z to "_offset".</summary>
    public Vector3 UV = new(0.1f, 30, 0);
    public Material? mat;
    public SpineAniType aniType = SpineAniType.attack;

    /// <summary>Held for the scene.</summary>
    public Vector2 RTscale = new(512, 512);
    public bool isSameAni = true;

    private readonly string[] aniTypeString = { "attack", "hit", "idle" };
    private SkeletalAnimator[] spineAnis = Array.Empty<SkeletalAnimator>();
    private Transform? screen;

    protected override void Start()
    {
        spineAnis = GameObject.GetComponentsInChildren<SkeletalAnimator>(true);
        screen = Transform.Find("TV");
    }

    protected override void Update()
    {
        if (screen is { IsDestroyed: false } && screen.LocalScale != scale) screen.LocalScale = scale;
        if (isSameAni && (int)aniType is >= 0 and < 3)
        {
            string wanted = aniTypeString[(int)aniType];
            foreach (var figure in spineAnis)
                if (!figure.IsDestroyed && figure.AnimationName != wanted) figure.AnimationName = wanted;
        }
        if (mat is null) return;
        if (mat.GetFloat("_twinkle") == matData.X && mat.GetFloat("_randm") == matData.Y && mat.GetFloat("_emission") == matData.Z
            && mat.GetFloat("_scaleX") == UV.X && mat.GetFloat("_scaleY") == UV.Y && mat.GetFloat("_offset") == UV.Z) return;
        mat.SetFloat("_twinkle", matData.X);
        mat.SetFloat("_randm", matData.Y);
        mat.SetFloat("_emission", matData.Z);
        mat.SetFloat("_scaleX", UV.X);
        mat.SetFloat("_scaleY", UV.Y);
        mat.SetFloat("_offset", UV.Z);
        if (screen?.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = mat;
    }
}
