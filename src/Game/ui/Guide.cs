/*
 * Runs a tutorial step around the flag onGuide. The long START_GUIDE fills guideLine and hands
 * over to the short one, which checks the step, builds mask, tip and effect, and raises the target
 * on a canvas added to it. Tip and effect are children of the target, so they rise above the mask
 * with it. Update copies the typed text into the visible label and watches the target. End_GUIDE,
 * called directly, by a newer step or by Update once the target is gone, takes down what the start
 * built, sends the end message and clears the id.
 */
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The tutorial overlay on "UISystem": one step at a time it darkens the form with a mask that
/// takes every touch, lifts the target above it so only the target can be pressed, types a tip
/// beside it that bobs up and down, plays a click effect on it, and tells the worlds when the step
/// begins and ends ("GuideBegin", "GuideEnd"). The gesture layer is off while the tip types.
/// </summary>
public class Guide : MonoBehaviour
{
    public const string MaskName = "guide_mask";
    public const string TipsPath = "Prefabs/UI/Guide/Guide.prefab";
    public const string TipsAsset = "Guide.prefab";
    public const string TipsName = "GuideTips";
    public const string EffectPath = "Effects/prefab/ui/fx_dianji_03.prefab";
    public const string EffectAsset = "fx_dianji_03.prefab";
    public const string BeginMessage = "GuideBegin";
    public const string EndMessage = "GuideEnd";
    public const string IdKey = "GuideId";
    public static readonly Vector2 MaskSize = new(3840, 2160);
    public const float MaskAlpha = 0.7f;
    public const float MaskFadeSeconds = 0.3f;
    public const float TypingSeconds = 1f;
    public const float BobY = 45f;
    public const float BobSeconds = 0.8f;
    /// <summary>
    /// Lifts the target's added canvas, and with it the tip and effect parented to the target, over
    /// the mask, which gets no canvas of its own.
    /// </summary>
    public const int TargetSortingOrder = 20;

    [NonSerialized] public Transform? currentActiveForm;
    [NonSerialized] public GameObject? uiRootObj;
    public Transform? worldMain;
    /// <summary>
    /// Switched off when a step starts and on again when the typing completes or a step is ended
    /// while still typing.
    /// </summary>
    public GameEventBehaviour? behaviour;
    [NonSerialized] public GuideLines guideLine = new();
    [NonSerialized] public bool onGuide;
    /// <summary>
    /// True from the start of the typing until disable_onText or End_GUIDE; while it is set, Update
    /// mirrors txt into tmp.
    /// </summary>
    [NonSerialized] public bool onText;
    [NonSerialized] public GameObject? imgObj;
    [NonSerialized] public GameObject? tmpObj;
    [NonSerialized] public GameObject? txtObj;
    [NonSerialized] public UIText? txt;
    [NonSerialized] public RichText? tmp;
    [NonSerialized] public GameObject? c3mo;
    [NonSerialized] public GameObject? effect;
    [NonSerialized] public Canvas? mCanvas;
    [NonSerialized] public Transform? c3moShow;
    // the raycaster added to the target, which the end removes before the canvas it needs
    [NonSerialized] private GraphicRaycaster? mRaycaster;
    // the target the showing step lifted, watched so a destroyed one ends the step
    [NonSerialized] private GameObject? mTarget;
    /// <summary>
    /// Kept so that End_GUIDE can stop a tip that is still typing; null once the typing has
    /// finished.
    /// </summary>
    [NonSerialized] private Tween? mTyping;

    public bool onGuideStatus => onGuide;

    // ---- starting a step ----

    public bool START_GUIDE(int id, string name, string formName, GameObject? rootGameObject, GameObject? targetGameObject,
        bool isLeft, string content, Vector3 contentOffset, int fontSize)
    {
        // a new step ends the showing one first, so its target, effect and end message are not
        // left behind; a refused one leaves the showing step as it is
        if (onGuide)
        {
            // Checked with the new arguments before anything is ended or overwritten, because
            // guideLine still describes the showing step here.
            if (!CanShow(id, rootGameObject, targetGameObject)) return Refuse(id, rootGameObject);
            End_GUIDE(Vector3.Zero);
        }
        // Written after End_GUIDE, whose Clear would otherwise wipe the new id.
        guideLine.guideID = id;
        guideLine.name = name ?? "";
        guideLine.hostForm = formName ?? "";
        guideLine.targetUIObject = targetGameObject;
        guideLine.headLeft = isLeft;
        guideLine.content = content ?? "";
        guideLine.contentOffset = contentOffset;
        guideLine.fontSize = fontSize;
        uiRootObj = rootGameObject;
        return START_GUIDE();
    }

