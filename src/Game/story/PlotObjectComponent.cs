using Engine;

namespace VornGameFrame;

/// <summary>Authoring of one story object: keeps its type in step with the author's and adds and orders its actions.</summary>
public class PlotObjectComponent : MonoBehaviour
{
    public const string NamePrefix = "PlotObject --- ";

    public PlotStory? mPlotStory;
    public PlotObject? mPlotObject;
    public PlotType mType;
    public PlotType mLastType;

    public void Init(PlotStory story, PlotObject obj)
    {
        mPlotStory = story;
        mPlotObject = obj;
        mType = obj.mPlotType;
    }

    public PlotStory? GetPlotStory() => mPlotStory;

    public PlotObject? GetPlotObject() => mPlotObject;

    protected override void Update()
    {
        if (mType == mLastType) return;
        // a camera object is named after the camera its first action moves
        GameObject.Name = NamePrefix + (mType == PlotType.camera && mPlotObject is { plotActionList.Count: > 0 } o
            ? o.plotActionList[0].m_plotData.plotTypeANT
            : mType.ToString());
        mLastType = mType;
        if (mPlotObject is not null) mPlotObject.mPlotType = mType;
    }

    /// <summary>A new action child, without an action until the author builds one.</summary>
    public PlotActionComponent? CreatePlotAction()
    {
        if (mPlotStory is null || mPlotObject is null) return null;
        var go = new GameObject(PlotActionComponent.NamePrefix + PlotActionType.None.ToString().ToLowerInvariant());
        go.Transform.SetParent(Transform, false);
        var component = go.AddComponent<PlotActionComponent>();
        component.Init(mPlotStory, mPlotObject, null);
        return component;
    }

    /// <summary>One place up, in the scene and in the story.</summary>
    public void MoveUp()
    {
        int at = Transform.GetSiblingIndex();
        if (at > 0) Transform.SetSiblingIndex(at - 1);
        if (mPlotStory is not null && mPlotObject is not null) MoveUpIn(mPlotStory.plotObjectList, mPlotObject);
    }

    internal static void MoveUpIn<T>(List<T> list, T item)
    {
        int i = list.IndexOf(item);
        if (i > 0) (list[i - 1], list[i]) = (list[i], list[i - 1]);
    }

    protected override void OnDestroy() => mPlotStory?.RemovePlotObject(mPlotObject);
}
