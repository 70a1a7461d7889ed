namespace VornGameFrame;

/// <summary>An action of a camera object. The camera is not moved yet: every camera action ends as soon as it starts.</summary>
public class PlotAction_Camera : PlotAction
{
    public PlotAction_Camera(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
    }

    public override void Play()
    {
        if (isPlayEnd || !enablePlay) return;
        PlayEnd();
    }
}
