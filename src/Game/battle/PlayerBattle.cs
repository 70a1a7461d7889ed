using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// A skill cut-in: when made it opens the skill's overlay with its Lua behaviour, shows the
/// character as a UI skeleton playing "attack", and fires its timed effects, each optionally
/// bound to a bone of the skeleton.
/// </summary>
public class PlayerBattle : MonoBehaviour
{
    public const string AttackAnimation = "attack";
    public const string BonesName = "spineBones";
    public const float NotAgain = 1_000_000f;

    public GameObject? skillUI;
    public SkeletonData? skeletonDataAsset;
    public string skinName = "";
    public float scaleRole = 1f;
    public BattleEffect[] battleEffects = Array.Empty<BattleEffect>();
    public LuaTable? paramTable;
    public bool isPlay;
    public GameObject? skillUIInstance;
    public Transform? spineRoot;
    public Transform? boneRoot;

    protected override void Start()
    {
        var ui = EngineObject.Instantiate(skillUI!, Transform.Parent, false);
        ui.Name = Name;
        skillUIInstance = ui;
        var behaviour = ui.GetComponent<LuaBehaviour>()!;
        if (paramTable is not null) behaviour.Inject(paramTable);
        behaviour.Init();
        spineRoot = ui.Transform.Find("Image")!;
        var graphic = spineRoot.GameObject.AddComponent<SkeletonGraphic>();
        spineRoot.LocalScale *= scaleRole;
        graphic.SkeletonData = skeletonDataAsset;
        graphic.InitialSkinName = skinName;
        graphic.Initialize(true);
        Play();
    }

    /// <summary>(Re)starts the effects' schedule and the "attack" animation.</summary>
    public void Play()
    {
        isPlay = true;
        float t = Context.Time.TimeSinceStart;
        foreach (var e in battleEffects)
        {
            e.begineTime = t + e.delay;
            e.playerBattle = this;
            e.Destroy();
            if (string.IsNullOrEmpty(e.boneName)) continue;
            if (boneRoot is null) CreateBone();
            if (boneRoot is not null && GetChild(boneRoot, e.boneName) is { } bone) e.parent = bone.GameObject;
            else LogManager.GetInstance().LogError("特效绑定骨骼没有找到：" + e.boneName);
        }
        spineRoot?.GetComponent<SkeletonGraphic>()?.AnimationState?.SetAnimation(0, AttackAnimation, false);
        spineRoot?.Find(BonesName)?.GetComponent<SkeletalAnimator>()?.AnimationState?.SetAnimation(0, AttackAnimation, false);
    }

    /// <summary>The first of root and its descendants (inactive ones too), depth first, with that name.</summary>
    public Transform? GetChild(Transform root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (GetChild(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>A hidden copy of the skeleton under the picture whose bones are objects effects can hang under.</summary>
    public void CreateBone()
    {
        if (spineRoot is null) return;
        var go = new GameObject(BonesName) { Layer = LayerMask.NameToLayer("UI") };
        go.Transform.SetParent(spineRoot, false);
        go.Transform.LocalScale = new Vector3(100f);
        var anim = go.AddComponent<SkeletalAnimator>();
        anim.SkeletonData = skeletonDataAsset;
        anim.Initialize(true);
        var utility = go.AddComponent<SkeletonUtility>();
        (go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>()).Enabled = false;
        boneRoot = utility.SpawnHierarchy(true, true, true);
    }

    protected override void Update()
    {
        if (!isPlay || battleEffects.Length == 0) return;
        float t = Context.Time.TimeSinceStart;
        foreach (var e in battleEffects)
        {
            if (e.begineTime > t) continue;
            e.begineTime = t + NotAgain;
            e.Play();
        }
    }
}
