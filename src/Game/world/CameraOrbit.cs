using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The orbit camera of the main camera: circles <see cref="pivot"/> at a smoothed yaw, pitch and
/// distance that the scripts steer with drags and zoom steps, pulls itself in front of walls on the
/// layer "Collider" with a sphere cast, lowers its pitch floor as it comes closer, and swings back
/// behind <see cref="backTarget"/> whenever the player is not dragging. In plot mode the story
/// places the camera and the orbit only keeps it looking at the pivot. Works in the late step,
/// after everything has moved.
/// </summary>
public class CameraOrbit : MonoBehaviour
{
    private const float AngleSmoothTime = 0.1f;
    private const float ZoomSmoothTime = 0.5f;
    private const float HitSmoothTime = 0.1f;
    private const float DragFactor = 0.03f;
    private const float TapSeconds = 1f;
    private const float TapPixels = 30f;
    private const float ResetWaitSeconds = 2f;
    private static readonly string[] ColliderLayer = { WorldLayers.ColliderName };

    public bool isPlot;
    public bool isOpen = true;
    public Transform? pivot;
    public Vector3 pivotOffset;
    public Transform? backTarget;
    public bool allowBackTarget = true;
    public float distance = 5f;
    public bool isHit;
    public bool isCheckHit = true;
    public float minDistance = 3f;
    public float maxDistance = 9f;
    public float yMinLimitOnMaxDistance = -22f;
    public float yMinLimitOnMinDistance = -45f;
    public float zoomSpeed = 0.3f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public bool allowYTilt = true;
    public float yMinLimit = -30f;
    public float yMaxLimit = 50f;
    public float x;
    public float y = -15f;
    public float targetX;
    public float targetY;
    public float targetDistance;
    public float xVelocity = 1f;
    public float yVelocity = 1f;
    public float zoomVelocity = 1f;
    public float zoomVelocity1 = 1f;
    public bool overrideCam;
    public float cameraSphereRadius = 1f;
    public float clickTime;
    public Vector2 clickPosition;
    public Vector3 lastPivotOffset;

    private Coroutine? mWaitResetCamera;

    protected override void Start()
    {
        targetDistance = distance;
        lastPivotOffset = pivotOffset;
    }

    protected override void LateUpdate()
    {
        if (!isOpen) return;
        if (isPlot) LookAtPivot();
        else
        {
            calcu_pos();
            if (overrideCam) ZoomOut();
        }
        if (allowBackTarget) DoResetCamera();
    }

    // ---- operations for the scripts ----

    /// <summary>One input step: zoom by the sign of <paramref name="dz"/>, then turn by the drag.</summary>
    public void Move(float dx, float dy, float dz)
    {
        if (Pivot is null) return;
        if (dz > 0f) targetDistance -= zoomSpeed;
        else if (dz < 0f) targetDistance += zoomSpeed;
        targetDistance = Clamp(targetDistance, minDistance, maxDistance);
        if (dx == 0f && dy == 0f) return;
        targetX += xSpeed * dx * DragFactor;
        if (allowYTilt) targetY = ClampAngle(targetY + ySpeed * dy * -DragFactor, yMinLimit, yMaxLimit);
    }

    /// <summary>A press starts: the camera stops following the back target until it is let go.</summary>
    public void MoveDown(float screenX, float screenY)
    {
        clickTime = Context.Time.UnscaledTime;
        clickPosition = new Vector2(screenX, screenY);
        allowBackTarget = false;
        StopWaitResetCamera();
    }

    /// <summary>A press ends: after a tap the camera swings back at once, after a drag in two seconds.</summary>
    public void MoveUp(float screenX, float screenY)
    {
        bool held = Context.Time.UnscaledTime - clickTime > TapSeconds;
        bool moved = Vector2.Distance(new Vector2(screenX, screenY), clickPosition) > TapPixels;
        if (held || moved)
        {
            StopWaitResetCamera();
            mWaitResetCamera = StartCoroutine(WaitResetCamera());
        }
        else allowBackTarget = true;
    }

    public void DoResetCamera()
    {
        if (IsAlive(backTarget)) targetX = backTarget!.EulerAngles.Y;
    }

    /// <summary>Puts the camera at the distance at once, without smoothing.</summary>
    public void SetDistance(float value)
    {
        distance = value;
        targetDistance = value;
    }

    public void SetTargetY(float value) => targetY = value;

    public void SetOpen(bool value) => isOpen = value;

    public void SetIsPlot(bool value) => isPlot = value;

