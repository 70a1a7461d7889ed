using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>The battle backdrop: a quad far behind the board showing the snapshot of the world camera, half transparent.</summary>
public class SnapTexture : MonoBehaviour
{
    /// <summary>How far in front of the camera the backdrop stands.</summary>
    public const float Depth = 400f;

    public Camera? worldCamera;
    public RenderTexture? oldTexture;
    public MeshRenderer? meshRenderer;

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer?.SharedMaterial is not { } mat) return;
        mat.SetTexture("_MianTex", WorldCameraImage.textureSnap);
        mat.SetColor("_Color", new Color(1f, 1f, 1f, 0.5f));
    }

    /// <summary>Sizes the quad to the camera's view at the backdrop's depth and stands it there.</summary>
    public void Build(Camera camera)
    {
        worldCamera = camera;
        float c = camera.ViewportToWorldPoint(new Vector3(0f, 0f, Depth)).Z;
        var p1 = camera.ViewportToWorldPoint(new Vector3(-1f, -1f, Depth));
        var p2 = camera.ViewportToWorldPoint(new Vector3(1f, 1f, Depth));
        float h = (p2.Y - p1.Y) * 0.05f;
        Transform.LocalScale = new Vector3((p2.X - p1.X) * 0.05f, h, h);
        Transform.LocalPosition = new Vector3(0f, 0f, c);
    }
}
