using System.Diagnostics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The city's occlusion culler: holds the registered occluders and occludees, runs the culling
/// pipeline (<see cref="OcclusionCuller"/>) for a camera once a frame and applies the visibility it
/// finds. Visibility is applied from a snapshot of the registrations, because showing or hiding an
/// occludee switches its children, whose own obstructers then register or leave.
/// </summary>
public sealed class SceneSoftwareOcclusion : Singleton<SceneSoftwareOcclusion>
{
    /// <summary>The registered occludees.</summary>
    public readonly Dictionary<GameObject, Obstructer> renderList = new();

    /// <summary>The registered occluders with their box colliders.</summary>
    public readonly Dictionary<GameObject, BoxCollider> occluders = new();

    /// <summary>Occludees hidden by the last frame.</summary>
    public int m_numOccludedEntities;

    /// <summary>The coverage buffer as a picture, white where covered; renewed with the buffer, kept only while <see cref="isDebug"/>.</summary>
    public Texture2D? debugTexture;

    /// <summary>When true every frame copies the coverage into <see cref="debugTexture"/>.</summary>
    public bool isDebug;

    public readonly Stopwatch stopWatch = new();

    public readonly OcclusionCuller culler = new();

    /// <summary>Enabled driver components; while one is left the culler stays on.</summary>
    internal int activeDrivers;

    private bool mIsEnable = true;

    // the frame's input and the occludees it came from, reused every frame
    private OccluderBox[] mOccluderInput = new OccluderBox[64];
    private Bounds[] mOccludeeInput = new Bounds[256];
    private Obstructer[] mOccludees = new Obstructer[256];
    private bool[] mVisible = new bool[256];

    /// <summary>Setting false shows every registered occludee at once; setting true only lets the next frame decide again.</summary>
    public bool isEnable
    {
        get => mIsEnable;
        set
        {
            mIsEnable = value;
            if (value) return;
            int n = SnapshotOccludees(false);
            for (int i = 0; i < n; i++) ApplyIfRegistered(mOccludees[i], true);
            Array.Clear(mOccludees, 0, n);
        }
    }

    /// <summary>Registers the object by its <see cref="Obstructer"/>; registering again replaces the entry.</summary>
    public void Add(GameObject go)
    {
        var obs = go.GetComponent<Obstructer>();
        if (obs is null) return;
        if (obs.type == Obstructer.Type.Occluder)
        {
            var box = go.GetComponent<BoxCollider>();
            if (box is null)
            {
                LogManager.GetInstance().LogError("遮挡体包围盒不存在：" + go.Name);
                return;
            }
            occluders[go] = box;
        }
        else renderList[go] = obs;
    }

    /// <summary>
    /// Unregisters the object. An occludee that the culler has hidden is shown first: no later
    /// frame would ever show it again.
    /// </summary>
    public void Remove(GameObject go)
    {
        occluders.Remove(go);
        if (!renderList.Remove(go, out var obs)) return;
        if (obs.IsHiddenByCuller && !obs.IsDestroyed) obs.SetVisible(true);
    }

    public void Resize(int width, int height) => culler.Resize(width, height);

    /// <summary>Runs one frame of culling for the camera; returns the number of occludees hidden (0 while disabled).</summary>
    public int Process(Camera camera)
    {
        if (!mIsEnable) return 0;
        stopWatch.Restart();
        var viewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix;

        int occluderCount = 0;
        foreach (var (go, box) in occluders)
        {
            if (box.IsDestroyed || go.IsDestroyed) continue;
            if (occluderCount == mOccluderInput.Length) Array.Resize(ref mOccluderInput, occluderCount * 2);
            mOccluderInput[occluderCount++] = new OccluderBox(go.Transform.LocalToWorldMatrix, box.Center, box.Size);
        }
        int n = SnapshotOccludees(true);

        m_numOccludedEntities = culler.Process(viewProj, mOccluderInput.AsSpan(0, occluderCount), mOccludeeInput.AsSpan(0, n), mVisible);
        for (int i = 0; i < n; i++) ApplyIfRegistered(mOccludees[i], mVisible[i]);
        Array.Clear(mOccludees, 0, n);
        stopWatch.Stop();

        if (isDebug) DrawDebugTexture();
        return m_numOccludedEntities;
    }

    public int GetTotoalCount() => renderList.Count;

    public int GetOccluderCount() => occluders.Count;

    public int GetOccludedCount() => m_numOccludedEntities;

    /// <summary>Milliseconds the last <see cref="Process"/> took.</summary>
    public double GetUseTime() => stopWatch.Elapsed.TotalMilliseconds;

    public void FlushResults() => m_numOccludedEntities = 0;

    // copies the registered occludees (with their bounds when culling) into the reused arrays;
    // an occludee that has not started has no renderer yet and is left as it is
    private int SnapshotOccludees(bool withBounds)
    {
        if (mOccludees.Length < renderList.Count)
        {
            int size = Math.Max(renderList.Count, mOccludees.Length * 2);
            Array.Resize(ref mOccludees, size);
            Array.Resize(ref mOccludeeInput, size);
            Array.Resize(ref mVisible, size);
        }
        int n = 0;
        foreach (var obs in renderList.Values)
        {
            if (obs.IsDestroyed) continue;
            if (withBounds)
            {
                if (obs.meshRenderer is not { } r || r.IsDestroyed) continue;
                mOccludeeInput[n] = r.Bounds;
            }
            mOccludees[n++] = obs;
        }
        return n;
    }

    // an earlier entry's switch of its children may have unregistered this one meanwhile
    private void ApplyIfRegistered(Obstructer obs, bool visible)
    {
        if (obs.IsDestroyed) return;
        if (renderList.TryGetValue(obs.GameObject, out var current) && current == obs) obs.SetVisible(visible);
    }

    private void DrawDebugTexture()
    {
        int w = culler.FramebufferWidth, h = culler.realFrameBufferHeight;
        if (debugTexture is null || debugTexture.IsDestroyed || culler.m_bFrameBufferTexNeedReGen || debugTexture.Height != h)
        {
            // the old picture's device copy goes with it
            EngineObject.DestroyImmediate(debugTexture);
            debugTexture = new Texture2D(w, h) { Name = "OcclusionDebug", FilterMode = FilterMode.Point };
            culler.m_bFrameBufferTexNeedReGen = false;
        }
        var bins = culler.framebufferBin;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                debugTexture.SetPixel(c, r, bins.IsCovered(c, r) ? Color.White : Color.Black);
        debugTexture.Apply();
    }
}
