using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Called when a node's move or show ends.</summary>
public delegate void FinishCallback();

/// <summary>
/// The visual of one board cell or fly effect: a particle body and five effect parts, with an
/// eased move, an explosion, a hit and a curved fly of its own, each ending in a callback.
/// Nodes live in pools per cube type and are never switched off: a part is hidden by moving it
/// far away and shown by putting it back at the node's origin.
/// </summary>
public class PearlNode : MonoBehaviour
{
    public GameObject? pearl;
    public Material? idleMat;
    public Material? defMat;
    public bool pearlActive = true;
    public GameObject? explode;
    public GameObject? aimCircle;
    public GameObject? flyEffect;
    public GameObject? flyEffect1;
    public GameObject? flyEffect2;
    public GameObject? hitEffect;
    public bool isUse;
    public bool aimCircleActive = true;
    public bool flyEffectActive = true;

    /// <summary>The hiding place, in the parent's local space.</summary>
    public static readonly Vector3 faraway = new(100000f, 100000f, 100000f);
    public static readonly Quaternion defQuat = Quaternion.Identity;

    public NodeMove nodeMove = new();
    public ExplodeShow explodeShow = new();
    public ExplodeShow hitShow = new();
    public FlyEffectMove flyEffectMove = new();
    public Color tempColorUse = Color.White;
    /// <summary>The body's colour over lifetime: one colour, built from <see cref="tempColorUse"/>.</summary>
    public Color tempColor = Color.White;

    private TimeState Clock => Context.Time;

    // ---- show and hide ----

    public void SetPerlActive(bool active)
    {
        if (active)
        {
            SetLocal(pearl, Vector3.Zero);
            pearlActive = true;
            return;
        }
        SetLocal(pearl, faraway);
        pearlActive = false;
        nodeMove.isRun = false;
    }

    public void SetAimCircleActive(bool active)
    {
        if (active == aimCircleActive) return;
        if (active)
        {
            SetLocal(pearl, Vector3.Zero);
            SetLocal(aimCircle, Vector3.Zero);
        }
        else SetLocal(aimCircle, faraway);
        aimCircleActive = active;
    }

    public void SetFlyEffectActive(bool active)
    {
        if (active == flyEffectActive) return;
        var at = active ? Vector3.Zero : faraway;
        SetLocal(flyEffect, at);
        SetLocal(flyEffect1, at);
        flyEffectActive = active;
    }

