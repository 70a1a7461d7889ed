namespace VornGameFrame;

/// <summary>Animation names offered for a story's <c>Show</c> override; "none" keeps the default animation column.</summary>
public enum PlotNpcAnimationType
{
    none = 0,
    idle = 1,
    hit = 2,
}
