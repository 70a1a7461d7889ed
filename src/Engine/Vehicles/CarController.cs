using System.Numerics;

namespace Engine;

/// <summary>
/// A kinematic car for flat ground: while its engine runs and it may be controlled, the throttle
/// speeds it up along its forward axis (backwards below zero), the brake and the drag slow it, and
/// the steering turns it in proportion to its speed, as a car does. Before each step it casts
/// ahead on <see cref="ObstacleMask"/> and stops short of what it would run into. Its wheels spin
/// with the distance it rolls. Disabled, it does nothing: something else (a path clip) moves it.
/// </summary>
public sealed class CarController : Behaviour
{
    private float _steer, _throttle, _speed;

    /// <summary>Whether the inputs are taken; off, the car rolls out under drag.</summary>
    public bool CanControl { get; set; }
    public bool EngineRunning { get; private set; }

    /// <summary>Units a second at full throttle forward; reversing reaches a third of it.</summary>
    public float MaxSpeed { get; set; } = 12f;
    public float Acceleration { get; set; } = 8f;
    public float BrakeDeceleration { get; set; } = 20f;
    public float Drag { get; set; } = 2f;
    /// <summary>Degrees a second of turn at full steering and full speed.</summary>
    public float TurnRate { get; set; } = 90f;
    /// <summary>Brake from 0 to 1; also applied when the throttle pulls against the way the car rolls.</summary>
    public float Brake { get; set; }

    public int ObstacleMask { get; set; } = Physics.DefaultRaycastLayers;
    /// <summary>The cast's radius and height above the car's origin, and how far in front of the origin the bumper is.</summary>
    public float ProbeRadius { get; set; } = 0.4f;
    public float ProbeHeight { get; set; } = 0.6f;
    public float BumperDistance { get; set; } = 1.6f;

    /// <summary>The wheels spun about their local X axis as the car rolls.</summary>
    public Transform[] Wheels { get; set; } = Array.Empty<Transform>();
    public float WheelRadius { get; set; } = 0.35f;

    /// <summary>Signed speed along the car's forward axis, units a second.</summary>
    public float CurrentSpeed => _speed;

    public void StartEngine() => EngineRunning = true;

    public void StopEngine() => EngineRunning = false;

    /// <summary>Steering and throttle, each clamped to [-1, 1].</summary>
    public void SetInput(float steer, float throttle)
    {
        _steer = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
        _throttle = float.IsFinite(throttle) ? Math.Clamp(throttle, -1f, 1f) : 0f;
    }

    protected override void Update() => Step(Context.Time.DeltaTime);

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        bool driven = CanControl && EngineRunning;
        float throttle = driven ? _throttle : 0f;
        float brake = driven ? Math.Clamp(Brake, 0f, 1f) : 0f;
        // pulling against the roll brakes first
        if (throttle != 0f && _speed != 0f && MathF.Sign(throttle) != MathF.Sign(_speed)) { brake = MathF.Max(brake, MathF.Abs(throttle)); throttle = 0f; }
        float before = _speed;
        _speed += throttle * Acceleration * dt;
        float slow = (brake * BrakeDeceleration + Drag * (throttle == 0f ? 1f : 0f)) * dt;
        if (before != 0f || throttle == 0f) _speed = MathF.Abs(_speed) <= slow ? 0f : _speed - MathF.Sign(_speed) * slow;
        _speed = Math.Clamp(_speed, -MaxSpeed / 3f, MaxSpeed);

        var t = Transform;
        if (_speed != 0f)
        {
            float turn = (driven ? _steer : 0f) * TurnRate * dt * Math.Clamp(_speed / MaxSpeed * 3f, -1f, 1f);
            if (turn != 0f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f) * t.Rotation;
        }
        float step = _speed * dt;
        if (step == 0f) return;
        var forward = t.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward) * MathF.Sign(step);
        var origin = t.Position + new Vector3(0f, ProbeHeight, 0f);
        if (Context.Physics.SphereCast(new Ray(origin, forward), ProbeRadius, out var hit, BumperDistance + MathF.Abs(step), ObstacleMask, QueryTriggerInteraction.Ignore)
            && !(hit.Transform?.IsChildOf(t) ?? false))
        {
            // stop at the obstacle, never back through it
            float room = MathF.Max(0f, hit.Distance - BumperDistance);
            step = MathF.Sign(step) * MathF.Min(MathF.Abs(step), room);
            _speed = 0f;
        }
        t.Position += forward * MathF.Abs(step);
        float spin = step / MathF.Max(WheelRadius, 0.01f) * 180f / MathF.PI;
        foreach (var w in Wheels) w?.Rotate(new Vector3(spin, 0f, 0f));
    }
}
