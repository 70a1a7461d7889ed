using Engine;

namespace VornGameFrame;

/// <summary>The type templates of a board and one node pool per template, in type order.</summary>
public class CUBEPER
{
    public List<CUBE> cubesPerData = new();
    public List<CubeCache> cubesCaches = new();
    /// <summary>Where pooled nodes are made: the board's own object.</summary>
    public Transform parent;

    public CUBEPER(Transform parent) => this.parent = parent;

    /// <summary>Builds the pools: 32 nodes for the listed types, 1 for the others.</summary>
    public void InitCache(List<int> cubeList) => throw new NotImplementedException();
}
