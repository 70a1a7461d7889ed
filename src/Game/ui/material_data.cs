using Engine;

namespace VornGameFrame;

/// <summary>Pushes three shader values into a material and gives the material to the UI skeleton on its object, whenever the values differ.</summary>
public class material_data : MonoBehaviour
{
    public Material? mat;
    public float degree;
    public float randm;
    public float speed;

    protected override void Update()
    {
        if (mat is null) return;
        if (mat.GetFloat("_degree") == degree && mat.GetFloat("_randm") == randm && mat.GetFloat("_speed") == speed) return;
        mat.SetFloat("_degree", degree);
        mat.SetFloat("_randm", randm);
        mat.SetFloat("_speed", speed);
        if (GetComponent<SkeletonGraphic>() is { } graphic) graphic.Material = mat;
    }
}
