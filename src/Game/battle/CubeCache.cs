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

    /// <summary>
    /// Lends the first free node, placed at the world position with the rotation and the alpha of
    /// the position's fourth component; when all are lent, a copy of the first node joins the pool.
    /// An empty pool (a type whose node template did not load) lends nothing.
    /// </summary>
    public PearlNode? Get(Vector4 position, Quaternion rotation)
    {
        PearlNode? node = null;
        foreach (var n in cubes)
            if (!n.isUse)
            {
                node = n;
                break;
            }
        if (node is null)
        {
            if (cubes.Count == 0) return null;
            node = Add(cubes[0]);
        }
        else node.HideAndReset();
        node.isUse = true;
        var t = node.Transform;
        t.Position = new Vector3(position.X, position.Y, position.Z);
        t.Rotation = rotation;
        node.SetPerlAlpha(position.W);
        return node;
    }

    /// <summary>A new hidden node: a copy of the given one made under the pool's parent.</summary>
    internal PearlNode Add(PearlNode original)
    {
        var node = EngineObject.Instantiate(original, parent, false);
        // a copy of a lent node carries its running move or explosion; stopped first, it calls no
        // callback of the original's
        node.ResetNode();
        node.HideAndReset();
        cubes.Add(node);
        return node;
    }
}
