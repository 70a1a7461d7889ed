using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>A world NPC's data for the scripts and the story: ids, its stories, name, form link, icon and default face.</summary>
public class NPCController : MonoBehaviour
{
    private const float BodyMass = 50f;

    public string npcId = "";
    public string baseRoleID = "";
    public string[] storyIds = [];
    public string overrideName = "";
    public string linkFormID = "";
    public Sprite? npcIcon;
    public string npcIconPath = "";
    public string npcIconShowCondition = "";
    [SerializeField] private string defaultFaceID = "";

    public string DefaultFace => defaultFaceID;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            body = GameObject.AddComponent<Rigidbody>();
            body.Mass = BodyMass;
        }
        body.UseGravity = false;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GetComponent<SkeletalAnimator>() is { } skin)
            defaultFaceID = skin.InitialSkinName;
    }

    public bool IsHaveLinkFormID() => !string.IsNullOrEmpty(linkFormID);

    /// <summary>The story ids, each with its blanks taken out, at keys 1 to n of a new table.</summary>
    public LuaTable GetStoryIdList()
    {
        var t = LuaManager.Env.NewTable();
        for (int i = 0; i < storyIds.Length; i++)
            t[i + 1] = string.Concat((storyIds[i] ?? "").Where(c => !char.IsWhiteSpace(c)));
        return t;
    }
}
