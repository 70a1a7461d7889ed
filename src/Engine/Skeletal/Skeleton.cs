using System.Numerics;

namespace Engine;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones with local and world transforms,
/// slots with their colour and attachment, and the skin attachments are looked up in. World
/// transforms are in skeleton space (skeleton units, y up); the components place that space in
/// the scene.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Bones = new Bone[data.Bones.Count];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent is null ? null : Bones[bd.Parent.Index]);
        }
        Slots = new Slot[data.Slots.Count];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], this, Bones[data.Slots[i].Bone.Index]);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    /// <summary>In draw order, back to front.</summary>
    public Slot[] Slots { get; }
    public Bone RootBone => Bones[0];
    /// <summary>The current skin; null uses the default skin alone.</summary>
    public Skin? Skin { get; private set; }
    /// <summary>Tints every attachment.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Changes the skin; a name the skeleton lacks logs one warning and changes nothing. Null or "" clears it.</summary>
    public bool SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name)) { Skin = null; return true; }
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            Data.WarnMissing("skin", name);
            return false;
        }
        Skin = skin;
        return true;
    }

    /// <summary>The attachment of that name for a slot: from the skin, else from the default skin.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string? name)
    {
        if (name is null) return null;
        return Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots) s.SetToSetupPose();
    }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } d ? Bones[d.Index] : null;
    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } d ? Slots[d.Index] : null;

    /// <summary>Works out every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorldTransform();
    }

    internal void ReadPose(BonePose[] bones, SlotPose[] slots)
    {
        for (int i = 0; i < Bones.Length; i++) Bones[i].ReadPose(ref bones[i]);
        for (int i = 0; i < Slots.Length; i++) slots[i] = new SlotPose { Color = Slots[i].Color, Attachment = Slots[i].AttachmentName };
    }

    internal void WritePose(BonePose[] bones, SlotPose[] slots)
    {
        for (int i = 0; i < Bones.Length; i++) Bones[i].WritePose(in bones[i]);
        for (int i = 0; i < Slots.Length; i++) { Slots[i].Color = slots[i].Color; Slots[i].AttachmentName = slots[i].Attachment; }
    }
}

/// <summary>
/// A bone of a posed skeleton. The local pose (X, Y, Rotation in degrees counter-clockwise,
/// ScaleX, ScaleY) is relative to the parent; the world transform maps bone space to skeleton space.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>The world transform: [A B; C D] times a bone-space point, plus (WorldX, WorldY).</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in skeleton space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D) * (A * D - B * C < 0f ? -1f : 1f);

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            A = la; B = lb; C = lc; D = ld; WorldX = X; WorldY = Y;
            return;
        }
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    internal void ReadPose(ref BonePose pose)
    {
        pose.X = X; pose.Y = Y; pose.Rotation = Rotation; pose.ScaleX = ScaleX; pose.ScaleY = ScaleY;
    }

    internal void WritePose(in BonePose pose)
    {
        X = pose.X; Y = pose.Y; Rotation = pose.Rotation; ScaleX = pose.ScaleX; ScaleY = pose.ScaleY;
    }

    public override string ToString() => Name;
}

/// <summary>A slot of a posed skeleton: its colour and the name of the attachment it shows.</summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;

    internal Slot(SlotData data, Skeleton skeleton, Bone bone) { Data = data; _skeleton = skeleton; Bone = bone; }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; } = Color.White;
    /// <summary>Null shows nothing.</summary>
    public string? AttachmentName { get; set; }

    /// <summary>The attachment shown, through the skeleton's skin.</summary>
    public RegionAttachment? Attachment => _skeleton.GetAttachment(Data.Index, AttachmentName);

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.AttachmentName;
    }

    public override string ToString() => Name;
}
