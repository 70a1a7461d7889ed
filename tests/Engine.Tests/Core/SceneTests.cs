/*
 * Checks how objects are found by name, path and tag, and which objects go away when their scene
 * is unloaded. Both tests reset the process-wide engine context first, so objects from an earlier
 * test cannot turn up in a search. They then build a small hierarchy or scene, change it, and look
 * at search results, destroyed flags and hook counts.
 */
namespace Engine.Tests;

[Collection("engine")]
public class SceneTests
{
    /// <summary>
    /// Counts its hooks, so a test can tell how many frames a component ran and how often it was
    /// destroyed.
    /// </summary>
    private sealed class Counter : MonoBehaviour
    {
        public int Updates, Destroys;
        protected override void Update() => Updates++;
        protected override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void FindByNameAndPathWithAndWithoutInactive()
    {
        EngineContext.Reset();
        var ui = new GameObject("UI");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(ui.Transform);
        var label = new GameObject("Label") { Tag = "Title" };
        label.Transform.SetParent(panel.Transform);
        Assert.Same(label, GameObject.Find("Label"));
        Assert.Same(label, GameObject.Find("UI/Panel/Label"));
        Assert.Same(label, GameObject.Find("/UI/Panel/Label"));
        Assert.Same(label, GameObject.FindWithTag("Title"));
        Assert.Null(GameObject.Find("Panel/Label")); // a path starts at a root
        Assert.Null(GameObject.Find(""));

        // Only the panel is switched off; the label drops out of the normal searches because its
        // parent is inactive.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Label"));
        Assert.Null(GameObject.Find("UI/Panel/Label"));
        Assert.Null(GameObject.FindWithTag("Title"));
        Assert.Same(label, GameObject.FindIncludingInactive("Label"));
        Assert.Same(label, GameObject.FindIncludingInactive("UI/Panel/Label"));
        Assert.Same(label.Transform, ui.Transform.Find("Panel/Label")); // a transform's own search sees inactive children

        // Destroying the panel takes its child label along at once, with no loop step in between.
        EngineObject.DestroyImmediate(panel);
        Assert.Null(GameObject.FindIncludingInactive("Label"));
        Assert.Equal(0, ui.Transform.ChildCount);
        Assert.True(label.IsDestroyed);
        Assert.False(EngineObject.IsAlive(label));
    }

    [Fact]
    public void UnloadDestroysItsObjectsButNotThePersistentOnes()
    {
        var ctx = EngineContext.Reset();
        var level = new Scene("Level");
        // The level must be active before the objects are created, because new objects land in the
        // active scene.
        ctx.Scenes.Add(level, makeActive: true);
        var stays = new GameObject("stays");
        var sc = stays.AddComponent<Counter>();
        ctx.Scenes.DontDestroyOnLoad(stays);
        var goes = new GameObject("goes");
        var gc = goes.AddComponent<Counter>();
        Assert.Same(level, goes.Scene);
        Assert.Same(ctx.Scenes.PersistentScene, stays.Scene);

        ctx.Loop.Step(0.02f);
        ctx.Scenes.Unload(level);
        ctx.Loop.Step(0.02f);
        // The unload falls between two steps, so the level's counter saw one update and the
        // persistent one saw two.
        Assert.Equal((1, 1, true), (gc.Destroys, gc.Updates, goes.IsDestroyed));
        Assert.Equal((0, 2, false), (sc.Destroys, sc.Updates, stays.IsDestroyed));
        Assert.False(level.IsLoaded);
        Assert.NotSame(level, ctx.Scenes.ActiveScene);
        Assert.Same(stays, GameObject.Find("stays"));
        ctx.Scenes.Unload(ctx.Scenes.PersistentScene); // never unloaded
        Assert.False(stays.IsDestroyed);
    }
}
