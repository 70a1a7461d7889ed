using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Draws the particles of its particle system towards a destination after a short free flight:
/// the child "target" when there is one, else the scene value of <see cref="dist"/> less the
/// object's local position (taken off once when made and once more at start). A particle that
/// arrives dies.
/// </summary>
public class ParticleMovementBehaviour : MonoBehaviour
{
    /// <summary>A particle this near its destination has arrived.</summary>
    public const float ArriveDistance = 0.3f;

    private ParticleSystem? par;
    private Particle[] arrPar = Array.Empty<Particle>();
    private int arrCount;
    public Vector3 dist;
    public float startFlyTime = 0.1f;

    /// <summary>Speed over the time since steering began (times 10).</summary>
    public AnimationCurve speed = new(new Keyframe(0, 1));
    private Transform? target;

    protected override void Awake()
    {
        par = GetComponent<ParticleSystem>();
        if (par is not null)
        {
            arrPar = new Particle[Math.Max(0, par.MaxParticles)];
            par.SimulationSpace = ParticleSystemSimulationSpace.Local;
        }
        dist -= Transform.LocalPosition;
        target = Transform.Find("target");
        if (target is not null) dist = target.LocalPosition;
    }

    protected override void Start()
    {
        if (target is not null) dist = target.LocalPosition;
        else dist -= Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (par is null || par.IsDestroyed) return;
        if (target is { IsDestroyed: false }) dist = target.LocalPosition;
        if (arrPar.Length < par.MaxParticles) arrPar = new Particle[par.MaxParticles];
        arrCount = par.GetParticles(arrPar);
        for (int i = 0; i < arrCount; i++)
        {
            ref var p = ref arrPar[i];
            float age = p.StartLifetime - p.RemainingLifetime;
            if (age <= startFlyTime) continue;
            var d = dist - p.Position;
            if (d.Length() > ArriveDistance) p.Velocity = Vector3.Normalize(d) * speed.Evaluate(age - startFlyTime) * 10f;
            else
            {
                p.Velocity = Vector3.Zero;
                p.RemainingLifetime = 0f;
            }
        }
        par.SetParticles(arrPar, arrCount);
    }
}
