using Engine;

namespace VornGameFrame;

/// <summary>Marks a battle monster in the world: its role and battle stage, and a body that gravity leaves alone.</summary>
public class BattleMonster : MonoBehaviour
{
    public const float BodyMass = 50f;

    public string baseRoleID = "";
    public string battleStageID = "";

    public string BattleStageID => battleStageID;

    protected override void Start() => InitBody();

    /// <summary>Adds a body of mass 50 when the object has none, and switches its gravity off.</summary>
    public void InitBody()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            body = GameObject.AddComponent<Rigidbody>();
            body.Mass = BodyMass;
        }
        body.UseGravity = false;
    }
}
