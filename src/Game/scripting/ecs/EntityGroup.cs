using NLua;

namespace VornGameFrame;

/// <summary>The entities of one world a matcher accepts, with their entity rows cached for the scripts.</summary>
public sealed class EntityGroup
{
    public event Action<GameEntity>? OnEntityAdded;
    public event Action<GameEntity>? OnEntityRemoved;
    public event Action<GameEntity>? OnEntityUpdated;

    public readonly GameWorld m_world;
    public readonly EntityGroupMatcher m_matcher;
    // Dictionary order is the member order the rows follow (a joiner takes the last vacated place)
    public readonly Dictionary<int, GameEntity> m_entities = new();
    public LuaTable? m_entityCacheTable;
    // per member, the listed ids it held when the cached rows were built
    private readonly Dictionary<int, (ulong Lo, ulong Hi)> rowShapes = new();

    public EntityGroupMatcher Matcher => m_matcher;
    public int Count => m_entities.Count;

    public EntityGroup(GameWorld world, EntityGroupMatcher matcher)
    {
        m_world = world;
        m_matcher = matcher;
    }

    /// <summary>Members added without events (seeding a new group).</summary>
    internal void Seed(IEnumerable<GameEntity> entities)
    {
        foreach (var e in entities) m_entities.TryAdd(e.m_id, e);
    }

    public bool HasMember(GameEntity entity) => m_entities.TryGetValue(entity.m_id, out var e) && ReferenceEquals(e, entity);

    public void addEntity(GameEntity entity)
    {
        if (m_entities.ContainsKey(entity.m_id)) return;
        OnEntityAdded?.Invoke(entity);
        m_entities[entity.m_id] = entity;
        DropRows();
    }

    public void removeEntity(GameEntity entity)
    {
        if (!m_entities.ContainsKey(entity.m_id)) return;
        OnEntityRemoved?.Invoke(entity);
        m_entities.Remove(entity.m_id);
        DropRows();
    }

    public void updateEntity(GameEntity entity)
    {
        if (m_entities.ContainsKey(entity.m_id)) OnEntityUpdated?.Invoke(entity);
    }

    /// <summary>A member that stays in the group but gained or lost a listed component invalidates the rows.</summary>
    internal void MemberChanged(GameEntity entity)
    {
        if (m_entityCacheTable is null || !rowShapes.TryGetValue(entity.m_id, out var shape)) return;
        var listed = m_matcher.listedMask;
        var held = entity.m_componentMask;
        if ((held.Lo & listed.Lo) != shape.Lo || (held.Hi & listed.Hi) != shape.Hi) DropRows();
    }

    private void DropRows()
    {
        m_entityCacheTable = null;
        rowShapes.Clear();
    }

    public LuaTable GetEntities()
    {
        if (m_entityCacheTable is not null) return m_entityCacheTable;
        var env = LuaManager.Env;
        var table = env.NewTable();
        long k = 1;
        var listed = m_matcher.listedMask;
        foreach (var e in m_entities.Values)
        {
            using var row = BuildRow(env, e, m_matcher.m_availableIdList);
            env.SetField(table, k++, row);
            rowShapes[e.m_id] = (e.m_componentMask.Lo & listed.Lo, e.m_componentMask.Hi & listed.Hi);
        }
        m_entityCacheTable = table;
        return table;
    }

    // callers put the row into a list and dispose the handle: the list keeps the table alive
    internal static LuaTable BuildRow(LuaEnv env, GameEntity e, List<int> listedIds)
    {
        var row = env.NewTable();
        env.SetField(row, "gameEntity", e);
        foreach (var cid in listedIds)
            if (e.m_componentMask.Get(cid) && e.m_componentList[cid] is { } c) env.SetField(row, c.name, c.data);
        return row;
    }

    /// <summary>Drops every member and subscriber (the world is going away).</summary>
    internal void Release()
    {
        OnEntityAdded = null;
        OnEntityRemoved = null;
        OnEntityUpdated = null;
        m_entities.Clear();
        DropRows();
    }
}
