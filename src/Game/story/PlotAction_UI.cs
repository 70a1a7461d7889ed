using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// An action of the UI object. Four hand UI work to the scripts (open a page, pass a key, show a
/// screen, close a page); two are drawn here over the plot UI: a colour fade over the whole screen
/// (the cut-scene) and a text tip, each built from its overlay template and removed when it is over.
/// </summary>
public class PlotAction_UI : PlotAction
{
    public const string message_plotUI_UI = "PlotUI_UI";
    public const string message_plotUI_Pass = "PlotUI_Pass";
    public const string message_plotUI_Screen = "PlotUI_Screen";
    public const string message_plotUI_CloseUI = "PlotUI_CloseUI";
    public const string CutScenePath = "Prefabs/UI/Plot/PlotCutScene.prefab";
    public const string CutSceneName = "PlotCutScene.prefab";
    public const string TipsPath = "Prefabs/UI/Plot/PlotTips.prefab";
    public const string TipsName = "PlotTips.prefab";

    // the overlay this action shows, destroyed when it is over or the action is reset
    private GameObject? m_overlay;

    public PlotAction_UI(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
    }

    public override void Clear()
    {
        base.Clear();
        DestroyOverlay();
    }

    public override void Play()
    {
        if (isPlayEnd || !enablePlay) return;
        switch (type)
        {
            case PlotActionType.UI: PlayAction_UI_UI(); break;
            case PlotActionType.Screen: PlayAction_UI_Screen(); break;
            case PlotActionType.CloseUI: PlayAction_UI_CloseUI(); break;
            case PlotActionType.Pass: PlayAction_UI_Pass(); break;
            case PlotActionType.CutScene: PlayAction_UI_CutScene(); break;
            case PlotActionType.UITips: PlayAction_UI_UITips(); break;
            default: PlayEnd(); break;
        }
    }

    /// <summary>Asks the scripts to open the page p0; they end the action.</summary>
    public void PlayAction_UI_UI() => Send(message_plotUI_UI, ("plotAction", this), ("path", Param(0)));

    public void PlayAction_UI_Pass()
    {
        Send(message_plotUI_Pass, ("plotAction", this), ("key", Param(0)));
        PlayEnd();
    }

    public void PlayAction_UI_Screen()
    {
        Send(message_plotUI_Screen, ("type", Param(0)), ("key", Param(1)), ("number", Param(2)));
        PlayEnd();
    }

    public void PlayAction_UI_CloseUI()
    {
        Send(message_plotUI_CloseUI, ("close", Param(0)));
        PlayEnd();
    }

    private static void Send(string name, params (string Key, object Value)[] fields)
    {
        var env = LuaManager.Env;
        using LuaTable args = env.NewTable();
        foreach (var (key, value) in fields) env.SetField(args, key, value);
        Plot.SendWorldMessage(name, args);
    }

    /// <summary>
    /// Fades a full-screen image from colour p0 to p1 in p2 seconds and holds it p3 seconds; with p4
    /// true it then fades in another p2 seconds to p5 (or back to p0 when p5 is empty). The overlay
    /// goes and the action ends after that.
    /// </summary>
    public void PlayAction_UI_CutScene()
    {
        var from = ColourParam(0);
        var to = ColourParam(1);
        float fade = NumberParam(2), hold = NumberParam(3);
        bool fadeBack = Param(4).Length > 0 && BoolParam(4);
        var back = fadeBack && Param(5).Length > 0 ? ColourParam(5) : from;

        if (CreateOverlay(CutScenePath, CutSceneName) is not { } overlay) return;
        if (overlay.GetComponent<Image>() is not { } image)
        {
            Refuse(CutScenePath + " has no image on its root");
            return;
        }
        image.Color = from;
        Own(Tweens.Color(image, to, fade), () =>
            Own(Tweens.Timer(hold), () =>
            {
                if (fadeBack) Own(Tweens.Color(image, back, fade), Finish);
                else Finish();
            }));
    }

    /// <summary>
    /// Shows the text of key p0 for p1 seconds, typed in over that time when p2 is true, on the
    /// middle line (child 0) when p3 is true or else the other (child 1), in colour p4 when set.
    /// </summary>
    public void PlayAction_UI_UITips()
    {
        string key = Param(0);
        float seconds = NumberParam(1);
        bool typewriter = BoolParam(2);
        int line = BoolParam(3) ? 0 : 1;

        if (CreateOverlay(TipsPath, TipsName) is not { } overlay) return;
        var text = overlay.Transform.ChildCount > line ? overlay.Transform.GetChild(line).GameObject : null;
        if (text?.GetComponent<MultiLanguage>() is not { } binding)
        {
            Refuse(TipsPath + " has no text binding on child " + line);
            return;
        }
        if (Param(4).Length > 0 && text.GetComponent<RichText>() is { } rich) rich.Color = ColourParam(4);
        if (typewriter) binding.ShowTextAnimation(key, seconds);
        else binding.textKey = key;
        Own(Tweens.Timer(seconds), Finish);
    }

    /// <summary>The overlay under the plot UI root, placed at its origin; none (logged, the action ended) without its template.</summary>
    private GameObject? CreateOverlay(string path, string name)
    {
        DestroyOverlay();
        m_overlay = ResourceManager.GetInstance().CreateGameObjectSync(path, name);
        if (m_overlay is null)
        {
            Refuse("the overlay " + path + " could not be made");
            return null;
        }
        var t = m_overlay.Transform;
        if (PlotUIManager.GetInstance().PlotUIRoot is { IsDestroyed: false } root) t.SetParent(root, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        return m_overlay;
    }

    // an overlay that cannot be shown: one error, and the story goes on
    private void Refuse(string reason)
    {
        LogManager.GetInstance().LogError(FormattableString.Invariant($"story {m_plotData.scriptId}: {type} skipped: {reason}"));
        Finish();
    }

    private void Finish()
    {
        DestroyOverlay();
        PlayEnd();
    }

    private void DestroyOverlay()
    {
        var overlay = m_overlay;
        m_overlay = null;
        if (overlay is not null) ResourceManager.GetInstance().DestroyGameObject(overlay);
    }
}
