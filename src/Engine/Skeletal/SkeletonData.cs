using System.Numerics;

namespace Engine;

/// <summary>
/// A skeleton asset: bones, slots, skins of sprite attachments from one atlas picture, keyed
/// animations and named events, read from a ".skeleton" file (see <see cref="SkeletonJson"/>).
/// Shared by every skeleton made from it; nothing here changes while one plays.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    public const string FileEnding = ".skeleton";

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Material? _material;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin[] skins, SkeletonClip[] animations,
        SkeletonEventData[] events, float defaultMix, string atlasKey, string atlasName)
    {
        Name = name;
        Bones = bones; Slots = slots; Skins = skins; Animations = animations; Events = events;
        DefaultMix = defaultMix; AtlasKey = atlasKey; AtlasName = atlasName;
        DefaultSkin = FindSkin(Skin.DefaultName);
    }

    /// <summary>Parents come before their children; the first bone is the only root.</summary>
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>In draw order, back to front.</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<Skin> Skins { get; }
    /// <summary>The skin named "default": attachments every skin shares.</summary>
    public Skin? DefaultSkin { get; }
    public IReadOnlyList<SkeletonClip> Animations { get; }
    public IReadOnlyList<SkeletonEventData> Events { get; }
    /// <summary>Seconds a track takes to cross-fade from one animation to the next.</summary>
    public float DefaultMix { get; }

    /// <summary>Bundle key and asset name of the atlas picture the attachments are cut from.</summary>
    public string AtlasKey { get; }
    public string AtlasName { get; }
    public Texture2D? Atlas { get; internal set; }

    public BoneData? FindBone(string name) => Find(Bones, name, b => b.Name);
    public SlotData? FindSlot(string name) => Find(Slots, name, s => s.Name);
    public Skin? FindSkin(string name) => Find(Skins, name, s => s.Name);
    public SkeletonClip? FindAnimation(string name) => Find(Animations, name, a => a.Name);
    public SkeletonEventData? FindEvent(string name) => Find(Events, name, e => e.Name);

    /// <summary>The material world skeletons draw with when their renderer has none: the atlas, unlit and see-through.</summary>
    internal Material SharedMaterial => _material ??= new Material("Unlit/Skeleton")
    {
        Name = Name, MainTexture = Atlas, RenderQueue = Material.TransparentQueue,
    };

    /// <summary>Logs that a name is missing, once per name: a script asking every frame does not flood the log.</summary>
    internal void WarnMissing(string what, string name)
    {
        if (_warned.Add(what + "\n" + name)) EngineLog.Warning($"skeleton '{Name}' has no {what} '{name}'");
    }

    private static T? Find<T>(IReadOnlyList<T> list, string? name, Func<T, string> nameOf) where T : class
    {
        if (name is null) return null;
        for (int i = 0; i < list.Count; i++) if (nameOf(list[i]) == name) return list[i];
        return null;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>Setup pose of one bone, relative to its parent: translation, rotation in degrees (counter-clockwise), scale.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
}

/// <summary>A place in the draw order on a bone, with its setup colour and attachment.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone) { Index = index; Name = name; Bone = bone; }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; init; } = Color.White;
    /// <summary>Attachment shown in the setup pose; null shows nothing.</summary>
    public string? AttachmentName { get; init; }
}

/// <summary>A named set of attachments by slot and attachment name. A skeleton looks in its skin, then in the default skin.</summary>
public sealed class Skin
{
    public const string DefaultName = "default";

    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = new();

    internal Skin(string name) { Name = name; }

    public string Name { get; }

    public IEnumerable<RegionAttachment> Attachments => _attachments.Values;

    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    internal bool Add(int slotIndex, RegionAttachment a) => _attachments.TryAdd((slotIndex, a.Name), a);
}

/// <summary>
/// A sprite of the atlas placed on a slot's bone: centred at (X, Y) in bone space, turned by
/// <see cref="Rotation"/> degrees and sized <see cref="Width"/> by <see cref="Height"/> skeleton units.
/// </summary>
public sealed class RegionAttachment
{
    // corners in bone space and their texture coordinates: bottom-left, top-left, top-right, bottom-right
    internal readonly Vector2[] Offsets = new Vector2[4];
    internal readonly Vector2[] Uvs = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };

    internal RegionAttachment(string name, string spriteName, string jsonPath)
    {
        Name = name; SpriteName = spriteName; JsonPath = jsonPath;
    }

    public string Name { get; }
    public string SpriteName { get; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    /// <summary>Size in skeleton units; 0 takes the sprite's size in pixels.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public Color Color { get; init; } = Color.White;

    /// <summary>Where the attachment stands in its file, for error messages.</summary>
    internal string JsonPath { get; }

    /// <summary>Takes the sprite's place in the atlas and works out the corners.</summary>
    internal void Bind(Rect region, int atlasWidth, int atlasHeight)
    {
        if (Width <= 0f) Width = region.Width;
        if (Height <= 0f) Height = region.Height;
        float u0 = region.X / atlasWidth, v0 = region.Y / atlasHeight;
        float u1 = region.XMax / atlasWidth, v1 = region.YMax / atlasHeight;
        Uvs[0] = new(u0, v0); Uvs[1] = new(u0, v1); Uvs[2] = new(u1, v1); Uvs[3] = new(u1, v0);
        UpdateOffsets();
    }

    internal void UpdateOffsets()
    {
        float hw = Width * ScaleX * 0.5f, hh = Height * ScaleY * 0.5f;
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Span<Vector2> local = stackalloc Vector2[] { new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh) };
        for (int i = 0; i < 4; i++)
            Offsets[i] = new Vector2(X + local[i].X * cos - local[i].Y * sin, Y + local[i].X * sin + local[i].Y * cos);
    }
}

/// <summary>A named event of the skeleton with its default values; keys of an animation may override them.</summary>
public sealed class SkeletonEventData
{
    internal SkeletonEventData(string name) { Name = name; }

    public string Name { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = "";
}

/// <summary>An event as an animation fires it: the data, the values of its key and its time in the animation.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(SkeletonEventData data, float time, int i, float f, string s)
    {
        Data = data; Time = time; Int = i; Float = f; String = s;
    }

    public SkeletonEventData Data { get; }
    public string Name => Data.Name;
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }
}