    public bool START_GUIDE()
    {
        // Held in a local because End_GUIDE below zeroes guideLine.guideID; the id is put back
        // right after it.
        int id = guideLine.guideID;
        var target = guideLine.targetUIObject;
        // checked before the input goes off, so a bad step cannot leave the game without input
        if (!CanShow(id, uiRootObj, target)) return Refuse(id, uiRootObj);
        for (int i = 0; i < 3; i++) BIOS.CON_GREEN("start guide id= " + id);
        if (onGuide) End_GUIDE(Vector3.Zero);
        guideLine.guideID = id;
        // The cast cannot fail: CanShow has already required a RectTransform.
        var targetRect = (RectTransform)target!.Transform;
        if (behaviour.Alive()) behaviour!.Enabled = false;
        onGuide = true;
        uiRootObj!.SetActive(true);
        MakeMask();
        MakeTips(target);
        MakeEffect(target, targetRect);
        target.SetActive(true);
        // The canvas comes first since the raycaster depends on it. Both are added here and
        // destroyed by End_GUIDE, so the target gets back its place in the form's drawing order.
        mCanvas = target.AddComponent<Canvas>();
        mCanvas.OverrideSorting = true;
        mCanvas.SortingOrder = TargetSortingOrder;
        mRaycaster = target.AddComponent<GraphicRaycaster>();
        mTarget = target;
        // Sent last, so a listener finds mask, tip, effect and raised target already in place.
        SendMessage(BeginMessage, id);
        return true;
    }

    /// <summary>
    /// An id of 0 means no step, which is also what GuideLines.Clear leaves behind. The order
    /// matters: target is dereferenced after it is known to be alive.
    /// </summary>
    private static bool CanShow(int id, GameObject? root, GameObject? target) =>
        id != 0 && root.Alive() && target.Alive() && target!.Transform is RectTransform;

    private static bool Refuse(int id, GameObject? root)
    {
        // An id of 0 gets the trace lines but no warning, as it names no step that could have been
        // shown.
        for (int i = 0; i < 3; i++) BIOS.CON_GREEN("start guide id= " + id);
        if (id != 0) LogManager.GetInstance().LogWarning("guide " + id + " has no " + (!root.Alive() ? "root" : "target") + " to show on; it ends");
        return false;
    }

    private void MakeMask()
    {
        if (imgObj.Alive()) RemoveGuideMask();
        imgObj = GameObject.CreateUI(MaskName);
        var image = imgObj.AddComponent<Image>();
        image.RaycastTarget = true;
        // Starts fully transparent and fades to MaskAlpha, 0.7, over 0.3 seconds. RaycastTarget is
        // on from the start, so touches are caught before the darkening is visible.
        image.Color = new Color(0, 0, 0, 0);
        var rect = (RectTransform)imgObj.Transform;
        rect.SetParent(uiRootObj!.Transform, true);
        // Size and position are set after the parent, because they are relative to it.
        rect.SizeDelta = MaskSize;
        rect.AnchoredPosition3D = Vector3.Zero;
        imgObj.SetActive(true);
        // Last among the root's children, so the mask covers its siblings; the target escapes it
        // through its sorting order instead.
        rect.SetAsLastSibling();
        Tweens.Color(image, new Color(0, 0, 0, MaskAlpha), MaskFadeSeconds);
    }

