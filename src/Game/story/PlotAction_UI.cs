namespace VornGameFrame;

/// <summary>An action of a UI object. No plot UI is shown yet: every UI action ends as soon as it starts.</summary>
public class PlotAction_UI : PlotAction
{
    public PlotAction_UI(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
    }

    public override void Play()
    {
        if (isPlayEnd || !enablePlay) return;
        PlayEnd();
    }
}