    public void SetPivotOffset(Vector3 offset, bool isSaveLast)
    {
        lastPivotOffset = isSaveLast ? pivotOffset : offset;
        pivotOffset = offset;
    }

    public Vector3 GetPivotOffset() => pivotOffset;

    public Vector3 GetLastPivotOffset() => lastPivotOffset;

    public void ClearTargetInfo()
    {
        targetX = 0f;
        targetY = 0f;
    }

    public Vector3 move_on_orbit() => Vector3.Zero;

    /// <summary>The angle brought within one turn of 0 (from beyond ±360), then limited to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Clamp(angle, min, max);
    }

    // ---- the late step ----

    private void calcu_pos()
    {
        float dt = Context.Time.DeltaTime;
        x = MathEx.SmoothDampAngle(x, targetX, ref xVelocity, AngleSmoothTime, dt);
        y = allowYTilt ? MathEx.SmoothDampAngle(y, targetY, ref yVelocity, AngleSmoothTime, dt) : targetY;
        var rot = EulerMath.FromEuler(y, x, 0f);
        if (!isHit) distance = MathEx.SmoothDamp(distance, targetDistance, ref zoomVelocity, ZoomSmoothTime, dt);
        if (Pivot is not { } pv) return;
        var p = Vector3.Transform(new Vector3(0f, 0f, -distance), rot) + LookTarget(pv);
        Transform.Rotation = rot;
        CalcRay(p, dt);
        change_yLimit();
    }

    private void CalcRay(Vector3 p, float dt)
    {
        if (!isCheckHit)
        {
            Transform.Position = p;
            return;
        }
        var origin = LookTarget(Pivot!);
        var along = p - origin;
        // at the look target there is no way to cast along: nothing to hit
        if (along.LengthSquared() < 1e-10f)
        {
            Transform.Position = p;
            isHit = false;
            return;
        }
        var ray = new Ray(origin, Vector3.Normalize(along));
        if (Context.Physics.SphereCast(ray, cameraSphereRadius, out var hit, targetDistance, LayerMask.GetMask(ColliderLayer)))
        {
            distance = MathEx.SmoothDamp(distance, hit.Distance, ref zoomVelocity1, HitSmoothTime, dt);
            Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), Transform.Rotation) + origin;
            isHit = true;
        }
        else
        {
            Transform.Position = p;
            isHit = false;
        }
    }

    private void change_yLimit()
    {
        if (maxDistance == minDistance) return;
        yMinLimit = yMinLimitOnMaxDistance - (yMinLimitOnMaxDistance - yMinLimitOnMinDistance)
            * (1f - (distance - minDistance) / (maxDistance - minDistance));
        if (y < yMinLimit)
        {
            y = yMinLimit;
            if (targetY < yMinLimit) targetY = yMinLimit;
        }
    }

    // the story places the camera; the orbit keeps it looking at the look target
    private void LookAtPivot()
    {
        if (Pivot is not { } pv) return;
        var pp = pv.Position;
        if (pp == Vector3.Zero) return;
        var v = Transform.Position - pp - pivotOffset;
        distance = v.Length();
        if (distance > 1e-5f) Transform.Rotation = EulerMath.LookRotation(-v, Vector3.UnitY);
    }

    // widens the view until the camera faces straight ahead of its parent again
    private void ZoomOut()
    {
        targetDistance += zoomSpeed * DragFactor;
        float yaw = Transform.LocalEulerAngles.Y;
        BIOS.CON_GREEN(yaw.ToString(CultureInfo.InvariantCulture));
        // from either side of 0: a yaw of 359.95 is as straight as 0.05
        if (MathF.Abs(MathEx.DeltaAngle(yaw, 0f)) < 0.1f) overrideCam = false;
    }

    private IEnumerator WaitResetCamera()
    {
        yield return new WaitForSeconds(ResetWaitSeconds);
        mWaitResetCamera = null;
        allowBackTarget = true;
    }

    private void StopWaitResetCamera()
    {
        StopCoroutine(mWaitResetCamera);
        mWaitResetCamera = null;
    }

    private Vector3 LookTarget(Transform p) => p.Position + pivotOffset;

    // a pivot or back target whose object went (the scene that held it was replaced) counts as none
    private Transform? Pivot => IsAlive(pivot) ? pivot : null;

    private static bool IsAlive(Transform? t) => t is not null && !t.IsDestroyed;

    // limits in the order min, then max, so a floor above the ceiling does not throw
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
