/*
 * Start builds one script table holding the area's name, and both the enter and the exit message
 * pass that same table until OnDestroy disposes it. On entry the player gets the message first,
 * then lights, step height, material colour and reflection, and last the clip. Other objects on
 * the actor layer get only the clip step. Exit sends its message and changes nothing on the
 * player.
 */
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// A named area: tells the scripts when the player comes in or goes out ("worldEnterArea",
/// "worldExitArea") and restyles the player on the way in (lights, step height, colour,
/// reflection, a colour clip). Leaving undoes nothing; the next area sets its own look.
/// </summary>
public class AreaName : MonoBehaviour
{
    public const string EnterMessage = "worldEnterArea";
    public const string ExitMessage = "worldExitArea";
    internal const string ReflectionMismatch = "player下主角色和倒影角色以的结构不一样";
    private const string PlayerTag = "Player";
    private const int ActorLayer = 9;

    public string areaName = "";
    public Color color = Color.White;
    public AnimationClip? ani;
    public float walkStepOffset = 0.6f;
    public bool isOpenLight;
    public bool enableReflection;
    public Material?[] reflectionMaterial = [];
    public float reflectionDegree = 1f;
    public float reflectionSmooth = 1f;
    public float reflectionAlpha = 1f;
    public Color reflectionColor = Color.Black;
    [NonSerialized] private LuaTable? info;

    private static LogManager Log => LogManager.GetInstance();

    protected override void Start()
    {
        info = LuaManager.Env.NewTable();
        if (!string.IsNullOrEmpty(areaName)) info["name"] = areaName;
        // The enter and exit handlers run only for trigger colliders, so each collider on this
        // object is made one.
        foreach (var c in GameObject.GetComponents<Collider>()) c.IsTrigger = true;
    }

    protected override void OnDestroy()
    {
        info?.Dispose();
        info = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(PlayerTag))
        {
            GameWorldManager.GetInstance().CallFunc(EnterMessage, info);
            // The true argument takes in inactive children too, so a light hidden now has the
            // right setting when it is shown later.
            foreach (var l in go.GetComponentsInChildren<Light>(true)) l.Enabled = isOpenLight;
            if (go.GetComponent<CharacterController>() is { } cc) cc.StepOffset = walkStepOffset;
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
            {
                // This is the shared material, so the colour set below shows on everything that
                // uses it, not just this renderer. Materials without a _Color property are passed
                // over.
                if (r.SharedMaterial is not { } m || !m.HasProperty("_Color")) continue;
                // An area without a clip removes the Animation, so a clip from an earlier area
                // can't go on animating over the colour set here.
                if (ani is null && r.GetComponent<Animation>() is { } a) Destroy(a);
                m.SetColor("_Color", color);
            }
            if (enableReflection) ReflectionOn(go);
            else if (go.Transform.Find("reflection") is { } reflection) reflection.GameObject.SetActive(false);
            else Log.LogError("AreaName Not Found reflection ------- " + go.Name);
        }
        // The player passes through both blocks, an actor through this one alone.
        if (go.CompareTag(PlayerTag) || go.Layer == ActorLayer)
        {
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
            {
                var anim = r.GetComponent<Animation>() ?? r.GameObject.AddComponent<Animation>();
                if (ani is null) continue;
                // The clip has to be added under its name before Play can find it by that name.
                anim.AddClip(ani, ani.Name);
                anim.Play(ani.Name);
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag)) GameWorldManager.GetInstance().CallFunc(ExitMessage, info);
    }

    private void ReflectionOn(GameObject player)
    {
        var sprite = player.Transform.Find("Sprite");
        var reflection = player.Transform.Find("reflection");
        // The reflection is shown before the check, so a player without a "Sprite" child still
        // gets it, only unstyled.
        reflection?.GameObject.SetActive(true);
        if (sprite is null || reflection is null) return;
        PalyerReflection.Style(sprite, reflection, reflectionMaterial, reflectionAlpha, reflectionSmooth, reflectionDegree, reflectionColor);
    }
}
