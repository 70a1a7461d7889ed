/*
 * Builds the Lua table through which scripts reach C# classes, and fills it lazily. Types pairs
 * each script name with its type, using three helpers that differ only in how they form the name.
 * Install does not read Types: it takes names and parents from CsBindings, splits the names at
 * their dots and hands them to InstallChunk. That chunk creates one table per namespace and notes
 * for each class only its index. The first read of a class calls classOf with the index and stores
 * the result in the table, so later reads no longer reach the __index function.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// What "CS" offers the scripts. Game classes appear under their own name (CS.LuaManager), engine
/// classes under "Engine." and base-library ones under their full name. To offer a class, add one
/// line to <see cref="Types"/>: the build generates its bindings (tools/LuaBindGen). Nothing
/// outside this list is reachable by name.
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
        Nested(typeof(LogManager.LogLevel)),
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
        Game(typeof(GameEventManager)),
        Game(typeof(GameEventBehaviour)),
        Game(typeof(GameEventType)),
        Game(typeof(GameEventArgs)),
        Game(typeof(PlotManager)),
        Game(typeof(uiComic)),
        Game(typeof(PlotSimulator)),
        Game(typeof(PlotEditorData)),
        Game(typeof(PlotStoryComponent)),
        Game(typeof(PlotObjectComponent)),
        Game(typeof(PlotActionComponent)),
        Game(typeof(PlotNpcFaceType)),
        Game(typeof(PlotNpcAnimationType)),
        Game(typeof(PlotType)),
        Game(typeof(PlotActionType)),
        Game(typeof(PlotData)),
        Game(typeof(PlotStory)),
        Game(typeof(PlotObject)),
        Game(typeof(PlotAction)),
        Game(typeof(PlotAction_Npc)),
        Game(typeof(PlotAction_Camera)),
        Game(typeof(PlotAction_UI)),
        Game(typeof(PlotAction_Battle)),
        Game(typeof(PlotUIManager)),
        Game(typeof(PlotCameraControl)),
        Game(typeof(AudioBehaviour)),
        Game(typeof(AudioManager)),
        Game(typeof(SoundManager)),
        Game(typeof(SoundManagerComponent)),
        Game(typeof(ButtonEvent)),
        Game(typeof(ButtonSound)),
        Game(typeof(CameraOrbit)),
        Game(typeof(Joystick)),
        Game(typeof(CarUserControl)),
        Game(typeof(InputManager)),
        Game(typeof(RayPathFind)),
        Game(typeof(NavHelper)),
        Game(typeof(TilemapCreator)),
        Game(typeof(BattleTables.StageTables)),
        Game(typeof(BattleGuide)),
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
        Game(typeof(Cubes)),
        Nested(typeof(Cubes.Status)),
        Nested(typeof(Cubes.pickTypes)),
        Nested(typeof(Cubes.noteSkin)),
        Nested(typeof(Cubes.exploSkin)),
        Nested(typeof(Cubes.aimSkin)),
        Nested(typeof(Cubes.changeType)),
        Nested(typeof(Cubes.ElementPosAndFunc)),
        Game(typeof(CUBE)),
        Game(typeof(CUBEPICK)),
        Game(typeof(CUBEPER)),
        Game(typeof(CubeCache)),
        Game(typeof(EDGEPER)),
        Game(typeof(ROLLVAL)),
        Game(typeof(ROLLVAL_RUN)),
        Game(typeof(ROLLVALPER)),
        Game(typeof(PearlNode)),
        Game(typeof(soundDirector)),
        Game(typeof(PlayerBattle)),
        Game(typeof(BattleEffect)),
        Nested(typeof(BattleEffect.Type)),
        Game(typeof(BattleMonster)),
        Game(typeof(HeroBattle.CombatSimulator)),
        Game(typeof(HeroBattle.Player)),
        Game(typeof(SnapTexture)),
        Game(typeof(WorldCameraImage)),
        Game(typeof(Environment)),
        Game(typeof(VideoManager)),
        Game(typeof(TV)),
        Game(typeof(mapMesh)),
        Nested(typeof(mapMesh.ColorType)),
        Game(typeof(WarpCameraImage)),
        Game(typeof(AutoSetUICameraImage)),
        Game(typeof(material_data)),
        Game(typeof(LoadingUISpineAnimation)),
        Game(typeof(ShowState)),
        Game(typeof(SpineAnimManager)),
        Game(typeof(LuaBehaviour)),
        Game(typeof(LuaBehaviour_RedDot)),
        Game(typeof(LanguageManager)),
        Game(typeof(MultiLanguageFontMat)),
        Game(typeof(MultiLanguage)),
        Game(typeof(ButtonEx)),
        Game(typeof(ButtonAnimation)),
        Game(typeof(ButtonTextColor)),
        Game(typeof(RadioButton)),
        Game(typeof(ScrollText)),
        Game(typeof(SelectableObject)),
        Game(typeof(SelectableText)),
        Game(typeof(RedPointManager)),
        Game(typeof(usefulFunctions)),
        Game(typeof(UIAnimatorControl)),
        Game(typeof(ListViewPanel)),
        Game(typeof(ListViewType)),
        Game(typeof(ListViewMode)),
        Game(typeof(ListViewRotationType)),
        Game(typeof(ListDragBackInfo)),
        Game(typeof(Guide)),
        Game(typeof(GuideLines)),
        Game(typeof(guideLink)),
        Game(typeof(DragPanel)),
        Game(typeof(DragFollow)),
        Game(typeof(OneFingerMove)),
        Game(typeof(TwoFingerGesture)),
        Game(typeof(TwoFingerZoom)),
        Game(typeof(TwoFingerRotate)),
        Game(typeof(WheelPanel)),
        Game(typeof(WheelType)),
        Game(typeof(RotateDirectionType)),
        Game(typeof(UIAnimatorList)),
        Game(typeof(AnimatorInfo)),
        Game(typeof(AnimatorType)),
        Game(typeof(AlphaEffect)),
        Game(typeof(UIAnimation)),
        Nested(typeof(UIAnimation.Type)),
        Game(typeof(GroupProgressPanel)),
        Game(typeof(MoreProgressPanel)),
        Game(typeof(MeshImage)),
        Nested(typeof(MeshImage.ColorType)),
        Game(typeof(MeshText)),
        Nested(typeof(MeshText.ColorType)),
        Game(typeof(MeshChar)),
        Game(typeof(GameServerSettings)),
        Game(typeof(AuthcManager)),
        Game(typeof(AuthcSessionType)),
        Game(typeof(Protocol)),
        Game(typeof(Octets)),
        Game(typeof(OctetsStream)),
        Game(typeof(ARCFourSecurity)),
        Game(typeof(DecomARC4Scurity)),
        Game(typeof(WuxManager)),
        Game(typeof(GameBehaviour)),
        Game(typeof(WuxConsts)),
        Nested(typeof(WuxConsts.State)),
        Nested(typeof(WuxConsts.ServerType)),
        Nested(typeof(WuxConsts.LocaleType)),
        Nested(typeof(WuxConsts.SdkType)),
        Nested(typeof(WuxConsts.Request)),
        Game(typeof(PlatformManager)),
        Nested(typeof(PlatformManager.PlatformType)),
        Game(typeof(TalkingDataManager)),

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
        Lib(typeof(PlayerPrefs)),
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
        Lib(typeof(Rigidbody)),
        Lib(typeof(SphereCollider)),
        Lib(typeof(CapsuleCollider)),
        Lib(typeof(CharacterController)),
        Lib(typeof(Physics)),
        Lib(typeof(RaycastHit)),
        Lib(typeof(Ray)),
        Lib(typeof(LayerMask)),
        Lib(typeof(NavMesh)),
        Lib(typeof(NavMeshAgent)),
        Lib(typeof(NavMeshPath)),
        Lib(typeof(NavPathStatus)),
        Lib(typeof(NavHit)),
        Lib(typeof(Camera)),
        Lib(typeof(Renderer)),
        Lib(typeof(ParticleSystem)),
        Lib(typeof(ParticleSystemRenderer)),
        Lib(typeof(ParticleSystemSimulationSpace)),
        Lib(typeof(Particle)),
        Lib(typeof(TrailRenderer)),
        Lib(typeof(LineRenderer)),
        Lib(typeof(SpriteRenderer)),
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
        Lib(typeof(FontAsset)),
        Lib(typeof(Image)),
        Lib(typeof(CanvasGroup)),
        Lib(typeof(Mesh)),
        Lib(typeof(MeshFilter)),
        Lib(typeof(Grid)),
        Lib(typeof(Tilemap)),
        Lib(typeof(TilemapRenderer)),
        Lib(typeof(Tile)),
        Lib(typeof(Vector3Int)),
        Lib(typeof(UIText)),
        Lib(typeof(Button)),
        Lib(typeof(Toggle)),
        Lib(typeof(InputField)),
        Lib(typeof(Slider)),
        Lib(typeof(EventTrigger)),
        Lib(typeof(PointerEventData)),
        Lib(typeof(AudioSource)),
        Lib(typeof(AudioClip)),
        Lib(typeof(AudioListener)),
        Lib(typeof(AudioMixer)),
        Lib(typeof(AudioMixerGroup)),
        Lib(typeof(VideoPlayer)),
        Lib(typeof(VideoClip)),
        Lib(typeof(WaitForSeconds)),
        Lib(typeof(WaitForSecondsRealtime)),
        Lib(typeof(WaitForEndOfFrame)),
        Lib(typeof(Tween)),
        Lib(typeof(Sequence)),
        Lib(typeof(Tweens)),
        Lib(typeof(Ease)),
        Lib(typeof(LoopType)),
        Lib(typeof(Animation)),
        Lib(typeof(AnimationState)),
        Lib(typeof(AnimationClip)),
        Lib(typeof(AnimationCurve)),
        Lib(typeof(Keyframe)),
        Lib(typeof(AnimationEvent)),
        Lib(typeof(WrapMode)),
        Lib(typeof(QueueMode)),
        Lib(typeof(Animator)),
        Lib(typeof(AnimatorController)),
        Lib(typeof(AnimatorStateInfo)),
        Lib(typeof(QualitySettings)),
        Lib(typeof(PostEffectVolume)),
        Lib(typeof(PostEffectProfile)),
        Lib(typeof(PostEffectSettings)),
        Lib(typeof(ColorParameter)),

        // base library: vectors and the few collections the scripts use
        Lib(typeof(Vector2)),
        Lib(typeof(Vector3)),
        Lib(typeof(Vector4)),
        Lib(typeof(Quaternion)),
        Lib(typeof(BitConverter)),
        Lib(typeof(Hashtable)),
        Lib(typeof(Array)),
        ("System.Collections.Generic.List_int", typeof(List<int>)),
        ("System.Collections.Generic.Dictionary_short_stringArray", typeof(Dictionary<short, string[]>)),
        ("System.Collections.Generic.OrderedDictionary_int_int", typeof(OrderedDictionary<int, int>)),
    };

    /// <summary>
    /// Type.Name holds neither the namespace nor the outer class, so BattleTables.StageTables is
    /// offered as plain "StageTables". Short names therefore have to be unique among these entries:
    /// two equal ones would claim the same key in the root table, where the chunk keeps the later
    /// index. A short name must also differ from the first part of a dotted name. A class called
    /// "System" would be hidden by the namespace table of that name, which is stored directly and
    /// found before __index is asked.
    /// </summary>
    private static (string, Type) Game(Type t) => (t.Name, t);
    // a type nested in an offered game class is reached through it: CS.Cubes.Status
    private static (string, Type) Nested(Type t) => (t.DeclaringType!.Name + "." + t.Name, t);
    /// <summary>
    /// The full name becomes a path of tables: typeof(Hashtable) gives
    /// "System.Collections.Hashtable", which the chunk turns into the tables System and
    /// Collections, with Hashtable pending in the latter. Closed generic types cannot go through
    /// here, because their FullName contains a backtick, brackets and the assembly-qualified names
    /// of their arguments, whose dots would be split as well. That is why the List, Dictionary and
    /// OrderedDictionary entries spell out their script names by hand. FullName is null only for
    /// types such as generic parameters, which have no place in the list.
    /// </summary>
    private static (string, Type) Lib(Type t) => (t.FullName!, t);

    // each name resolves to its class object on first read, so only the classes a script uses are bound
    private const string InstallChunk = @"
local root, classOf, entries = ...
local rawset = rawset
local function space(t)
  local pending = {}
  setmetatable(t, { __index = function(tbl, k)
    local i = pending[k]
    if i == nil then return nil end
    local c = classOf(i)
    rawset(tbl, k, c)
    return c
  end })
  return pending
end
local spaces = { [root] = space(root) }
for i = 1, #entries do
  local t = root
  local parts = entries[i]
  -- a nested type has no parts here: its outer class object hands it out
  for j = 1, #parts - 1 do
    local next = rawget(t, parts[j])
    if next == nil then
      next = {}
      rawset(t, parts[j], next)
      spaces[next] = space(next)
    end
    t = next
  end
  if #parts > 0 then spaces[t][parts[#parts]] = i - 1 end
end
";

    /// <summary>
    /// Gives one Lua environment its own CS table, so classes resolved in one environment are not
    /// cached in another. The binder of env has to be available already, since its class function
    /// is fetched here. Afterwards a name that was not offered simply reads as nil, so a misspelt
    /// class shows up as an error only when the script indexes or calls that nil. Looping over CS
    /// with pairs shows the namespace tables and the classes read so far, not the pending ones.
    /// </summary>
    internal static void Install(LuaEnv env)
    {
        // It starts as a plain table; the chunk gives it the metatable that resolves classes, and
        // adds the namespace tables below it.
        var root = env.NewTable();
        // The position in this list is the class's identity: the chunk counts from 1 and stores i
        // - 1, which must equal the index in CsBindings.Names. A type with a parent therefore
        // keeps its place as an empty list instead of being filtered out. If the entry at index 4
        // were dropped, the class at index 5 would be stored as 4 and a script would receive the
        // wrong class. A parent below zero marks a type that is reached by its own dotted name.
        var entries = env.NewList(CsBindings.Names.Select((n, i) => (object?)env.NewList(CsBindings.Parents[i] < 0 ? n.Split('.') : [])));
        // The chunk reads its arguments from "...", so it is wrapped in a vararg function.
        // DoString only runs the return statement and yields that function as its first result;
        // nothing is installed until the call below. The leading "=" in the chunk name makes Lua
        // print "cs" as the source in error messages instead of quoting the code.
        var install = (NLua.LuaFunction)env.DoString("return function(...) " + InstallChunk + " end", "=cs")![0]!;
        // The argument order must match the first line of the chunk: root, classOf, entries. No
        // class is bound during this call; classOf is kept by the __index functions and runs when
        // a script first reads a name. An error while binding a class therefore surfaces at that
        // read, and since nothing has been stored by then, the next read tries again.
        env.Call(install, root, env.Binder.ClassOfFunction(), entries);
        // Published only after the chunk has filled the table, so an error during installation
        // leaves this global unset.
        env.SetGlobal("CS", root);
        // The callback ignores its argument and hands back the same table as the global, not a
        // second one, so a class resolved through either route is already cached for the other.
        env.RegisterBuiltin("CS", _ => root);
    }
}
