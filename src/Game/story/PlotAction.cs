using System.Globalization;
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// One timed action of a story object. The base class waits out the row's delay and ends once;
/// what the action does is in the subclass of its object's plot type. The scripts get the action in
/// message arguments and end the ones that wait for them with <see cref="PlayEnd"/>.
/// </summary>
public class PlotAction
{
    public bool isPlayEnd;
    public bool enablePlay = true;
    /// <summary>Clock milliseconds after which a delayed action may start.</summary>
    public long playBeginTime;
    public PlotActionType type;
    public PlotObject m_plotObject;
    public PlotData m_plotData;
    /// <summary>Seconds that actions with an actor wait for it to be registered.</summary>
    public float waitNpcCreateTime = 3f;

    /// <summary>The factor from table positions and pivot offsets to world units.</summary>
    public const float PlotPositionScale = 0.33f;

    // tweens this action started and has not seen end; a reset kills them, so a tween of an earlier
    // play cannot end the action once its story starts again
    private readonly List<Tween> m_tweens = new();

    public PlotAction(PlotObject plotObject, PlotData data)
    {
        m_plotObject = plotObject;
        m_plotData = data;
        type = data.plotActionType;
    }

    public virtual void Clear()
    {
        KillTweens();
        isPlayEnd = false;
        enablePlay = true;
    }

    public virtual void Play()
    {
    }

    /// <summary>Holds the action back by its delay in whole seconds: 2.7 waits 2, and 0.5 waits for the next millisecond.</summary>
    public virtual void PlayPrepare()
    {
        float delay = m_plotData.actionDelayTime;
        if (delay > 0f)
        {
            enablePlay = false;
            playBeginTime = PlotManager.GetInstance().GetClockMilliseconds() + (long)MathF.Truncate(delay) * 1000L;
        }
    }

    public virtual void PlayUpdate()
    {
        if (!enablePlay && playBeginTime < PlotManager.GetInstance().GetClockMilliseconds())
        {
            enablePlay = true;
            Play();
        }
    }

    /// <summary>Ends the action; later calls do nothing, so it counts once on its object.</summary>
    public virtual void PlayEnd()
    {
        if (isPlayEnd) return;
        isPlayEnd = true;
        m_plotObject.PlayActionEnd();
    }

    /// <summary>Called by the scripts when the player failed the action: the run starts over.</summary>
    public void PlayFailure() => PlotManager.GetInstance().ReplayStory();

    /// <summary>Called by the scripts to abort the run.</summary>
    public void SetStoryOver() => PlotManager.GetInstance().SetStoryFailure();

    public int GetPlotObjectIndex() => type == PlotActionType.Battle ? PlotObject.BattleIndex : m_plotData.objectIndex;

    // ---- helpers of the subclasses ----

    /// <summary>Parameter cell p0 to p6; a missing one is empty.</summary>
    protected string Param(int k) => k < m_plotData.paramList.Count ? m_plotData.paramList[k] : "";

    protected float NumberParam(int k) => BIOS.cFloat(Param(k));

    protected Vector3 VectorParam(int k) => BIOS.cVector3(Param(k), '|');

    protected bool BoolParam(int k) => BIOS.cBool(Param(k));

    /// <summary>An HTML colour cell; one that is not gives the parser's failure value (the loader refuses those).</summary>
    protected Color ColourParam(int k)
    {
        ColorUtility.TryParseHtmlString(Param(k), out var c);
        return c;
    }

    protected static PlotManager Plot => PlotManager.GetInstance();

    /// <summary>The actor registered under the row's story and its actor cell read as a base role id; none while there is none.</summary>
    protected GameObject? FindRegisteredActor() =>
        int.TryParse(m_plotData.objectName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            && Plot.GetPlotGameObject(m_plotData.storyId, id) is { IsDestroyed: false } go ? go : null;

    /// <summary>
    /// Keeps a tween of this action. When it ends by itself (completed, or its target destroyed),
    /// <paramref name="onEnd"/> runs; when a reset of the action kills it, nothing runs.
    /// </summary>
    protected Tween Own(Tween tween, Action? onEnd)
    {
        m_tweens.Add(tween);
        tween.OnKill(() =>
        {
            if (m_tweens.Remove(tween)) onEnd?.Invoke();
        });
        return tween;
    }

    /// <summary>A tween that ends the action when it ends, also when its target was destroyed, so the story never waits for it.</summary>
    protected Tween OwnUntilEnd(Tween tween) => Own(tween, PlayEnd);

    private void KillTweens()
    {
        if (m_tweens.Count == 0) return;
        var running = m_tweens.ToArray();
        m_tweens.Clear();
        foreach (var t in running) t.Kill();
    }

    /// <summary>The arguments of the action's world message: {plotAction, baseRoleId, storyId, params = {p0..p6}}.</summary>
    public LuaTable GetMessageParams()
    {
        var env = LuaManager.Env;
        var t = env.NewTable();
        env.SetField(t, "plotAction", this);
        env.SetField(t, "baseRoleId", m_plotData.objectName);
        env.SetField(t, "storyId", m_plotData.storyId);
        using var parameters = env.NewList(m_plotData.paramList);
        env.SetField(t, "params", parameters);
        return t;
    }
}
