namespace VornGameFrame;

/// <summary>Skin names offered for a story's <c>Show</c> override; "none" keeps the default skin column.</summary>
public enum PlotNpcFaceType
{
    none = 0,
    daxiaobiaoqing = 1,
    fennubiaoqing = 2,
    jingyabiaoqing = 3,
    tongkubiaoqing = 4,
    wanliebiaoqing = 5,
    yansubiaobiaoqing = 6,
    zhoumeibiaoqing = 7,
}
