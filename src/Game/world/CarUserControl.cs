using System.Collections;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The game's side of a car. An AI car (one that carries an <see cref="Animation"/>) loops its path
/// clip with its controller off and its body kinematic, and waits while the player or another car
/// stands in its front sensor; it goes on from where it stopped once the way is free and it is
/// back at its pause point. One blocked by another car for 8 to 11 seconds is taken away with its
/// scene cell. The scripts start and stop the engine and hand the car to the player.
/// </summary>
public class CarUserControl : MonoBehaviour
{
    private const float ResumeRadius = 1f;
    private static readonly Vector3 FarAway = new(10000f, 10000f, 10000f);

    private CarController? m_Car;
    private Rigidbody? rigid;
    private Animation? aiAnimation;
    public bool isAI;
    public string aiAnimationName = "";
    public bool isAIDriving;
    public bool isPlayerDriving;
    public bool isPlayerTriggerStay;
    public bool isOtherCarTriggerStay;
    public Vector3 wheelRotateVec = new(1f, 0f, 0f);
    public float wheelRotateSpeed = 200f;
    public Transform[]? wheels;
    public CarCollider? sTrigger;
    public Vector3 pausePosition;
    public Vector3 pauseEulerAngle;
    public float aiAnimationPauseTime;
    public float reloadCarAITimer;

    /// <summary>The streaming that takes a blocked car's cell away.</summary>
    public ICellNodeRemover cellRemover = CellNodeRemover.Instance;

    // cars' sensors in the front sensor now: one leaving must not free the way past another
    private int _carsInSensor;
    private Coroutine? _blocked;

    public CarController? Controller => m_Car;

    protected override void Awake()
    {
        m_Car = GetComponent<CarController>();
        if (m_Car is not null) m_Car.CanControl = false;
        rigid = GetComponent<Rigidbody>();
        aiAnimation = GetComponent<Animation>();
        isAI = aiAnimation is not null;
        if (aiAnimation is null) return;

        var states = aiAnimation.States;
        if (states.Count == 0)
        {
            // nothing to drive along: it stands where it was put
            LogManager.GetInstance().LogWarning($"car '{GameObject.Name}' has no path clip and stands still");
        }
        else
        {
            var path = states[^1];
            aiAnimationName = path.Name;
            path.WrapMode = WrapMode.Loop;
            aiAnimation.Play(aiAnimationName);
            isAIDriving = true;
        }
        if (m_Car is not null) m_Car.Enabled = false;
        MakeFrontSensor();
        if (rigid is not null) rigid.IsKinematic = true;
    }

    // a copy of the car's sensor, a box's depth ahead, that hears who comes in front
    private void MakeFrontSensor()
    {
        if (sTrigger is null) return;
        var source = sTrigger.Transform;
        var copy = Instantiate(sTrigger.GameObject, source.Parent);
        copy.Name = sTrigger.GameObject.Name + " (Front)";
        copy.Transform.LocalPosition = source.LocalPosition;
        copy.Transform.LocalRotation = source.LocalRotation;
        copy.Transform.LocalScale = source.LocalScale;
        EngineObject.DestroyImmediate(copy.GetComponent<CarCollider>());
        copy.AddComponent<AICarTriggerListener>();
        if (copy.GetComponent<BoxCollider>() is { } box)
        {
            box.Center = new Vector3(box.Center.X, box.Center.Y, box.Center.Z + box.Size.Z);
            box.IsTrigger = true;
        }
    }

    protected override void Update()
    {
        if (!isAI) return;
        if (isAIDriving && wheels is not null)
        {
            var spin = wheelRotateVec * wheelRotateSpeed * Context.Time.DeltaTime;
            foreach (var w in wheels) w?.Rotate(spin);
        }
        ResumeAI();
    }

    public void StartEngine()
    {
        LogManager.GetInstance().LogDebug("启动车辆");
        if (m_Car is null) return;
        m_Car.CanControl = true;
        m_Car.StartEngine();
    }

    public void StopEngine()
    {
        LogManager.GetInstance().LogDebug("停止车辆");
        if (m_Car is null) return;
        m_Car.CanControl = false;
        m_Car.StopEngine();
    }

    /// <summary>Steers and throttles by the joystick (the keys while it rests); every frame while the player drives.</summary>
    public void Move() => m_Car?.SetInput(Joystick.Horizontal(), Joystick.CarVertical());

    public float GetSpeed() => m_Car?.CurrentSpeed ?? 0f;

    public void StartPlayerDrive()
    {
        PauseAI();
        isPlayerDriving = true;
        isPlayerTriggerStay = false;
        if (!isAI) return;
        if (m_Car is not null) m_Car.Enabled = true;
        if (aiAnimation is not null) aiAnimation.Enabled = false;
        if (rigid is not null) rigid.IsKinematic = false;
    }

    public void StopPlayerDrive()
    {
        isPlayerDriving = false;
        if (!isAI) return;
        if (m_Car is not null) m_Car.Enabled = false;
        if (rigid is not null) rigid.IsKinematic = true;
    }

    public void PauseAI()
    {
        if (!isAI || !isAIDriving || aiAnimation is null) return;
        pausePosition = Transform.Position;
        pauseEulerAngle = Transform.EulerAngles;
        aiAnimationPauseTime = aiAnimation[aiAnimationName]?.Time ?? 0f;
        aiAnimation.Stop(aiAnimationName);
        isAIDriving = false;
    }

    public bool ResumeAI()
    {
        if (!isAI || isAIDriving || isPlayerDriving || isPlayerTriggerStay || isOtherCarTriggerStay) return false;
        if (aiAnimation?[aiAnimationName] is not { } path) return false;
        if (Vector3.Distance(Transform.Position, pausePosition) > ResumeRadius) return false;
        aiAnimation.Play(aiAnimationName);
        path.Time = aiAnimationPauseTime;
        aiAnimation.Enabled = true;
        isAIDriving = true;
        return true;
    }

    public void OnPlayerTriggerEnter()
    {
        PauseAI();
        isPlayerTriggerStay = true;
    }

    public void OnPlayerTriggerExit() => isPlayerTriggerStay = false;

    public void OnOtherCarTriggerEnter()
    {
        if (!isAI || isPlayerDriving) return;
        PauseAI();
        _carsInSensor++;
        isOtherCarTriggerStay = true;
        // one countdown per car: a second car arriving starts it afresh rather than running two
        StopCoroutine(_blocked);
        _blocked = StartCoroutine(Blocked());
    }

    public void OnOtherCarTriggerExit()
    {
        if (!isAI || isPlayerDriving) return;
        _carsInSensor = Math.Max(0, _carsInSensor - 1);
        isOtherCarTriggerStay = _carsInSensor > 0;
    }

    /// <summary>Accepts a car's data (a table of the scripts, or a dictionary) and does nothing with it.</summary>
    public void InitCar(object? data) { }

    private IEnumerator Blocked()
    {
        reloadCarAITimer = GlobalRandom.RangeInclusive(8, 11);
        yield return null;
        while (true)
        {
            if (isPlayerDriving || isAIDriving || !isOtherCarTriggerStay) { _blocked = null; yield break; }
            reloadCarAITimer -= Context.Time.DeltaTime;
            if (reloadCarAITimer <= 0f) break;
            yield return null;
        }
        _blocked = null;
        var remove = cellRemover.FindRemoval(GameObject);
        if (remove is null) yield break;
        Transform.Position = FarAway;
        yield return null;
        remove();
    }
}