    public void SetTrailVisible(bool value)
    {
        var part = flyEffectMove.curIndex == 1 ? flyEffect1 : flyEffect;
        if (part is null) return;
        var t = part.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (go.GetComponent<TrailRenderer>() is { } trail)
            {
                trail.Clear();
                trail.Enabled = value;
            }
            if (go.GetComponent<ParticleSystem>() is { } ps)
            {
                ps.Stop(withChildren: true);
                if (value) ps.Play(withChildren: true);
            }
        }
    }

    public void SetPerlAlpha(float alpha)
    {
        tempColorUse.A = alpha;
        tempColor = new Color(tempColorUse.R, tempColorUse.G, tempColorUse.B, alpha);
        if (pearl?.GetComponentInChildren<ParticleSystem>(includeInactive: true) is { } ps) ps.ColorOverLifetime = tempColor;
    }

    public void SetPeralNodeToIdleMaterial()
    {
        if (BodyRenderer is not { } r) return;
        defMat ??= r.SharedMaterial;
        r.SharedMaterial = idleMat;
    }

    public void ResetPeralNodeMaterial()
    {
        if (defMat is null || BodyRenderer is not { } r || r.SharedMaterial == defMat) return;
        r.SharedMaterial = defMat;
    }

    public void ResetNode()
    {
        var t = Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = defQuat;
        t.LocalScale = Vector3.One;
        SetLocal(pearl, Vector3.Zero);
        SetLocal(explode, Vector3.Zero);
        SetLocal(hitEffect, Vector3.Zero);
        SetLocal(aimCircle, Vector3.Zero);
        SetLocal(flyEffect, Vector3.Zero);
        SetLocal(flyEffect1, Vector3.Zero);
        pearlActive = aimCircleActive = flyEffectActive = true;
        StopRuns();
        ResetPeralNodeMaterial();
    }

    /// <summary>Gives the node back to its pool, hidden; a running move or explosion is told it ended.</summary>
    public void HideAndReset()
    {
        var t = Transform;
        t.LocalPosition = faraway;
        t.LocalRotation = defQuat;
        t.LocalScale = Vector3.One;
        SetLocal(explode, faraway);
        SetLocal(hitEffect, faraway);
        isUse = false;
        // each run stops before its callback, so a callback that resets the node again is not called twice
        if (nodeMove.isRun)
        {
            nodeMove.isRun = false;
            nodeMove.finishCallback?.Invoke();
        }
        // the owner counts running explosions; one cut short must still be counted as done
        if (explodeShow.isRun)
        {
            explodeShow.isRun = false;
            explodeShow.finishCallback?.Invoke();
        }
        SetPerlActive(false);
        SetAimCircleActive(false);
        SetFlyEffectActive(false);
        SetTrailVisible(false);
        StopRuns();
        ResetPeralNodeMaterial();
    }

    public bool isShowExplode() => explodeShow.isRun;

    // ---- timed motions and shows ----

    public void DoNodeMove(Vector3 pos, float time, FinishCallback? callback)
    {
        var m = nodeMove;
        m.beginTime = Clock.TimeSinceStart;
        m.target = pos;
        m.totalTime = time;
        m.totalDis = Vector3.Distance(Transform.Position, pos);
        // a move without time lands on its first frame instead of computing with an endless speed
        m.speed = time > 0f ? m.totalDis / time : float.PositiveInfinity;
        m.curSpeed = m.speed;
        m.finishCallback = callback;
        m.isRun = true;
    }

    public void ShowExplode(float showTime, FinishCallback? callback)
    {
        SetPerlActive(false);
        Begin(explodeShow, showTime, callback);
        SetLocal(explode, Vector3.Zero);
        Replay(explode);
    }

    public void ShowHit(float showTime, FinishCallback? callback)
    {
        SetPerlActive(false);
        Begin(hitShow, showTime, callback);
        SetLocal(hitEffect, Vector3.Zero);
        Replay(hitEffect);
    }

    public void DoFlyEffectMove(Vector3 pos0, Vector3 pos1, float time, int type, FinishCallback? callback)
    {
        var f = flyEffectMove;
        f.beginTime = Clock.TimeSinceStart;
        f.path0 = pos0;
        f.path1 = pos1;
        f.totalTime = time;
        f.finishCallback = callback;
        f.isRun = true;
        f.curIndex = type;
        SetTrailVisible(true);
    }

    /// <summary>The quadratic Bézier point (1−t)²·p0 + 2(1−t)t·p1 + t²·p2.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    // ---- per frame ----

    protected override void Update()
    {
        float now = Clock.TimeSinceStart;
        if (nodeMove.isRun) StepMove(Clock.DeltaTime);
        if (explodeShow.isRun) StepExplode(now);
        if (hitShow.isRun) StepHit(now);
        if (flyEffectMove.isRun) StepFly(now);
    }

    private void StepMove(float dt)
    {
        var m = nodeMove;
        var t = Transform;
        t.Position = MoveTowards(t.Position, m.target, dt * m.curSpeed);
        float d = Vector3.Distance(t.Position, m.target);
        m.curSpeed = MathF.Sin(d / m.totalDis * 3.1416f * 0.5f) * m.speed * 2f;
        if (m.speed * 0.05f > m.curSpeed) m.curSpeed = m.speed;
        if (!Near(t.Position, m.target)) return;
        m.isRun = false;
        m.finishCallback?.Invoke();
    }

    private void StepExplode(float now)
    {
        var e = explodeShow;
        SetPerlActive(false);
        if (now - e.beginTime > 0.1f) SetAimCircleActive(false);
        if (now - e.beginTime <= e.totalTime) return;
        e.isRun = false;
        SetLocal(pearl, faraway);
        e.finishCallback?.Invoke();
        HideAndReset();
    }

    private void StepHit(float now)
    {
        var h = hitShow;
        SetPerlActive(false);
        if (now - h.beginTime <= h.totalTime) return;
        h.isRun = false;
        SetLocal(pearl, faraway);
        h.finishCallback?.Invoke();
    }

    private void StepFly(float now)
    {
        var f = flyEffectMove;
        var tr = Transform;
        // a fly without time arrives at once
        float t = f.totalTime > 0f ? MathF.Min(f.totalTime, now - f.beginTime) / f.totalTime : 1f;
        tr.Position = CalculateCubicBezierPoint(t, tr.Position, f.path0, f.path1);
        if (!Near(tr.Position, f.path1)) return;
        f.isRun = false;
        SetTrailVisible(false);
        f.finishCallback?.Invoke();
    }

    // ---- helpers ----

    private ParticleSystemRenderer? BodyRenderer => pearl?.GetComponentInChildren<ParticleSystemRenderer>(includeInactive: true);

    private void Begin(ExplodeShow show, float showTime, FinishCallback? callback)
    {
        show.beginTime = Clock.TimeSinceStart;
        show.totalTime = showTime;
        show.isRun = true;
        show.finishCallback = callback;
    }

    private void StopRuns() => nodeMove.isRun = explodeShow.isRun = hitShow.isRun = flyEffectMove.isRun = false;

    private static void Replay(GameObject? part)
    {
        if (part?.GetComponent<ParticleSystem>() is not { } ps) return;
        ps.Stop(withChildren: true);
        ps.Play(withChildren: true);
    }

    private static void SetLocal(GameObject? part, Vector3 at)
    {
        if (part is not null) part.Transform.LocalPosition = at;
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= 0.01f && MathF.Abs(a.Y - b.Y) <= 0.01f && MathF.Abs(a.Z - b.Z) <= 0.01f;

    /// <summary>Moves at most maxDelta toward the target; a step that is endless or not a number lands on it.</summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var diff = to - from;
        float dist = diff.Length();
        if (!(maxDelta < dist) || dist == 0f) return to;
        return from + diff / dist * maxDelta;
    }

    /// <summary>State of the eased move.</summary>
    [Serializable]
    public sealed class NodeMove
    {
        public float totalTime;
        public float beginTime;
        public Vector3 target;
        public float speed;
        public float totalDis;
        public float curSpeed;
        public bool isRun;
        public FinishCallback? finishCallback;
    }

    /// <summary>State of the explosion or the hit show.</summary>
    [Serializable]
    public sealed class ExplodeShow
    {
        public float totalTime;
        public float beginTime;
        public bool isRun;
        public FinishCallback? finishCallback;
    }

    /// <summary>State of the curved fly.</summary>
    [Serializable]
    public sealed class FlyEffectMove
    {
        public float totalTime;
        public float beginTime;
        public Vector3 path0;
        public Vector3 path1;
        public float speed;
        public bool isRun;
        public int curIndex;
        public FinishCallback? finishCallback;
    }
}
