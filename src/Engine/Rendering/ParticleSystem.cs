using System.Numerics;

namespace Engine;

/// <summary>One live particle, in the space its system simulates in.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float Size;
    public Color Color;
}

/// <summary>Where particles live: in the system's own space (they move with it) or in the world (left behind).</summary>
public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

/// <summary>
/// A simple emitter: while playing it emits at a steady rate from its object's position into a
/// cone around its forward axis, for <see cref="Duration"/> seconds or looping. Particles move
/// with their start speed and gravity and die at the end of their lifetime; in world space they
/// stay where they were emitted, in local space they move with the object. Its draws come from
/// its own generator, so effects never shift the game's seeded random sequence.
/// </summary>
public sealed class ParticleSystem : Component
{
    [NonSerialized] private readonly List<Particle> _particles = new();
    [NonSerialized] private Random _random = new(1);
    [NonSerialized] private bool _registered;
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Half angle of the emission cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    public float GravityModifier { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.World;
    /// <summary>A single-colour gradient over each particle's life: the drawn colour is the particle's colour times this.</summary>
    public Color ColorOverLifetime { get; set; } = Color.White;

    /// <summary>Seconds since the last <see cref="Play"/> from a stop.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _playing && !_paused && (Loop || Time < Duration);
    public bool IsStopped => !_playing && !_paused && _particles.Count == 0;
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _particles.Count);
        _particles.CopyTo(0, buffer, 0, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="particles"/>; those with no life left die.</summary>
    public void SetParticles(Particle[] particles, int count)
    {
        _particles.Clear();
        for (int i = 0; i < Math.Min(count, Math.Min(particles.Length, MaxParticles)); i++)
            if (particles[i].RemainingLifetime > 0f) _particles.Add(particles[i]);
    }

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    public void Play(bool withChildren = true) => Each(withChildren, static ps =>
    {
        if (!ps._playing) { ps.Time = 0f; ps._emitCarry = 0f; }
        ps._playing = true;
        ps._paused = false;
    });

    /// <summary>Stops emitting; live particles run out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        Each(withChildren, static ps => ps._playing = ps._paused = false);
        if (clear) Clear(withChildren);
    }

    public void Pause(bool withChildren = true) => Each(withChildren, static ps => { if (ps._playing) ps._paused = true; });

    public void Clear(bool withChildren = true) => Each(withChildren, static ps => ps._particles.Clear());

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++) Spawn();
    }

    // this system, or it and every system below it, inactive ones included; without a list, as pooled
    // effects stop and replay theirs often
    private void Each(bool withChildren, Action<ParticleSystem> act)
    {
        if (withChildren) Walk(GameObject, act);
        else act(this);

        static void Walk(GameObject go, Action<ParticleSystem> act)
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ParticleSystem { IsDestroyed: false } ps) act(ps);
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, act);
        }
    }

    private void Spawn()
    {
        var t = Transform;
        // a direction inside the cone: uniform angle around the axis, tilt up to the half angle
        float tilt = (float)_random.NextDouble() * ConeAngle * MathF.PI / 180f;
        float turn = (float)_random.NextDouble() * MathF.Tau;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Sin(tilt) * MathF.Sin(turn), MathF.Cos(tilt));
        bool world = SimulationSpace == ParticleSystemSimulationSpace.World;
        _particles.Add(new Particle
        {
            Position = world ? t.Position : Vector3.Zero,
            Velocity = (world ? t.TransformDirection(local) : local) * StartSpeed,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        });
    }

    internal void Simulate(float dt)
    {
        if (_paused) return;
        dt *= SimulationSpeed;
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero) gravity = Transform.InverseTransformDirection(gravity);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) { _particles.RemoveAt(i); continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!_playing) return;

        float before = Time;
        Time += dt;
        float emitting = Loop ? dt : MathF.Max(0f, MathF.Min(Time, Duration) - before);
        _emitCarry += emitting * EmissionRate;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            if (_particles.Count < MaxParticles) Spawn();
        }
        // a finished one-shot stops once its particles are gone
        if (!Loop && Time >= Duration && _particles.Count == 0) _playing = false;
    }

    internal override void InternalEnable()
    {
        if (_registered) return;
        _registered = true;
        _random = new Random(_id);
        Context.Particles.Add(this);
        if (PlayOnAwake) Play(withChildren: false);
    }

    internal override void InternalDisable()
    {
        if (!_registered) return;
        _registered = false;
        Context.Particles.Remove(this);
    }

    internal override void InternalDestroy() => InternalDisable();

    private static int _nextId;
    [NonSerialized] private readonly int _id = Interlocked.Increment(ref _nextId);
}

/// <summary>
/// Draws a particle system's particles as squares turned to the camera, with its material's
/// texture and colour, ordered among the other renderers by sorting order.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public override Bounds Bounds
    {
        get
        {
            var ps = GetComponent<ParticleSystem>();
            var b = new Bounds(Transform.Position, Vector3.Zero);
            if (ps is null) return b;
            // by index: a foreach through the read-only list would box its enumerator every frame
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var half = new Vector3(p.Size * 0.5f);
                var at = ps.WorldPosition(p);
                b.Encapsulate(at - half);
                b.Encapsulate(at + half);
            }
            return b;
        }
    }

    internal override bool BuildGeometry(Camera camera, WorldGeometry g)
    {
        if (GetComponent<ParticleSystem>() is not { ParticleCount: > 0 } ps) return false;
        var (tint, tex) = MaterialLook();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var particles = ps.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var c = ps.WorldPosition(p);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Color32 col = p.Color * ps.ColorOverLifetime * tint;
            g.AddQuad(tex, c - r - u, c - r + u, c + r + u, c + r - u, new(0, 0), new(0, 1), new(1, 1), new(1, 0), col);
        }
        return true;
    }
}

/// <summary>The active particle systems and trails; advanced once a frame on scaled time, before drawing.</summary>
public sealed class ParticleWorld
{
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystem> _stepping = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly TimeState _time;

    internal ParticleWorld(FrameLoop loop, TimeState time)
    {
        _time = time;
        loop.BeforeRender += Step;
    }

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem ps) { if (!_systems.Contains(ps)) _systems.Add(ps); }
    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);
    internal void Add(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void Remove(TrailRenderer t) => _trails.Remove(t);

    private void Step()
    {
        float dt = _time.DeltaTime;
        // a copy, since a system may stop and leave the list; kept from frame to frame
        _stepping.Clear();
        _stepping.AddRange(_systems);
        foreach (var ps in _stepping)
        {
            try { ps.Simulate(dt); }
            catch (Exception e) { ps.Context.ReportError(e, ps); }
        }
        float now = _time.TimeSinceStart;
        for (int i = _trails.Count - 1; i >= 0; i--)
        {
            var t = _trails[i];
            try { t.Sample(now); }
            catch (Exception e) { t.Context.ReportError(e, t); }
        }
    }
}
