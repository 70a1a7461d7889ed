using Engine;

namespace VornGameFrame;

/// <summary>Takes the chosen Euler angles of its world rotation from another object every frame and keeps its own for the rest.</summary>
public class LinkRotation : MonoBehaviour
{
    public GameObject? parent;
    public bool x;
    public bool y;
    public bool z;
    public float X;
    public float Y;
    public float Z;
    public Transform? parentTS;
    public Transform? TS;

    protected override void Start()
    {
        parentTS = parent?.Transform;
        TS = Transform;
    }

    protected override void Update()
    {
        if (TS is null) return;
        var own = TS.EulerAngles;
        // without the other object every angle stays its own
        var from = parentTS is { IsDestroyed: false } p ? p.EulerAngles : own;
        X = x ? from.X : own.X;
        Y = y ? from.Y : own.Y;
        Z = z ? from.Z : own.Z;
        TS.Rotation = EulerMath.FromEuler(X, Y, Z);
    }
}
