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

    public PlotAction(PlotObject plotObject, PlotData data)
    {
        m_plotObject = plotObject;
        m_plotData = data;
        type = data.plotActionType;
    }

    public virtual void Clear()
    {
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
