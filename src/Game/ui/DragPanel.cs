using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Dragging the element drags a copy of it, for drag-and-drop screens; the element stays where it
/// is. The copy catches no pointer, so the drop target under it gets the pointer's events.
/// </summary>
public class DragPanel : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool enableDrag = true;
    public GameObject? targetParentGameObject;
    public bool useTargetPosition;
    public Vector3 targetInitPosition;
    [NonSerialized] public GameObject? selfGameObject;
    [NonSerialized] public GameObject? dragGameObject;
    [NonSerialized] private Vector3 _initSetPosition;
    [NonSerialized] private Vector3 _offSetPosition;

    protected override void Awake() => selfGameObject = GameObject;

    public void SetEnableDrag(bool isEnable) => enableDrag = isEnable;

    public void SetTargetParentGameObject(GameObject? gameobject) => targetParentGameObject = gameobject;

    public void CopyCurRectTransformPosition()
    {
        if (Transform is not RectTransform) return;
        useTargetPosition = true;
        targetInitPosition = Transform.LocalPosition;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!enableDrag) return;
        // a drag that began while another's copy was still up (a second finger, a lost end) would strand that copy
        DropCopy();
        var copy = Instantiate(GameObject);
        dragGameObject = copy;
        if (copy.Transform.Find(Guide.TipsName) is { } tips && tips.Parent == copy.Transform)
        {
            DestroyImmediate(tips.GameObject);
            if (copy.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder += 1;
        }
        var parent = targetParentGameObject.Alive() ? targetParentGameObject!.Transform : Transform.Parent;
        copy.Transform.SetParent(parent, false);
        if (useTargetPosition) _initSetPosition = targetInitPosition;
        else if (targetParentGameObject.Alive())
        {
            var gm = GameManager.GetInstance();
            var d = gm.GetCanvasPosition(Transform.Position) - gm.GetCanvasPosition(targetParentGameObject!.Transform.Position);
            _initSetPosition = new Vector3(d, _initSetPosition.Z);
        }
        else _initSetPosition = Transform.LocalPosition;
        copy.Transform.LocalPosition = _initSetPosition;
        copy.Transform.LocalScale = Transform.LocalScale;
        foreach (var g in copy.GetComponentsInChildren<MaskableGraphic>()) g.RaycastTarget = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragGameObject.Alive()) return;
        var d = eventData.Position - eventData.PressPosition;
        _offSetPosition = new Vector3(d, 0);
        dragGameObject!.Transform.LocalPosition = _initSetPosition + _offSetPosition;
    }

    public void OnEndDrag(PointerEventData eventData) => DropCopy();

    // a copy must not outlive a drag whose end never comes
    protected override void OnDisable() => DropCopy();

    private void DropCopy()
    {
        if (dragGameObject.Alive()) Destroy(dragGameObject!);
        dragGameObject = null;
    }
}
