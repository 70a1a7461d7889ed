using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps its object on a bone of a skeleton every LateUpdate (after the skeletons are posed):
/// its position, and on request its rotation and scale. The skeleton is <see cref="SkeletonSource"/>
/// or, when unset, the nearest one above. With <see cref="FollowLocalPose"/> it copies the bone's
/// local pose instead, for objects nested as the bones are (see <see cref="SkeletonUtility"/>).
/// </summary>
public sealed class BoneFollower : Behaviour
{
    [NonSerialized] private Bone? _bone;
    [NonSerialized] private Skeleton? _boneOf;

    public ISkeletonComponent? SkeletonSource { get; set; }
    public string BoneName { get; set; } = "";
    public bool FollowPosition { get; set; } = true;
    public bool FollowRotation { get; set; } = true;
    public bool FollowScale { get; set; }
    public bool FollowLocalPose { get; set; }

    /// <summary>The bone followed, or null when the skeleton or the bone is missing.</summary>
    public Bone? Bone => Resolve(out _);

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the object onto the bone now.</summary>
    public void Follow()
    {
        if (Resolve(out var source) is not { } bone) return;
        var t = Transform;
        float s = source.SkeletonScale;
        if (FollowLocalPose)
        {
            if (FollowPosition) t.LocalPosition = new Vector3(bone.X * s, bone.Y * s, t.LocalPosition.Z);
            if (FollowRotation) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bone.Rotation * MathF.PI / 180f);
            if (FollowScale) t.LocalScale = new Vector3(bone.ScaleX, bone.ScaleY, t.LocalScale.Z);
            return;
        }
        var st = source.Transform;
        if (FollowPosition) t.Position = st.TransformPoint(new Vector3(bone.WorldX * s, bone.WorldY * s, 0f));
        if (FollowRotation) t.Rotation = st.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bone.WorldRotation * MathF.PI / 180f);
        if (FollowScale) t.LocalScale = new Vector3(bone.WorldScaleX, bone.WorldScaleY, t.LocalScale.Z);
    }

    private Bone? Resolve(out ISkeletonComponent source)
    {
        source = SkeletonSource ?? GetComponentInParent<ISkeletonComponent>()!;
        if (source is null || (source is EngineObject o && o.IsDestroyed) || source.Skeleton is not { } skeleton) return null;
        if (_boneOf != skeleton || _bone?.Name != BoneName)
        {
            _boneOf = skeleton;
            _bone = skeleton.FindBone(BoneName);
            if (_bone is null) skeleton.Data.WarnMissing("bone", BoneName);
        }
        return _bone;
    }
}
