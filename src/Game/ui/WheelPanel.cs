using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Elements on a circle (flattened by a tilt) that turns with a horizontal drag and snaps to the
/// nearest element's angle on release.
/// </summary>
public class WheelPanel : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public WheelType wheelType;
    public RotateDirectionType rotateDirection = RotateDirectionType.clockwise;
    public float rotateSpeed = 1f;
    public float radius = 300f;
    public float pitchAngle;
    public List<GameObject?> childList = new();
    [NonSerialized] public List<GameObject?> childArrayList = new();
    [NonSerialized] private float _curRotateAngle;
    [NonSerialized] private float _stepAngle;
    [NonSerialized] private Vector2 _lastPointerPosition;

    protected override void Awake()
    {
        if (childList.Count == 0) return;
        foreach (var child in childList)
        {
            if (!childArrayList.Contains(child)) childArrayList.Add(child);
            else LogManager.GetInstance().LogError("Found Exist Same ChildControl In WheelPanel --------- " + GameObject.Name);
        }
        Init();
    }

    public void Init()
    {
        // whole degrees, as the wheel has always divided
        _stepAngle = childArrayList.Count == 0 ? 0 : 360 / childArrayList.Count;
        _curRotateAngle = 0;
        _lastPointerPosition = Vector2.Zero;
        UpdateAllChildPosition();
    }

    public float GetCurRotateAngle() => _curRotateAngle;

    /// <summary>Where an element at this angle stands: 0 at the bottom, 90 at the left.</summary>
    public Vector3 GetPosition(float angle)
    {
        double theta = angle / 180.0 * Math.PI;
        return new Vector3((float)(-radius * Math.Sin(theta)), (float)(-radius * Math.Cos(theta) * (1 - pitchAngle / 90.0)), 0);
    }

    public void UpdateAllChildPosition()
    {
        for (int i = 0; i < childArrayList.Count; i++)
            if (childArrayList[i].Alive()) childArrayList[i]!.Transform.LocalPosition = GetPosition(_stepAngle * i + _curRotateAngle);
    }

    public void OnBeginDrag(PointerEventData eventData) => _lastPointerPosition = eventData.PressPosition;

    public void OnDrag(PointerEventData eventData)
    {
        // an empty wheel has no step and nothing to turn
        if (_stepAngle == 0) return;
        _curRotateAngle += (eventData.Position.X - _lastPointerPosition.X) * rotateSpeed / 10 * (int)rotateDirection;
        _lastPointerPosition = eventData.Position;
        if (_curRotateAngle >= 360) _curRotateAngle -= 360;
        else if (_curRotateAngle <= -360) _curRotateAngle += 360;
        UpdateAllChildPosition();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_stepAngle == 0) return;
        _curRotateAngle = _stepAngle * MathF.Floor(_curRotateAngle / _stepAngle + 0.5f);
        UpdateAllChildPosition();
    }
}
