namespace Engine;

/// <summary>The component side a <see cref="SkeletonRuntime"/> calls back.</summary>
internal interface ISkeletonHost
{
    float TimeScale { get; }
    /// <summary>The pose changed.</summary>
    void Posed();
    /// <summary>Just before drawing.</summary>
    void BuildMesh();
}

/// <summary>The skeleton, animation state and frame step shared by the world and the UI skeleton components.</summary>
internal sealed class SkeletonRuntime
{
    private readonly Behaviour _owner;
    private readonly ISkeletonHost _host;
    private SkeletonWorld? _world;
    internal int WorldSlot = -1;

    public SkeletonRuntime(Behaviour owner)
    {
        _owner = owner;
        _host = (ISkeletonHost)owner;
    }

    public Behaviour Owner => _owner;
    public Skeleton? Skeleton { get; private set; }
    public SkeletonAnimationState? State { get; private set; }

    public void Initialize(SkeletonData? data, string skin, string? animation, bool loop, bool overwrite)
    {
        if (Skeleton is not null && !overwrite) return;
        if (data is null || data.IsDestroyed)
        {
            Skeleton = null;
            State = null;
            return;
        }
        Skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skin)) Skeleton.SetSkin(skin);
        State = new SkeletonAnimationState(data);
        if (!string.IsNullOrEmpty(animation)) State.SetAnimation(0, animation, loop);
        Pose();
    }

    /// <summary>The animation on track 0, or null when it is free or fading to empty.</summary>
    public string? AnimationName
    {
        get
        {
            var clip = State?.GetCurrent(0)?.Animation;
            return clip is null || clip == SkeletonClip.Empty ? null : clip.Name;
        }
    }

    /// <summary>Plays another animation on track 0; the same name again changes nothing, an empty one clears the track.</summary>
    public void SetAnimationName(string? name, bool loop)
    {
        if (State is null || name == AnimationName) return;
        if (string.IsNullOrEmpty(name)) State.ClearTrack(0);
        else State.SetAnimation(0, name, loop);
    }

    public void Enable()
    {
        _world ??= EngineContext.Current.Skeletons;
        _world.Add(this);
    }

    public void Disable() => _world?.Remove(this);

    public void Advance(float delta)
    {
        if (State is null) return;
        State.Update(delta * _host.TimeScale);
        Pose();
    }

    public void BuildMesh() => _host.BuildMesh();

    private void Pose()
    {
        if (State is null || Skeleton is null) return;
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        _host.Posed();
    }
}
