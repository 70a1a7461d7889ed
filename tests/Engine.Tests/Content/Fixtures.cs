/*
 * Supplies components and value types that test documents name by type and fill field by field.
 * Everything is the target for field conversion, while Mover appends its Awake, OnEnable and Start
 * to a static log and so reveals when hooks ran. That log is shared by the whole process, so a
 * test has to replace it before creating objects.
 */
using System.Numerics;

namespace Engine.Tests.Fixtures;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

public struct Range2 { public float Min; public float Max; }

public sealed class Wave
{
    public string Label = "";
    public List<int> Counts = new();
    public Range2 Span;
}

/// <summary>A component with one field of each kind a file can set.</summary>
public sealed class Everything : MonoBehaviour
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string Title = "";
    public Mood Mood;
    public Sides Sides;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public Color Tint;
    public Color Hex;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Names = new();
    public Wave? Wave;
    public Range2 Range;
    public GameObject? Other;
    public Transform? OtherTransform;
    public Mover? OtherMover;
    public List<GameObject> Many = new();
    public string? Text;
    public Texture2D? Picture;
    public Sprite? Icon;
    public Material? Mat;
    public float? Optional;
    public int Property { get; set; }
    public int ReadOnly { get; } = 5;
    /// <summary>
    /// Private, yet settable from a file because of the attribute; Hidden exposes the result to the
    /// tests.
    /// </summary>
    [SerializeField] private int _hidden = 0;
    /// <summary>
    /// Carries no attribute, so a file that names it is rejected as having an unknown field.
    /// </summary>
    private int _secret = 0;
    public int Hidden => _hidden;
    public int Secret => _secret;
}

public sealed class Mover : MonoBehaviour
{
    public static List<string> Log = new();
    public string Id = "";
    public float Speed;
    public Mover? Partner;
    protected override void Awake() => Log.Add(Id + ":Awake");
    protected override void OnEnable() => Log.Add(Id + ":OnEnable");
    protected override void Start() => Log.Add(Id + ":Start");
    /// <summary>
    /// Moves by Speed per call, not per second: Speed 1 gives one unit whatever the step length.
    /// </summary>
    protected override void Update() => Transform.LocalPosition += new Vector3(Speed, 0, 0);
}

public sealed class Holder : MonoBehaviour { public GameObject? Template; }

public sealed class Dup : MonoBehaviour { }