    private void MakeTips(GameObject target)
    {
        if (c3mo.Alive()) RemoveGuideUI();
        c3mo = ResourceManager.GetInstance().CreateGameObjectSync(TipsPath, TipsAsset);
        // Without the prefab the step still runs with mask and raised target; there is no typing
        // then, so onText stays false.
        if (c3mo is null) return;
        c3mo.Name = TipsName;
        c3mo.Transform.SetParent(target.Transform, true);
        if (c3mo.Transform is RectTransform tipsRect) tipsRect.AnchoredPosition3D = guideLine.contentOffset;
        var left = c3mo.Transform.Find("L");
        var right = c3mo.Transform.Find("R");
        // Both sides are hidden first, so that just the one chosen by headLeft shows, whatever the
        // prefab had active.
        left?.GameObject.SetActive(false);
        right?.GameObject.SetActive(false);
        c3mo.SetActive(true);
        c3mo.Transform.LocalScale = Vector3.One;
        c3moShow = guideLine.headLeft ? left : right;
        if (c3moShow is null) return;
        c3moShow.GameObject.SetActive(true);

        tmpObj = c3moShow.Find("GameObject/Guide_Dialog/tmp")?.GameObject;
        tmp = tmpObj?.GetComponent<RichText>();
        if (tmp is not null)
        {
            // A font size of 0 keeps the size set in the prefab.
            if (guideLine.fontSize != 0) tmp.FontSize = guideLine.fontSize;
            tmp.LineSpacing = -14;
            tmp.Color = new Color(1, 1, 1, 1);
        }
        txtObj = c3moShow.Find("GameObject/Guide_Dialog/txt")?.GameObject;
        txt = txtObj?.GetComponent<UIText>();
        if (txt is not null)
        {
            // Fully transparent, and its object is switched off below: the component serves as a
            // buffer for the tween, while tmp is what the player reads.
            txt.Color = new Color(0, 0, 0, 0);
            onText = true;
            // the hidden legacy text carries the typing; the frame copies it into the shown one
            mTyping = Tweens.Text(txt, LanguageManager.GetInstance().GetWord(guideLine.content) + " ", TypingSeconds, richText: true)
                .SetEase(Ease.Linear).OnComplete(disable_onText);
            txtObj!.SetActive(false);
        }
        if (c3moShow.Find("GameObject/Guide_Dialog") is { } dialog)
            Tweens.LocalMoveY(dialog, BobY, BobSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    private void MakeEffect(GameObject target, RectTransform targetRect)
    {
        effect = ResourceManager.GetInstance().CreateGameObjectSync(EffectPath, EffectAsset);
        if (effect is null) return;
        effect.Transform.SetParent(target.Transform, true);
        effect.Transform.LocalPosition = Vector3.Zero;
        // Stretches the effect with the target: a target of 240 by 95 gives a scale of 200, 100,
        // 100.
        var size = targetRect.Rect.Size;
        effect.Transform.LocalScale = new Vector3(100 * size.X / 120, 100 * size.Y / 95, 100);
    }

    // ---- ending it ----

    public void End_GUIDE(Vector3 tPos)
    {
        // Makes a second call harmless: the end message goes out once per step.
        if (!onGuide) return;
        // The position is just logged; nothing here moves to it.
        BIOS.CON_YELLOW(tPos.X + "," + tPos.Y + "," + tPos.Z);
        if (mRaycaster.Alive()) DestroyImmediate(mRaycaster!);
        mRaycaster = null;
        RemoveGuideCanvas();
        RemoveGuideMask();
        RemoveGuideUI();
        RemoveGuideEffect();
        if (onText)
        {
            // The tip was cut off mid-typing, so disable_onText will not run for it; its work of
            // clearing onText and enabling behaviour is done here.
            mTyping?.Kill();
            onText = false;
            if (behaviour.Alive()) behaviour!.Enabled = true;
        }
        mTyping = null;
        mTarget = null;
        // Read before Clear at the end sets it to 0, so the message carries the id of the step
        // that ended.
        int id = guideLine.guideID;
        for (int i = 0; i < 3; i++) BIOS.CON_ORANGE("on End_GUIDE, guide id =" + id);
        BIOS.CODE_REACHED("End_GUIDE");
        SendMessage(EndMessage, id);
        onGuide = false;
        guideLine.Clear();
    }

    /// <summary>
    /// Completion of the typing tween: input comes back while the step itself goes on. Both labels
    /// get the final word, without the blank that was appended for typing.
    /// </summary>
    public void disable_onText()
    {
        onText = false;
        mTyping = null;
        if (behaviour.Alive()) behaviour!.Enabled = true;
        string word = LanguageManager.GetInstance().GetWord(guideLine.content);
        if (txt.Alive()) txt!.Text = word;
        if (tmp.Alive()) tmp!.Text = word;
    }

    public void RemoveGuideCanvas()
    {
        // Destroyed at once rather than at the end of the frame, since a following step may add a
        // new Canvas to the same object within the same call.
        if (mCanvas.Alive()) DestroyImmediate(mCanvas!);
        mCanvas = null;
    }

    public void RemoveGuideMask()
    {
        for (int i = 0; i < 3; i++) BIOS.CODE_REACHED("REMOVE MASK");
        if (imgObj.Alive()) DestroyImmediate(imgObj!);
        imgObj = null;
    }

    public void RemoveGuideUI()
    {
        for (int i = 0; i < 3; i++) BIOS.CODE_REACHED("REMOVE GUIDE MASK");
        // The tip was created through ResourceManager, so it is given back there, unlike the mask,
        // which was built by hand.
        ResourceManager.GetInstance().DestroyGameObject(c3mo);
        c3mo = null;
    }

    public void RemoveGuideEffect()
    {
        for (int i = 0; i < 3; i++) BIOS.CODE_REACHED("REMOVE GUIDE EFFECT");
        ResourceManager.GetInstance().DestroyGameObject(effect);
        effect = null;
    }

    // ---- every frame ----

    protected override void Update()
    {
        // Comes first, so the lines below do not work on a step whose target has been destroyed.
        if (onGuide && !mTarget.Alive())
        {
            // the target went with its form: nothing is left to press, so the step ends
            LogManager.GetInstance().LogWarning("guide " + guideLine.guideID + " lost its target; it ends");
            End_GUIDE(Vector3.Zero);
            return;
        }
        if (c3mo.Alive() && c3mo!.Transform.Parent is { } parent && mCanvas.Alive())
        {
            // The tip's parent is the target: it is switched on again every frame, so a form that
            // hides it cannot leave the player facing the mask with nothing to press. The sorting
            // override is renewed for the same reason.
            parent.GameObject.SetActive(true);
            mCanvas!.OverrideSorting = true;
        }
        if (onText && txt.Alive() && tmp.Alive()) tmp!.Text = txt!.Text;
    }

    private static void SendMessage(string name, int id)
    {
        // The listener gets a fresh table with the id under "GuideId", for both the begin and the
        // end message.
        var args = LuaManager.Env.NewTable();
        args[IdKey] = id;
        GameWorldManager.GetInstance().CallFunc(name, args);
    }
}
