namespace Engine;

/// <summary>
/// Spawns, under the skeleton component of its object, one object per bone nested as the bones
/// are, each following its bone, so effects can hang under a bone by name.
/// </summary>
public sealed class SkeletonUtility : Behaviour
{
    /// <summary>The object of the root bone, once spawned.</summary>
    public Transform? BoneRoot { get; private set; }

    /// <summary>
    /// Spawns the bone objects (the old ones, if any, are destroyed) and places them at once;
    /// null with one error line when the object has no skeleton to follow.
    /// </summary>
    public Transform? SpawnHierarchy(bool followPosition, bool followRotation, bool followScale)
    {
        var source = GetComponent<ISkeletonComponent>();
        if (source is not null && !source.IsValid) source.Initialize(false);
        if (source?.Skeleton is not { } skeleton)
        {
            EngineLog.Error($"{Name}: no skeleton to spawn bones of");
            return null;
        }
        if (BoneRoot is { } old && old.Alive()) DestroyImmediate(old.GameObject);

        var objects = new Transform[skeleton.Bones.Length];
        foreach (var bone in skeleton.Bones)
        {
            var go = new GameObject(bone.Name) { Layer = GameObject.Layer };
            go.Transform.SetParent(bone.Parent is { } p ? objects[p.Data.Index] : Transform, false);
            var f = go.AddComponent<BoneFollower>();
            f.SkeletonSource = source;
            f.BoneName = bone.Name;
            f.FollowPosition = followPosition;
            f.FollowRotation = followRotation;
            f.FollowScale = followScale;
            f.FollowLocalPose = true;
            f.Follow();
            objects[bone.Data.Index] = go.Transform;
        }
        return BoneRoot = objects[0];
    }
}
