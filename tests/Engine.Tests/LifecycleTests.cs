/*
 * Records the order in which a component's hooks run, from being added to being destroyed, over
 * two loop steps. The destroy request is made between the steps and takes effect at the end of the
 * second.
 */
using Engine;

namespace Engine.Tests;

[Collection("engine")]
public class LifecycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Static, so it outlives a context reset; the test must assign a new list before adding
        /// the component.
        /// </summary>
        public static List<string> Log = new();
        public string Tag2 = "";
        protected override void Awake() => Log.Add(Tag2 + "Awake");
        protected override void OnEnable() => Log.Add(Tag2 + "OnEnable");
        protected override void Start() => Log.Add(Tag2 + "Start");
        protected override void Update() => Log.Add(Tag2 + "Update");
        protected override void LateUpdate() => Log.Add(Tag2 + "LateUpdate");
        protected override void OnDisable() => Log.Add(Tag2 + "OnDisable");
        protected override void OnDestroy() => Log.Add(Tag2 + "OnDestroy");
    }

    [Fact]
    public void HooksRunInPlatformOrder()
    {
        var ctx = EngineContext.Reset();
        Recorder.Log = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        ctx.Loop.Step(0.016f);
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        ctx.Loop.Step(0.016f);
        Assert.True(go.IsDestroyed);
        // Start appears once, and the second frame still updates fully before OnDisable and
        // OnDestroy.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Log);
    }
}
