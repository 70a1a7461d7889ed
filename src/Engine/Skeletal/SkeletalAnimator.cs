namespace Engine;

/// <summary>
/// A skeleton in the world: plays its animations and draws it through the object's
/// <see cref="MeshRenderer"/> (added when missing; switch it off for a skeleton that only drives
/// bones). Skeleton units are scaled by <see cref="Scale"/> into the object's space, x right and y
/// up, facing the object's -Z.
/// </summary>
public sealed class SkeletalAnimator : Behaviour, ISkeletonComponent, ISkeletonHost
{
    [SerializeField] private string _animationName = "";
    [NonSerialized] private readonly SkeletonRuntime _runtime;
    [NonSerialized] private readonly WorldGeometry _geometry = new();
    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] private bool _meshDirty;

    public SkeletalAnimator() { _runtime = new SkeletonRuntime(this); }

    public SkeletonData? SkeletonData { get; set; }
    public string InitialSkinName { get; set; } = "";
    public bool Loop { get; set; } = true;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Object units per skeleton unit: the default puts 100 atlas pixels in one unit.</summary>
    public float Scale { get; set; } = 0.01f;

    public Skeleton? Skeleton => _runtime.Skeleton;
    public SkeletonAnimationState? AnimationState => _runtime.State;
    public bool IsValid => _runtime.Skeleton is not null;
    float ISkeletonComponent.SkeletonScale => Scale;

    public string? AnimationName
    {
        get => IsValid ? _runtime.AnimationName : _animationName;
        set
        {
            _animationName = value ?? "";
            _runtime.SetAnimationName(value, Loop);
        }
    }

    public void Initialize(bool overwrite)
    {
        _runtime.Initialize(SkeletonData, InitialSkinName, _animationName, Loop, overwrite);
        _meshDirty = true;
    }

    protected override void Awake()
    {
        if (GetComponent<MeshFilter>() is not { } filter) filter = GameObject.AddComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        // a copy of an object must not draw into the original's mesh
        _mesh = new Mesh(Name + " skeleton");
        filter.Mesh = _mesh;
        Initialize(false);
    }

    protected override void OnEnable() => _runtime.Enable();
    protected override void OnDisable() => _runtime.Disable();

    void ISkeletonHost.Posed() => _meshDirty = true;

    void ISkeletonHost.BuildMesh()
    {
        if (!_meshDirty || _mesh is null || _renderer is null || !_renderer.Enabled || _runtime.Skeleton is not { } skeleton) return;
        _meshDirty = false;
        if (_renderer.SharedMaterial is null && SkeletonData is { } data) _renderer.SharedMaterial = data.SharedMaterial;
        SkeletonMesh.Build(skeleton, Scale, Color.White, _geometry);
        _mesh.SetGeometry(_geometry.Positions, _geometry.Uvs, _geometry.Colors, _geometry.Indices);
    }
}
