/*
 * Checks what EngineObject.Instantiate copies, shares and redirects, and where it places the copy.
 * The first test wires two Link components to each other and to an outside object, clones the root
 * and compares references by identity. The second clones one source under a parent and without
 * one, and compares positions. Both begin with a context reset, because new objects join the
 * current context's active scene.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class InstantiateTests
{
    private sealed class Link : MonoBehaviour
    {
        public GameObject? Target;
        public Link? Peer;
        public Transform? Far;
        public List<Link> Peers = new();
        public Link[] Array = System.Array.Empty<Link>();
        public List<int> Numbers = new();
        /// <summary>
        /// Not serialized, so a clone must start from the default.
        /// </summary>
        [NonSerialized] public int Scratch;
        public int Value;
    }

    [Fact]
    public void ReferencesInsideTheTreeMoveToTheCopyAndOutsideOnesStay()
    {
        EngineContext.Reset();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<Link>();
        var b = child.AddComponent<Link>();
        // Covers single references, a list that includes the component itself, and a target
        // outside the copied tree.
        a.Target = child; a.Peer = b; a.Far = outside.Transform; a.Peers = new() { a, b };
        a.Array = new[] { b }; a.Numbers = new() { 1, 2 }; a.Value = 7; a.Scratch = 9;
        b.Peer = a;
        b.Enabled = false;

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Link>()!;
        var cchild = copy.Transform.Find("child")!.GameObject;
        var cb = cchild.GetComponent<Link>()!;
        Assert.NotSame(root, copy);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(ca, cb.Peer);
        Assert.Same(outside.Transform, ca.Far);
        Assert.Equal(new[] { ca, cb }, ca.Peers);
        Assert.Equal(new[] { cb }, ca.Array);
        // Value 7 is copied, while Scratch returns to 0 although the source holds 9.
        Assert.Equal((7, 0), (ca.Value, ca.Scratch));
        Assert.False(cb.Enabled);
        ca.Numbers.Add(3);
        // Adding 3 to the copy's list must leave the source list at two entries.
        Assert.Equal(new[] { 1, 2 }, a.Numbers);

        // instantiating a component gives the same component of the copy
        var cb2 = EngineObject.Instantiate(b);
        Assert.Same(cb2.GameObject.GetComponent<Link>(), cb2);
        // The copy starts at the component's own object, not at its root.
        Assert.Equal("child", cb2.GameObject.Name);
    }

    [Fact]
    public void PlacementUnderAParent()
    {
        EngineContext.Reset();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var src = new GameObject("src").Transform;
        src.LocalPosition = new Vector3(1, 2, 3);

        var local = EngineObject.Instantiate(src.GameObject, parent).Transform;
        Assert.Same(parent, local.Parent);
        // The local position (1, 2, 3) is kept, so the parent's 10 is added to X.
        Assert.Equal(new Vector3(11, 2, 3), local.Position);
        var world = EngineObject.Instantiate(src.GameObject, parent, worldPositionStays: true).Transform;
        // Here the world position is kept, and the parent's offset does not shift the copy.
        Assert.Equal(new Vector3(1, 2, 3), world.Position);
        Assert.Equal(new[] { "src", "src" }, parent.Children.Select(c => c.Name));
        var root = EngineObject.Instantiate(src.GameObject);
        Assert.Contains(root, EngineContext.Current.Scenes.ActiveScene.RootObjects);
    }
}
