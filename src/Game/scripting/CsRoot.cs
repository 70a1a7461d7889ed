using System.Collections;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// What "CS" offers the scripts. Game classes appear under their own name (CS.LuaManager), engine
/// classes under "Engine." and base-library ones under their full name. To offer a class, add one
/// line to <see cref="Types"/>. Nothing outside this list is reachable by name.
/// </summary>
public static class CsRoot
{
    /// <summary>The script-visible name of each offered type.</summary>
    public static readonly IReadOnlyList<(string Name, Type Type)> Types = new (string, Type)[]
    {
        // game
        Game(typeof(LuaManager)),
        Game(typeof(LuaCSObjectManager)),
        Game(typeof(LogManager)),
        Game(typeof(LanguageType)),
        Game(typeof(LuaRoutine)),
        Game(typeof(GameUtils)),
        Game(typeof(BIOS)),
        Game(typeof(BigInt)),
        Game(typeof(CronManager)),
        Game(typeof(CustomMatImage)),
        Game(typeof(GameManager)),
        Game(typeof(ResourceManager)),
        Game(typeof(GameAsset)),
        Game(typeof(UIManager)),
        Game(typeof(PlotManager)),
        Game(typeof(PlotSimulator)),
        Game(typeof(AudioBehaviour)),
        Game(typeof(GameWorldManager)),
        Game(typeof(GameWorld)),
        Game(typeof(GameSystem)),
        Game(typeof(GameSingleton)),
        Game(typeof(GameEntity)),
        Game(typeof(GameComponent)),
        Game(typeof(ObjectManager)),
        Game(typeof(EntityGroupMatcher)),
        Game(typeof(EntityGroup)),
        Game(typeof(EntityCollector)),
        Game(typeof(GroupEvent)),
        Game(typeof(Mask128)),
        Game(typeof(GlobalMember)),
        Game(typeof(LuaBehaviour)),
        Game(typeof(LuaBehaviour_RedDot)),
        Game(typeof(LanguageManager)),
        Game(typeof(MultiLanguageFontMat)),
        Game(typeof(ButtonEx)),
        Game(typeof(GameServerSettings)),
        Game(typeof(AuthcManager)),
        Game(typeof(AuthcSessionType)),
        Game(typeof(Protocol)),
        Game(typeof(Octets)),
        Game(typeof(OctetsStream)),
        Game(typeof(ARCFourSecurity)),
        Game(typeof(DecomARC4Scurity)),

        // engine: objects, transforms, time, input, screen, assets
        Lib(typeof(EngineObject)),
        Lib(typeof(GameObject)),
        Lib(typeof(Component)),
        Lib(typeof(Behaviour)),
        Lib(typeof(MonoBehaviour)),
        Lib(typeof(Transform)),
        Lib(typeof(RectTransform)),
        Lib(typeof(Time)),
        Lib(typeof(Input)),
        Lib(typeof(KeyCode)),
        Lib(typeof(Touch)),
        Lib(typeof(TouchPhase)),
        Lib(typeof(Screen)),
        Lib(typeof(Application)),
        Lib(typeof(RuntimePlatform)),
        Lib(typeof(EngineLog)),
        Lib(typeof(Color)),
        Lib(typeof(Color32)),
        Lib(typeof(Rect)),
        Lib(typeof(Texture2D)),
        Lib(typeof(Sprite)),
        Lib(typeof(Font)),
        Lib(typeof(Material)),
        Lib(typeof(Collider)),
        Lib(typeof(BoxCollider)),
        Lib(typeof(SphereCollider)),
        Lib(typeof(CapsuleCollider)),
        Lib(typeof(CharacterController)),
        Lib(typeof(Physics)),
        Lib(typeof(RaycastHit)),
        Lib(typeof(Ray)),
        Lib(typeof(LayerMask)),
        Lib(typeof(Renderer)),
        Lib(typeof(ParticleSystem)),
        Lib(typeof(ParticleSystemRenderer)),
        Lib(typeof(SkeletalAnimator)),
        Lib(typeof(SkeletonGraphic)),
        Lib(typeof(SkeletonData)),
        Lib(typeof(SkeletonClip)),
        Lib(typeof(Skeleton)),
        Lib(typeof(Bone)),
        Lib(typeof(Slot)),
        Lib(typeof(SkeletonAnimationState)),
        Lib(typeof(TrackEntry)),
        Lib(typeof(SkeletonEvent)),
        Lib(typeof(BoneFollower)),
        Lib(typeof(SkeletonUtility)),
        Lib(typeof(RichText)),
        Lib(typeof(Grid)),
        Lib(typeof(Tilemap)),
        Lib(typeof(Tile)),
        Lib(typeof(Vector3Int)),
        Lib(typeof(UIText)),
        Lib(typeof(Button)),
        Lib(typeof(Toggle)),
        Lib(typeof(EventTrigger)),
        Lib(typeof(PointerEventData)),
        Lib(typeof(WaitForSeconds)),
        Lib(typeof(WaitForSecondsRealtime)),
        Lib(typeof(WaitForEndOfFrame)),

        // base library: vectors and the few collections the scripts use
        Lib(typeof(Vector2)),
        Lib(typeof(Vector3)),
        Lib(typeof(Vector4)),
        Lib(typeof(Quaternion)),
        Lib(typeof(BitConverter)),
        Lib(typeof(Hashtable)),
        ("System.Collections.Generic.List_int", typeof(List<int>)),
        ("System.Collections.Generic.Dictionary_short_stringArray", typeof(Dictionary<short, string[]>)),
    };

    private static (string, Type) Game(Type t) => (t.Name, t);
    private static (string, Type) Lib(Type t) => (t.FullName!, t);

    internal static void Install(LuaEnv env)
    {
        var root = env.NewTable();
        foreach (var (name, type) in Types)
        {
            var parts = name.Split('.');
            var table = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (env.GetField(table, parts[i]) is not NLua.LuaTable next)
                {
                    next = env.NewTable();
                    env.SetField(table, parts[i], next);
                }
                table = next;
            }
            var l = env.State;
            int top = l.GetTop();
            env.Push(table);
            l.PushString(parts[^1]);
            env.Internals.PushType(type);
            l.RawSet(-3);
            l.SetTop(top);
        }
        env.SetGlobal("CS", root);
        env.RegisterBuiltin("CS", _ => root);
    }
}
