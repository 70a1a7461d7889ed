/*
 * Decides which entities a group accepts, testing up to three masks against an entity's enable
 * mask. GetMatcher is the way in: it hashes the masks, searches the bucket in Matchers and
 * constructs a matcher only when none there has the same bits. Equal filters therefore share one
 * object, and identity can stand for equality.
 */
namespace VornGameFrame;

/// <summary>A filter of three masks tested against an entity's enable mask; shared process-wide.</summary>
public sealed class EntityGroupMatcher
{
    /// <summary>The matcher cache by key; matchers whose keys collide are kept apart by their masks.</summary>
    public static readonly Dictionary<int, List<EntityGroupMatcher>> Matchers = new();
    public static readonly Mask128 tmpMask = new();
    public static readonly int[] tmpMaskArray = new int[3];

    public readonly Mask128? m_allMask;
    public readonly Mask128? m_anyMask;
    public readonly Mask128? m_noneMask;
    public readonly int m_hashCode;
    public readonly List<int> m_availableIdList = new();
    // the listed ids as one mask, for the row-change test
    internal readonly Mask128 listedMask = new();

    public IReadOnlyList<int> ComponentIdList => m_availableIdList;

    private EntityGroupMatcher(Mask128? all, Mask128? any, Mask128? none)
    {
        // Each matcher holds Mask128 objects of its own rather than the caller's, because it stays
        // in Matchers after the call.
        m_allMask = all is null ? null : new Mask128(all);
        m_anyMask = any is null ? null : new Mask128(any);
        m_noneMask = none is null ? null : new Mask128(none);
        m_hashCode = GetKey(m_allMask, m_anyMask, m_noneMask);
        // Listed ids are the union of the all and any masks; excluded ids get no row field. With
        // all {1, 3}, any {5} and none {7}, the list holds 1, 3 and 5.
        if (m_allMask is not null) listedMask.Or(m_allMask);
        if (m_anyMask is not null) listedMask.Or(m_anyMask);
        m_availableIdList.AddRange(listedMask.SetBits());
    }

    public static EntityGroupMatcher GetMatcher(Mask128? allMask, Mask128? anyMask, Mask128? noneMask)
    {
        int key = GetKey(allMask, anyMask, noneMask);
        if (!Matchers.TryGetValue(key, out var list)) Matchers[key] = list = new List<EntityGroupMatcher>(1);
        foreach (var m in list)
            if (Same(m.m_allMask, allMask) && Same(m.m_anyMask, anyMask) && Same(m.m_noneMask, noneMask)) return m;
        var made = new EntityGroupMatcher(allMask, anyMask, noneMask);
        list.Add(made);
        return made;
    }

    /// <summary>
    /// Null equals only null, so an absent mask and a mask without bits make different matchers.
    /// </summary>
    private static bool Same(Mask128? a, Mask128? b) => a is null ? b is null : b is not null && a.SameBits(b);

    public static int GetKey(Mask128? allMask, Mask128? anyMask, Mask128? noneMask)
        => Common.ArrayHash(new[] { GetMaskHashCode(allMask), GetMaskHashCode(anyMask), GetMaskHashCode(noneMask) });

    public static int GetMaskHashCode(Mask128? mask)
    {
        if (mask is null || mask.Length == 0) return 0;
        return Common.ArrayHash(new[] { (int)mask.Word(0), (int)mask.Word(1), (int)mask.Word(2), (int)mask.Word(3) });
    }

    /// <summary>
    /// A null mask places no condition. Components that are held but switched off count as absent:
    /// with all {2} and none {5}, an entity holding 2 and 5 matches while 5 is off.
    /// </summary>
    public bool MatchEntity(GameEntity entity)
    {
        var enabled = entity.m_componentEnableMask;
        return (m_allMask is null || enabled.Contains(m_allMask))
            && (m_anyMask is null || enabled.Intersects(m_anyMask))
            && (m_noneMask is null || !enabled.Intersects(m_noneMask));
    }

    public override int GetHashCode() => m_hashCode;

    /// <summary>
    /// Reference equality suffices because the constructor is private and GetMatcher makes one
    /// object per filter.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
