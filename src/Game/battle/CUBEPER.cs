using Engine;

namespace VornGameFrame;

/// <summary>The type templates of a board and one node pool per template, in type order.</summary>
public class CUBEPER
{
    /// <summary>Nodes made at set-up for a type that a round's weights name; every other type starts with one.</summary>
    public const int NamedTypeNodes = 32;

    public List<CUBE> cubesPerData = new();
    public List<CubeCache> cubesCaches = new();
    /// <summary>Where pooled nodes are made: the board's own object.</summary>
    public Transform parent;

    public CUBEPER(Transform parent) => this.parent = parent;

    /// <summary>Builds the pools: 32 nodes for the listed types, 1 for the others, none for a type without a node template.</summary>
    public void InitCache(List<int> cubeList)
    {
        for (int k = 0; k < cubesPerData.Count; k++)
        {
            var template = cubesPerData[k];
            var cache = new CubeCache(parent);
            if (template.pearlNode is not { } node)
                LogManager.GetInstance().LogError("cube prefab 没有载入：" + template.name + " skin:" + template.skin);
            else
            {
                int count = 1;
                if (cubeList.Contains(k))
                {
                    LogManager.GetInstance().LogWarning("创建缓存cube:" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    count = NamedTypeNodes;
                }
                for (int i = 0; i < count; i++) cache.Add(node);
            }
            cubesCaches.Add(cache);
        }
    }
}
