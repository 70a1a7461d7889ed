using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>The node pool of one cube type; it only grows.</summary>
public class CubeCache
{
    /// <summary>The pool's nodes in creation order.</summary>
    public List<PearlNode> cubes = new();
    public Transform parent;

    public CubeCache(Transform parent) => this.parent = parent;

    /// <summary>Lends the first free node, placed at the position with the alpha of its fourth component.</summary>
    public PearlNode Get(Vector4 position, Quaternion rotation) => throw new NotImplementedException();
}
