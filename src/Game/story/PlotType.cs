namespace VornGameFrame;

/// <summary>Kind of a story object. The table can only produce the five read by <see cref="PlotData.ParsePlotType"/>.</summary>
public enum PlotType
{
    none = 0,
    battle = 1,
    location = 2,
    npc = 3,
    ui = 4,
    sightPoint = 5,
    camera = 6,
    subtitle = 7,
    text = 8,
    Object = 9,
    effect = 10,
    sound = 11,
    bgm = 12,
    light = 13,
    message = 14,
    popup = 15,
    transform = 16,
}
