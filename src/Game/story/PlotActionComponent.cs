/*
 * Turns what an author sets on a scene component into a PlotAction and its row of seven parameter
 * cells. Init ties the component to a story and a plot object and may take over an existing
 * action; without those two, UpdatePlotData does nothing. Update compares the editable fields with
 * their last-seen copies and passes changes on, dropping the action when its type changes.
 * UpdatePlotData then packs the fields into cells p0 to p6, which the action classes read by
 * position, so both sides must keep the same layout. The plot object's action list is shared
 * state: the component adds its action there and takes it out on rebuild, type change and
 * destruction.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Authoring of one story action: the author's fields (type, step, delay, NPC and camera poses,
/// colours, texts) become the action's row and the action itself when <see cref="UpdatePlotData"/>
/// builds it. Until then, and again after a type change, the component holds no action.
/// </summary>
public class PlotActionComponent : MonoBehaviour
{
    public const string NamePrefix = "PlotAction --- ";

    // the tree
    public PlotStory? mPlotStory;
    public PlotObject? mPlotObject;
    public PlotAction? mPlotAction;
    /// <summary>
    /// True once an action is taken over or UpdatePlotData has run through; Update lowers it
    /// whenever no action is held.
    /// </summary>
    public bool active;

    // type and timing
    public PlotActionType mPlotActionType;
    /// <summary>
    /// Last-seen copy that Update compares with the field above; code that sets one without the
    /// other triggers the type-change path, which removes the action.
    /// </summary>
    public PlotActionType mLastPlotActionType;
    public PlotType mLastPlotType;
    public int actionIndex;
    public int lastActionIndex;
    public float actionDelayTime;

    // NPC
    public GameObject? npcGameObject;
    /// <summary>
    /// Goes to p1 of a Show row. Update overwrites it from the NPC while npcGameObject carries an
    /// IPlotNpc, so a value read by Init lasts only until then.
    /// </summary>
    public string npcDefaultFace = "";
    public PlotNpcFaceType npcCurrentFace;
    public string npcDefaultAction = "";
    public PlotNpcAnimationType npcCurrentAction;
    public int talkType;
    public string talkText = "";

    // camera
    public GameObject? cameraGameObject;
    public GameObject? cameraAnimator;
    /// <summary>
    /// Seconds shared by two types: the length of a CameraMove (p6) and of a CameraAnimator (p1).
    /// </summary>
    public float cameraAnimatorTime;
    public Vector3 cameraMoveBeginPosition;
    public Vector3 cameraMoveBeginRotation;
    public Vector3 cameraMoveBeginPivotOffset;
    public Vector3 cameraMoveEndPosition;
    public Vector3 cameraMoveEndRotation;
    public Vector3 cameraMoveEndPivotOffset;

    // screen
    public string screenId = "";
    public string screenText = "";
    public string screenNum = "";

    // cut-scene
    public Color beginColor = Color.White;
    public Color endColor = Color.White;
    public float changeTime;
    public float waitTime;
    public bool isBackScene = true;
    /// <summary>
    /// While true, the cut-scene row gets beginColor in p5 and backEndColor is ignored.
    /// </summary>
    public bool isBackColorUseBeginColor = true;
    public Color backEndColor = Color.White;

    // tip
    public string tipsTextKey = "";
    public float showTime;
    public bool isOpenWrite;
    public bool isUseMiddle = true;
    public Color tipsTextColor = Color.White;

    /// <summary>
    /// Takes the tree; a <c>Show</c> row's skin and animation columns fill the NPC fields, and an
    /// override that names no skin or animation raises a <see cref="FormatException"/>.
    /// </summary>
    public void Init(PlotStory story, PlotObject obj, PlotAction? action)
    {
        mPlotStory = story;
        mPlotObject = obj;
        mPlotAction = action;
        mLastPlotType = obj.mPlotType;
        if (action is null) return;
        // Field and last-seen copy are set together here and for the step below, so the next
        // Update finds no change and keeps the action just taken over.
        mLastPlotActionType = mPlotActionType = action.type;
        actionIndex = lastActionIndex = action.m_plotData.objectIndex;
        actionDelayTime = action.m_plotData.actionDelayTime;
        active = true;
        var p = action.m_plotData.paramList;
        // Other types take just type, step and delay from the row. The count check guards the
        // reads up to p[4].
        if (action.type != PlotActionType.Show || p.Count < 5) return;
        npcDefaultFace = p[1];
        // An empty cell leaves the enum field at its current value; a filled one must be an exact
        // member name.
        if (p[2].Length > 0) npcCurrentFace = Named<PlotNpcFaceType>(p[2], "skin");
        npcDefaultAction = p[3];
        if (p[4].Length > 0) npcCurrentAction = Named<PlotNpcAnimationType>(p[4], "animation");
    }

    /// <summary>
    /// The name is checked first because Enum.Parse also accepts numbers and comma-separated lists:
    /// "3" would parse, but is refused here.
    /// </summary>
    private static T Named<T>(string name, string what) where T : struct, Enum =>
        Enum.GetNames<T>().Contains(name) ? Enum.Parse<T>(name)
            : throw new FormatException("\"" + name + "\" is no " + what + " a story can show");

    public PlotStory? GetPlotStory() => mPlotStory;

    public PlotObject? GetPlotObject() => mPlotObject;

    public PlotAction? GetPlotAction() => mPlotAction;

    protected override void Update()
    {
        // A new plot type is written into the existing action's row; the action object and its
        // class stay as they are.
        if (mPlotObject is not null && mPlotObject.mPlotType != mLastPlotType)
        {
            mLastPlotType = mPlotObject.mPlotType;
            if (mPlotAction is not null) mPlotAction.m_plotData.plotType = mLastPlotType;
        }
        if (cameraGameObject is not null && mPlotObject?.mPlotType == PlotType.camera && mPlotAction is not null)
            mPlotAction.m_plotData.plotTypeANT = cameraGameObject.Name;
        // Removing the action here makes the last check of this method clear active in the same
        // pass.
        if (mPlotActionType != mLastPlotActionType)
        {
            GameObject.Name = NamePrefix + mPlotActionType;
            mLastPlotActionType = mPlotActionType;
            // the old action no longer fits: the author builds the new one
            RemoveAction();
        }
        // The copy is updated before the story is told, so one edit is reported once.
        if (actionIndex != lastActionIndex)
        {
            lastActionIndex = actionIndex;
            mPlotStory?.UpdatePlotObjectIndex(mPlotObject);
        }
        if (npcGameObject?.GetComponent<IPlotNpc>() is { } npc)
        {
            npcDefaultFace = npc.DefaultFace;
            npcDefaultAction = "idle";
        }
        if (mPlotAction is null) active = false;
    }

    private void RemoveAction()
    {
        mPlotObject?.RemovePlotAction(mPlotAction);
        mPlotAction = null;
    }

    public void SetCameraMoveBeginPosition()
    {
        // Without a camera the pose recorded earlier stays.
        if (cameraGameObject is null) return;
        cameraMoveBeginPosition = cameraGameObject.Transform.LocalPosition;
        cameraMoveBeginRotation = cameraGameObject.Transform.LocalEulerAngles;
        cameraMoveBeginPivotOffset = PivotOffset();
    }

    public void SetCameraMoveEndPosition()
    {
        if (cameraGameObject is null) return;
        cameraMoveEndPosition = cameraGameObject.Transform.LocalPosition;
        cameraMoveEndRotation = cameraGameObject.Transform.LocalEulerAngles;
        cameraMoveEndPivotOffset = PivotOffset();
    }

    /// <summary>
    /// Zero when there is no camera or it has no CameraOrbit.
    /// </summary>
    private Vector3 PivotOffset() => cameraGameObject?.GetComponent<CameraOrbit>()?.pivotOffset ?? Vector3.Zero;

    /// <summary>One place up, in the scene and in the object.</summary>
    public void MoveUp()
    {
        int at = Transform.GetSiblingIndex();
        if (at > 0) Transform.SetSiblingIndex(at - 1);
        if (mPlotObject is not null && mPlotAction is not null) PlotObjectComponent.MoveUpIn(mPlotObject.plotActionList, mPlotAction);
    }

    /// <summary>
    /// Builds the action from the author's fields, in place of the one before, at the end of its
    /// object's list. Types with nothing to author build nothing and leave the component active.
    /// </summary>
    public void UpdatePlotData()
    {
        if (mPlotStory is null || mPlotObject is null) return;
        // Comes before the type is looked at, so a type that builds nothing still loses its
        // earlier action.
        RemoveAction();
        var npc = npcGameObject?.GetComponent<IPlotNpc>();
        string npcRole = npc?.BaseRoleID ?? "";
        // An empty actor makes PlotAction_Camera tell the scripts that the camera follows no one.
        string cameraActor = npcGameObject is not null ? npcRole : "";
        string[]? p;
        string actor = "";
        var camera = cameraGameObject?.Transform;
        switch (mPlotActionType)
        {
            case PlotActionType.Talk:
                // With no NPC the actor is empty and matches no registered id, so PlotAction_Npc
                // waits out waitNpcCreateTime and ends without playing.
                actor = npcRole;
                p = [Int(talkType), "", "", "", "", talkText, ""];
                break;
            case PlotActionType.Show:
                actor = npcRole;
                // PlotAction_Npc prefers p2 and p4, the current skin and animation, and falls back
                // to the defaults in p1 and p3 when those are empty or "none". Init reads the same
                // cells back.
                p = [Vector3ToString(npcGameObject?.Transform.LocalPosition ?? Vector3.Zero), npcDefaultFace, npcCurrentFace.ToString(),
                    npcDefaultAction, npcCurrentAction.ToString(), "", ""];
                break;
            case PlotActionType.SetPos:
                actor = cameraActor;
                // A zero pivot is still written as "0.00|0.00|0.00", so p2 is never empty and
                // SetCameraFollow sends it as the offset whenever there is an actor to follow.
                p = [Vector3ToString(camera?.LocalPosition ?? Vector3.Zero), Vector3ToString(camera?.LocalEulerAngles ?? Vector3.Zero),
                    Vector3ToString(PivotOffset()), "", "", "", ""];
                break;
            case PlotActionType.CameraMove:
                actor = cameraActor;
                // Begin pose in p0 to p2, end pose in p3 to p5, in the order CameraPose takes
                // them.
                p = [Vector3ToString(cameraMoveBeginPosition), Vector3ToString(cameraMoveBeginRotation), Vector3ToString(cameraMoveBeginPivotOffset),
                    Vector3ToString(cameraMoveEndPosition), Vector3ToString(cameraMoveEndRotation), Vector3ToString(cameraMoveEndPivotOffset),
                    PlotStoryComponent.Number(cameraAnimatorTime)];
                break;
            case PlotActionType.CameraAnimator:
                actor = cameraActor;
                // The scripts get the object's name as the animation to play; p1 decides when the
                // action ends.
                p = [cameraAnimator?.Name ?? "", PlotStoryComponent.Number(cameraAnimatorTime), "", "", "", "", ""];
                break;
            case PlotActionType.Screen or PlotActionType.CloseUI:
                p = [screenId, screenText, screenNum, "", "", "", ""];
                break;
            case PlotActionType.CutScene:
                p = [GameUtils.ColorToString(beginColor), GameUtils.ColorToString(endColor), PlotStoryComponent.Number(changeTime),
                    PlotStoryComponent.Number(waitTime), Bool(isBackScene),
                    GameUtils.ColorToString(isBackColorUseBeginColor ? beginColor : backEndColor), ""];
                break;
            case PlotActionType.UITips:
                p = [tipsTextKey, PlotStoryComponent.Number(showTime), Bool(isOpenWrite), Bool(isUseMiddle),
                    GameUtils.ColorToString(tipsTextColor), "", ""];
                break;
            default:
                // Null, unlike a row of empty cells, means there is nothing to build.
                p = null;
                break;
        }
        if (p is null)
        {
            active = true;
            return;
        }
        var data = new PlotData(mPlotStory.storyScriptId, mPlotStory.storyId, mPlotObject.mPlotType, actor, mPlotActionType,
            actionIndex, actionDelayTime, [.. p]);
        // Only types that filled a row get here, so the last arm covers Screen, CloseUI, CutScene
        // and UITips. A new authored type needs a case above and, unless it is a UI action, an arm
        // here.
        PlotAction action = mPlotActionType switch
        {
            PlotActionType.Talk or PlotActionType.Show => new PlotAction_Npc(mPlotObject, data),
            PlotActionType.SetPos or PlotActionType.CameraMove or PlotActionType.CameraAnimator => new PlotAction_Camera(mPlotObject, data),
            _ => new PlotAction_UI(mPlotObject, data),
        };
        action.type = mPlotActionType;
        action.enablePlay = true;
        action.waitNpcCreateTime = 3f;
        mPlotAction = action;
        mPlotObject.AddPlotAction(action);
        active = true;
    }

    /// <summary>"x|y|z", two decimals each.</summary>
    public static string Vector3ToString(Vector3 v) =>
        string.Join("|", Fixed(v.X), Fixed(v.Y), Fixed(v.Z));

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale. Finer detail is
    /// lost: 1.236 becomes "1.24", and 0.004 becomes "0.00".
    /// </summary>
    private static string Fixed(float f) => f.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Bool(bool b) => b ? "True" : "False";

    /// <summary>Pads a list of at most six entries with empty strings to seven.</summary>
    public static void AutoFillUpParamList(List<string> list)
    {
        // Two entries gain five empty ones; a list of seven or more is left untouched, never
        // shortened.
        if (list.Count > 6) return;
        while (list.Count < PlotData.paramCount) list.Add("");
    }

    /// <summary>
    /// Keeps the object's list from holding an action whose component is gone.
    /// </summary>
    protected override void OnDestroy() => mPlotObject?.RemovePlotAction(mPlotAction);
}
