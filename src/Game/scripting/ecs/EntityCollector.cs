using NLua;

namespace VornGameFrame;

public enum GroupEvent : byte
{
    Added = 0,
    Removed = 1,
    AddedOrRemoved = 2,
    Updated = 3,
}

/// <summary>Gathers the entities that joined, left or were updated in a group since it was last cleared.</summary>
public sealed class EntityCollector : IDisposable
{
    public readonly EntityGroup m_group;
    public readonly GroupEvent m_groupEvent;
    private readonly HashSet<GameEntity> seen = new();
    // insertion order, with each entity's id when it was gathered (its slot may be reused later)
    private readonly List<(GameEntity Entity, int Id)> order = new();
    private readonly Action<GameEntity> handler;
    private bool disposed;

    public IReadOnlyCollection<GameEntity> collectedEntities => seen;

    public EntityCollector(GameWorld world, EntityGroupMatcher matcher, GroupEvent evt)
    {
        m_group = world.GetEntityGroup(matcher);
        m_groupEvent = evt;
        handler = addEntity;
        switch (evt)
        {
            case GroupEvent.Added: m_group.OnEntityAdded += handler; break;
            case GroupEvent.Removed: m_group.OnEntityRemoved += handler; break;
            case GroupEvent.AddedOrRemoved: m_group.OnEntityAdded += handler; m_group.OnEntityRemoved += handler; break;
            case GroupEvent.Updated: m_group.OnEntityAdded += handler; m_group.OnEntityUpdated += handler; break;
        }
    }

    public void addEntity(GameEntity entity)
    {
        if (seen.Add(entity)) order.Add((entity, entity.m_id));
    }

    /// <summary>
    /// A new row table per call. Each row also carries "entityId", the id the entity had when it was
    /// gathered: a departed entity's slot may be free or hold another entity by now.
    /// </summary>
    public LuaTable GetEntities()
    {
        var env = LuaManager.Env;
        var table = env.NewTable();
        long k = 1;
        foreach (var (e, gatheredId) in order)
        {
            using var row = EntityGroup.BuildRow(env, e, m_group.m_matcher.m_availableIdList);
            env.SetField(row, "entityId", (long)gatheredId);
            env.SetField(table, k++, row);
        }
        return table;
    }

    public void ClearCollectedEntities()
    {
        seen.Clear();
        order.Clear();
    }

    /// <summary>Unsubscribes from the group; the group's events would otherwise keep it gathering for ever.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        m_group.OnEntityAdded -= handler;
        m_group.OnEntityRemoved -= handler;
        m_group.OnEntityUpdated -= handler;
        ClearCollectedEntities();
    }
}
