using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Makes its object take part in occlusion culling: an occluder contributes the box of its box
/// collider, an occludee the world bounds of its renderer. The culler hides an occludee by taking
/// its mesh away and deactivating its child objects.
/// </summary>
public class Obstructer : MonoBehaviour
{
    public enum Type { Occludee = 0, Occluder = 1 }

    /// <summary>Set by the scene.</summary>
    public Type type;

    public MeshFilter? meshFilter;
    public Renderer? meshRenderer;

    /// <summary>The mesh the holder had when the component started; an occludee shown again gets it back.</summary>
    public Mesh? meshSource;

    private bool _isVisible = true;
    private bool _visibleMask;
    // apart from _isVisible, which the became-invisible hook also clears
    private bool mHiddenByCuller;
    private SceneSoftwareOcclusion mCuller = null!;

    /// <summary>The visibility last applied.</summary>
    public bool isVisible => _isVisible;

    /// <summary>The visibility found in the current frame.</summary>
    public bool visibleMask { get => _visibleMask; set => _visibleMask = value; }

    /// <summary>True while the culler keeps this occludee hidden.</summary>
    public bool IsHiddenByCuller => mHiddenByCuller;

    /// <summary>The corners of the renderer's world bounds.</summary>
    public Vector3 min => WorldBounds.Min;
    public Vector3 max => WorldBounds.Max;

    private Bounds WorldBounds => meshRenderer?.Bounds ?? default;

    /// <summary>Shows or hides an occludee: its mesh and its direct children.</summary>
    public void SetVisible(bool value)
    {
        _isVisible = value;
        _visibleMask = value;
        mHiddenByCuller = !value;
        if (meshFilter is not null && !meshFilter.IsDestroyed) meshFilter.SharedMesh = value ? meshSource : null;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(value);
    }

    public void CopyParent() { }

    protected override void Awake() => mCuller = SceneSoftwareOcclusion.GetInstance();

    protected override void OnEnable() => mCuller.Add(GameObject);

    protected override void Start()
    {
        meshFilter = GetComponent<MeshFilter>();
        meshRenderer = GetComponent<Renderer>();
        // the box only describes what hides; it takes no part in physics
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        meshSource = meshFilter?.SharedMesh;
        if (meshFilter is null && type == Type.Occludee)
            LogManager.GetInstance().LogError("被遮挡体模型不存在：" + GameObject.Name);
    }

    protected override void OnDisable() => mCuller.Remove(GameObject);

    protected override void OnDestroy() => mCuller.Remove(GameObject);

    protected override void OnBecameVisible() => BecameVisible();

    protected override void OnBecameInvisible() => BecameInvisible();

    private void BecameVisible()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<Obstructer>() is { IsActiveAndEnabled: true } child) child.BecameVisible();
        mCuller.Add(GameObject);
    }

    private void BecameInvisible()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<Obstructer>() is { IsActiveAndEnabled: true } child) child.BecameInvisible();
        mCuller.Remove(GameObject);
        _isVisible = false;
    }
}
