namespace Engine;

/// <summary>
/// A skeleton drawn inside a canvas: one skeleton unit is one unit of the rect, the skeleton's
/// origin at the rect's pivot. Plays its animations like <see cref="SkeletalAnimator"/>; the
/// graphic's colour tints it.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, ISkeletonComponent, ISkeletonHost
{
    [SerializeField] private string _animationName = "";
    [NonSerialized] private readonly SkeletonRuntime _runtime;
    [NonSerialized] private readonly WorldGeometry _geometry = new();

    public SkeletonGraphic() { _runtime = new SkeletonRuntime(this); }

    public SkeletonData? SkeletonData { get; set; }
    public string InitialSkinName { get; set; } = "";
    public bool Loop { get; set; } = true;
    public float TimeScale { get; set; } = 1f;

    public Skeleton? Skeleton => _runtime.Skeleton;
    public SkeletonAnimationState? AnimationState => _runtime.State;
    public bool IsValid => _runtime.Skeleton is not null;
    float ISkeletonComponent.SkeletonScale => 1f;

    public string? AnimationName
    {
        get => IsValid ? _runtime.AnimationName : _animationName;
        set
        {
            _animationName = value ?? "";
            _runtime.SetAnimationName(value, Loop);
        }
    }

    public override Texture? MainTexture => SkeletonData?.Atlas;

    public void Initialize(bool overwrite)
    {
        _runtime.Initialize(SkeletonData, InitialSkinName, _animationName, Loop, overwrite);
        SetVerticesDirty();
    }

    protected override void Awake() => Initialize(false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _runtime.Enable();
    }

    protected override void OnDisable() => _runtime.Disable();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_runtime.Skeleton is not { } skeleton) return;
        SkeletonMesh.Build(skeleton, 1f, Color, _geometry);
        for (int i = 0; i < _geometry.VertexCount; i++) vh.AddVert(_geometry.Positions[i], _geometry.Colors[i], _geometry.Uvs[i]);
        var idx = _geometry.Indices;
        for (int i = 0; i + 2 < idx.Count; i += 3) vh.AddTriangle(idx[i], idx[i + 1], idx[i + 2]);
    }

    void ISkeletonHost.Posed() => SetVerticesDirty();

    // the canvas builds the mesh when it draws
    void ISkeletonHost.BuildMesh() { }
}
