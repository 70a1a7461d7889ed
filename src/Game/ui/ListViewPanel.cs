/*
 * Keeps a row of slots and a fractional selection index, and lays each item out from its distance
 * to that index. Drag, coast and scripted move each write a pixel offset to _offPosition;
 * UpdateSelectIndex turns it into steps, applies the mode's limits or turns the slots, and resets
 * it, after which UpdateAllPosition places the items. Three indices go together: _curSelectIndex
 * is the exact slot position, _showSelectIndex the slot it rounds to, and _realSelectIndex the
 * index in the data. Each frame the motion runs first, then UpdateControlShow hides items outside
 * the panel and orders the drawing.
 */
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// A carousel of UI items along one axis around a continuously moving selection: dragged, coasting
/// on release and snapping to the nearest item, or moved by the scripts. Items are placed, turned
/// and scaled by their distance from the selection, hidden outside the panel, and drawn with the
/// selected one on top. List mode is a bounded list, Belt recycles a few items along longer data
/// (telling each moved item its data index), Loop is a ring turned so the selection stays in one slot.
/// </summary>
public class ListViewPanel : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool EnablePlaySound = true;
    public ListViewMode listMode;
    /// <summary>
    /// Belt: the slot the selection is put on when a move goes below data index 0.
    /// </summary>
    public int beltLimitIndex;
    /// <summary>
    /// Belt: less forbidSelectChildCount, this is the highest data index the selection can be moved
    /// to.
    /// </summary>
    public int beltMaxChildCount;
    /// <summary>
    /// Loop: the slot the selection is kept in; the items are turned past it instead.
    /// </summary>
    public int loopAbsoluteSelectIndex;
    public ListViewType viewType;
    /// <summary>
    /// Pixels of movement that make one step of the selection, and the margin for hiding items. The
    /// distance between drawn items is childSpacing, which may differ.
    /// </summary>
    public Vector2 childSize;
    public float childSpacing;
    public Vector3 childOffSet;
    public bool scaleEnable;
    public Vector3 childScale = Vector3.One;
    public Vector3 childRotation;
    public ListViewRotationType rotationType;
    public int circleAngle;
    public Vector3 allOffset;
    public Vector3 indexOffset;
    public Vector3 middleTwoSidesOffset;
    /// <summary>
    /// This many items at the end of the list cannot be selected.
    /// </summary>
    public int forbidSelectChildCount;
    public float slope;
    public bool enableUpdateChildShow = true;
    public float mClickMoveSpeed = 0.1f;
    public List<GameObject?> childList = new();
    /// <summary>
    /// The live slots, whose order changes as Belt and Loop turn them. childList stays the
    /// configured input, and Init rebuilds this list from it.
    /// </summary>
    [NonSerialized] public List<GameObject?> childArrayList = new();
    [NonSerialized] private Vector2 _lastPointerPosition;
    [NonSerialized] private Vector2 _offPosition;
    [NonSerialized] private float _curSelectIndex;
    [NonSerialized] private int _showSelectIndex;
    [NonSerialized] private int _realSelectIndex;
    [NonSerialized] private bool _isDragging;
    /// <summary>
    /// Asks UpdateControlShow for a new drawing order; it is cleared there, and stays set while
    /// updates are paused.
    /// </summary>
    [NonSerialized] private bool _isDragChange = true;
    [NonSerialized] private bool _isPauseUpdate;
    /// <summary>
    /// The selected item gets this count less one as its sibling index, and the others go below it.
    /// </summary>
    [NonSerialized] private int _notNullChildCount;
    [NonSerialized] private bool _BeginNeedMove;
    [NonSerialized] private float _NeedMoveIndex;
    [NonSerialized] public ListDragBackInfo m_listDragBack = new();
    [NonSerialized] private bool _zeroSizeReported;

    protected override void Awake()
    {
        // With nothing configured the slots are left to be filled by later calls.
        if (childList.Count > 0) Init();
    }

    protected override void Update()
    {
        // Motion comes before UpdateControlShow, so visibility and order are judged on this
        // frame's positions.
        UpdateDragBack();
        UpdateAutoMove();
        UpdateControlShow();
    }

    // ---- building the slots ----

    public void Init()
    {
        _curSelectIndex = 0;
        _showSelectIndex = 0;
        _realSelectIndex = 0;
        childArrayList.Clear();
        _notNullChildCount = 0;
        foreach (var child in childList)
        {
            if (!child.Alive())
            {
                // An empty entry keeps its slot, so the later items keep their indices. A
                // duplicate or an item without a RectTransform gets no slot, and those after it
                // move up.
                childArrayList.Add(null);
                continue;
            }
            _notNullChildCount++;
            if (childArrayList.Contains(child))
                LogManager.GetInstance().LogError("Found Exist Same ChildControl In ListViewPanel --------- " + child!.Name);
            else if (child!.Transform is not RectTransform)
                LogManager.GetInstance().LogError("Not Found RectTransform Component In ListViewPanel ----------- " + child.Name);
            else childArrayList.Add(child);
        }
        // Turns the ring until the first item stands in the fixed slot. With five items and
        // loopAbsoluteSelectIndex 2 the slots become 3, 4, 0, 1, 2, and the data index stays 0.
        if (listMode == ListViewMode.Loop) UpdateSelectIndex();
        UpdateAllPosition();
    }

    public void Reset()
    {
        Init();
        // Sibling order follows slot order here; empty slots use up no number.
        int sibling = 0;
        foreach (var item in childArrayList)
            if (item.Alive()) item!.Transform.SetSiblingIndex(sibling++);
    }

    public void SetChildArrayCount(int count, bool isPauseUpdate)
    {
        // Makes empty slots to be filled by SetListChildWithIndex; a negative count gives none.
        // Pausing stops the reordering of siblings, not the movement.
        childList = new List<GameObject?>(new GameObject?[Math.Max(0, count)]);
        Init();
        _isPauseUpdate = isPauseUpdate;
    }

    /// <summary>Entries 1 to <paramref name="count"/> of a script table become the items; a missing one an empty slot.</summary>
    public void SetListChildArray(LuaTable? table, int count)
    {
        childList = new List<GameObject?>(Math.Max(0, count));
        for (int i = 1; i <= count; i++) childList.Add(table?[(long)i] as GameObject);
        Init();
    }

    public void SetListChildWithIndex(GameObject? child, int index)
    {
        // A dead item or an index outside the slots is ignored. childList is not touched, so a
        // later Init drops what was put in here.
        if (!child.Alive() || index < 0 || index >= childArrayList.Count) return;
        _notNullChildCount++;
        childArrayList[index] = child;
        UpdatePosition(child, index);
        _isDragChange = true;
    }

    public void AddListChild(GameObject? child)
    {
        // An absent item still takes a slot at the end, but is neither counted nor placed.
        childArrayList.Add(child);
        if (!child.Alive()) return;
        _notNullChildCount++;
        UpdatePosition(child, childArrayList.Count - 1);
    }

    public void RemoveListChild(int index)
    {
        // An index of -1 means the last slot; others outside the range are ignored. Nothing is
        // laid out here, so the remaining items close up at the next layout.
        if (index == -1) index = childArrayList.Count - 1;
        if (index >= 0 && index < childArrayList.Count) childArrayList.RemoveAt(index);
    }

    public void DelGameObject(GameObject? obj)
    {
        int i = obj is null ? -1 : childArrayList.IndexOf(obj);
        if (i >= 0) childArrayList.RemoveAt(i);
        UpdateAllPosition();
    }

    // ---- queries and settings ----

    public GameObject? GetInitChild(int index) => index >= 0 && index < childList.Count ? childList[index] : null;

    public int GetChildArrayCount() => childArrayList.Count;

    public GameObject? GetCurSelectGameObject() => GetCurSelectGameObjectWithIndex(_showSelectIndex);

    public GameObject? GetCurSelectGameObjectWithIndex(int index) =>
        index >= 0 && index < childArrayList.Count ? childArrayList[index] : null;

    /// <summary>
    /// Gives the slot, which in Belt and Loop is not the item's data index; -1 if it is in none.
    /// </summary>
    public int GetShowSelectWithGameObject(GameObject? obj) => obj is null ? -1 : childArrayList.IndexOf(obj);

    public void SetCurSelectIndex(float index)
    {
        if (index < 0) index = 0;
        float bound = childArrayList.Count - forbidSelectChildCount - 1;
        if (index > bound) index = bound;
        int oldShow = _showSelectIndex;
        _curSelectIndex = index;
        // Rounds halves upwards: 2.5 selects slot 3. The data index then moves by the same whole
        // steps as the slot, and no item is recycled or turned.
        _showSelectIndex = (int)MathF.Floor(index + 0.5f);
        _realSelectIndex += _showSelectIndex - oldShow;
        UpdateAllPosition();
        _isDragChange = true;
    }

    public void SetRealSelectIndex(int index)
    {
        // Renames the data index of the current slot without moving the selection. In Belt,
        // UpdateSelectIndex then brings an index outside the data back to its ends.
        _realSelectIndex = index;
        UpdateSelectIndex();
        UpdateAllPosition();
    }

    public float GetCurSelectIndex() => _curSelectIndex;

    public int GetShowSelectIndex() => _showSelectIndex;

    public int GetRealSelectIndex() => _realSelectIndex;

    public void SetBeltMaxChildCount(int count) => beltMaxChildCount = count;

    public void SetForbidSelectChildCount(int count) => forbidSelectChildCount = count;

    public void SetBeltLimitIndex(int index) => beltLimitIndex = index;

    public void SetLoopAbsoluteSelectIndex(int index)
    {
        // A slot outside the configured items leaves the old one in place; the ring is still
        // brought into line and laid out.
        if (index >= 0 && index <= childList.Count - 1) loopAbsoluteSelectIndex = index;
        UpdateSelectIndex();
        UpdateAllPosition();
    }

    /// <summary>Starts a move of <paramref name="offSetIndex"/> steps at <see cref="mClickMoveSpeed"/> steps a frame.</summary>
    public void SetDragMoveIndex(float offSetIndex, float speed)
    {
        // Reported by IsDragging until the move stops, like a drag by hand. The sign of the offset
        // sets the direction and its size the number of steps.
        _isDragging = true;
        _BeginNeedMove = true;
        _NeedMoveIndex = offSetIndex;
    }

    public void SetPauseUpdate(bool pause) => _isPauseUpdate = pause;

    public bool IsDragging() => _isDragging;

    /// <summary>
    /// With ten slots and two forbidden this is true at slot 7, the last that can be selected. A
    /// ring has no end.
    /// </summary>
    public bool IsListEnd() => childArrayList.Count - forbidSelectChildCount == _showSelectIndex + 1 && listMode != ListViewMode.Loop;

    public bool EnableUpdateShowOrder() => childArrayList.Count > 0 && _isDragChange && !_isPauseUpdate && enableUpdateChildShow;

    // ---- the selection ----

    public void UpdateSelectIndex()
    {
        int n = childArrayList.Count;
        // With childSize.X 100, a finger moved 50 pixels to the left gives an offset of 50 and
        // half a step forward. Y is negated because later items lie lower, so dragging up goes
        // forward.
        float delta = 0;
        if (viewType == ListViewType.Horizontal) delta = AxisStep(_offPosition.X, childSize.X);
        else if (viewType == ListViewType.Vertical) delta = AxisStep(-_offPosition.Y, childSize.Y);
        float oldCur = _curSelectIndex;
        _curSelectIndex += delta;
        if (listMode != ListViewMode.Loop)
        {
            // List and Belt stay within their slots. Loop is left unbounded here, as the turning
            // below brings it back.
            _curSelectIndex = MathF.Max(_curSelectIndex, 0);
            if (listMode == ListViewMode.Belt) _curSelectIndex = MathF.Min(_curSelectIndex, n - 1);
            else _curSelectIndex = MathF.Max(MathF.Min(_curSelectIndex, n - 1 - forbidSelectChildCount), 0);
        }
        int oldShow = _showSelectIndex, oldReal = _realSelectIndex;
        _showSelectIndex = (int)MathF.Floor(_curSelectIndex + 0.5f);
        // The data index follows whole steps of the rounded slot, not the fractional movement.
        _realSelectIndex = oldReal + (_showSelectIndex - oldShow);
        bool rotated = false;
        if (listMode == ListViewMode.Belt)
        {
            // The old data index plus the fractional movement, that is, where the selection would
            // stand in the data.
            float x = _curSelectIndex + oldReal - oldCur;
            int lim = beltMaxChildCount - forbidSelectChildCount;
            if (x > lim)
            {
                _realSelectIndex = Math.Max(lim, 0);
                // Set ahead of the turns below, each of which takes one off. With 5 slots, none
                // forbidden, old data index 9 and limit 10 this gives 5, and the single turn
                // leaves slot 4, the last.
                _curSelectIndex = MathF.Max(n - 1 - oldReal - forbidSelectChildCount + _realSelectIndex, 0);
                _showSelectIndex = (int)_curSelectIndex;
            }
            else if (x < 0)
            {
                _realSelectIndex = 0;
                _curSelectIndex = _showSelectIndex = beltLimitIndex;
            }
            // One item is recycled per step of the data index. _realSelectIndex is already final,
            // and ChangeEndToEnd relies on that for the data index it reports.
            for (int counter = oldReal; counter != _realSelectIndex; counter += oldReal < _realSelectIndex ? 1 : -1)
                ChangeEndToEnd(oldReal < _realSelectIndex);
        }
        else if (listMode == ListViewMode.Loop && _showSelectIndex != loopAbsoluteSelectIndex)
        {
            // Counts on its own variable rather than _showSelectIndex: with an empty slot
            // ChangeEndToEnd returns without changing anything, and a loop on the field would not
            // end.
            for (int counter = _showSelectIndex; counter != loopAbsoluteSelectIndex;)
            {
                if (counter < loopAbsoluteSelectIndex)
                {
                    ChangeEndToEnd(false);
                    counter++;
                }
                else
                {
                    ChangeEndToEnd(true);
                    counter--;
                }
            }
            rotated = true;
        }
        // The offset is used up here; otherwise the next call, even from a setter, would apply the
        // same movement again.
        _offPosition = Vector2.Zero;
        // In a ring the selection comes back to the same slot after a step, so comparing slots
        // would miss it and the flag tells instead.
        if (EnablePlaySound && (rotated || _showSelectIndex != oldShow))
            GameManager.GetInstanceNotCreate()?.GetSoundManager()?.PlaySound(ButtonEvent.Drag);
    }

    // a size of 0 along the axis would make the selection infinite: no step, said once
    private float AxisStep(float offset, float size)
    {
        if (size != 0) return offset / size;
        if (!_zeroSizeReported) LogManager.GetInstance().LogError("ListViewPanel " + GameObject.Name + " has no child size along its axis");
        _zeroSizeReported = true;
        return 0;
    }

    /// <summary>
    /// Moves one item from an end to the other and shifts both slot indices along, so the selection
    /// stays on the same item.
    /// </summary>
    private void ChangeEndToEnd(bool isEndToEnd)
    {
        int n = childArrayList.Count;
        if (n == 0 || (listMode == ListViewMode.Loop && !CheckOpenLoopChange())) return;
        GameObject? item;
        int dataIndex;
        if (isEndToEnd)
        {
            item = childArrayList[0];
            childArrayList.RemoveAt(0);
            childArrayList.Add(item);
            _curSelectIndex -= 1;
            // Read before the slot is lowered. With 5 slots, data index 4 and slot 3, the moved
            // item gets 4 + 5 - 3 = 6; the selection is then in slot 2 and the item in slot 4, two
            // further on.
            dataIndex = _realSelectIndex + n - _showSelectIndex;
            _showSelectIndex -= 1;
        }
        else
        {
            item = childArrayList[n - 1];
            childArrayList.RemoveAt(n - 1);
            childArrayList.Insert(0, item);
            _curSelectIndex += 1;
            _showSelectIndex += 1;
            // Here the slot is raised first: the item now in slot 0 lies that many entries before
            // the selected data index.
            dataIndex = _realSelectIndex - _showSelectIndex;
        }
        notifyAttrbuteChange(item, dataIndex);
    }

    private bool CheckOpenLoopChange()
    {
        // A ring with an empty or destroyed item is not turned.
        foreach (var item in childArrayList)
            if (!item.Alive()) return false;
        return true;
    }

    private void notifyAttrbuteChange(GameObject? item, int dataIndex)
    {
        // Items of a ring keep their own data while they move round, so just Belt items are told a
        // new index.
        if (listMode == ListViewMode.Loop || !item.Alive()) return;
        item!.GetComponent<LuaBehaviour>()?.OnDataChange(dataIndex);
    }

    // ---- drag ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isDragging = true;
        _isDragChange = true;
        // Starts from where the pointer went down, so the first drag step includes the distance
        // covered before the drag was recognised.
        _lastPointerPosition = eventData.PressPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        _isDragging = true;
        _isDragChange = true;
        _offPosition = _lastPointerPosition - eventData.Position;
        _lastPointerPosition = eventData.Position;
        UpdateSelectIndex();
        UpdateAllPosition();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        _isDragChange = true;
        _offPosition = _lastPointerPosition - eventData.Position;
        _lastPointerPosition = eventData.Position;
        // Must come before UpdateSelectIndex, which resets _offPosition. The speed is taken from
        // the movement since the previous drag event.
        m_listDragBack.CalculateInertiaInfo(viewType, _offPosition, NowMs(), Context.Time.UnscaledDeltaTime);
        UpdateSelectIndex();
        // Snaps to the nearest slot at once; a coast, if one was started, goes on from there in
        // the next Update.
        _curSelectIndex = _showSelectIndex;
        UpdateAllPosition();
    }

    // the engine's unscaled clock, which only moves forward
    private long NowMs() => (long)(Context.Time.UnscaledTime * 1000.0);

    // ---- motion every frame ----

    private void UpdateDragBack()
    {
        var info = m_listDragBack;
        if (!info.isPlayingInertia || info.isPlayingBack) return;
        long elapsed = NowMs() - info.m_playStartTime;
        bool last = false;
        // The last frame caps the elapsed time, so the speed is 0 and the selection can settle on
        // a whole slot.
        if (elapsed >= info.m_InertiaTime)
        {
            info.isPlayingInertia = false;
            elapsed = info.m_InertiaTime;
            last = true;
        }
        float left = info.m_InertiaTime > 0 ? 1f - elapsed / (float)info.m_InertiaTime : 0f;
        // Speed times the share of time left times this frame's milliseconds. At 5 pixels per
        // millisecond with the default limits a coast lasts 404 ms; after 202 ms a 16 ms frame
        // moves 5 * 0.5 * 16 = 40 pixels.
        _offPosition = info.m_InertiaSpeed * left * (Context.Time.UnscaledDeltaTime * 1000f);
        UpdateSelectIndex();
        if (last) _curSelectIndex = _showSelectIndex;
        UpdateAllPosition();
        _isDragChange = true;
    }

    private void UpdateAutoMove()
    {
        if (!_BeginNeedMove) return;
        // Written as pixels, which UpdateSelectIndex divides by childSize again, so the size of
        // the step is mClickMoveSpeed slots whatever the item size.
        float s = _NeedMoveIndex > 0 ? mClickMoveSpeed : -mClickMoveSpeed;
        if (viewType == ListViewType.Horizontal) _offPosition.X = childSize.X * s;
        else if (viewType == ListViewType.Vertical) _offPosition.Y = childSize.Y * s;
        UpdateSelectIndex();
        bool stop;
        if (_NeedMoveIndex > 0)
        {
            // The remainder runs towards 0 and the move stops on reaching or passing it: one step
            // at 0.1 takes about ten frames.
            _NeedMoveIndex -= mClickMoveSpeed;
            stop = _NeedMoveIndex <= 0;
        }
        else
        {
            _NeedMoveIndex += mClickMoveSpeed;
            stop = _NeedMoveIndex >= 0;
        }
        if (stop)
        {
            _isDragging = false;
            _BeginNeedMove = false;
            // Settles on a whole slot, which also removes the rounding error of the added
            // fractions.
            _curSelectIndex = _showSelectIndex;
        }
        UpdateAllPosition();
    }

    private void UpdateControlShow()
    {
        int n = childArrayList.Count;
        if (listMode != ListViewMode.Belt && Transform is RectTransform panel)
        {
            // An item shows until it is one childSize beyond the panel's edge: a panel 500 wide
            // with items of 100 shows X between -350 and 350. Belt items are left as they are.
            var size = panel.Rect.Size;
            foreach (var item in childArrayList)
            {
                if (!item.Alive()) continue;
                var p = item!.Transform.LocalPosition;
                bool inside = viewType switch
                {
                    ListViewType.Horizontal => p.X > -size.X / 2 - childSize.X && p.X < size.X / 2 + childSize.X,
                    ListViewType.Vertical => p.Y > -size.Y / 2 - childSize.Y && p.Y < size.Y / 2 + childSize.Y,
                    _ => item.ActiveSelf,
                };
                item.SetActive(inside);
            }
        }
        if (!EnableUpdateShowOrder()) return;
        _isDragChange = false;
        // a selection outside the slots (possible in a ring with an empty slot, or a list with
        // more forbidden items than items) orders from the nearest end
        int sel = Math.Clamp((int)MathF.Floor(_curSelectIndex + 0.5f), 0, n - 1);
        int sibling = _notNullChildCount - 1;
        SetSibling(childArrayList[sel], sibling);
        int left = sel, right = sel;
        // Goes outwards from the selection, right and left in turn, and uses up the other side
        // when one runs out. Five slots with slot 2 selected are visited as 2, 3, 1, 4, 0 and get
        // siblings 4 down to 0, so nearer items are drawn over farther ones.
        for (int k = 2; k <= n; k++)
        {
            int next;
            if (k % 2 == 0) next = right < n - 1 ? ++right : --left;
            else next = left > 0 ? --left : ++right;
            var item = childArrayList[next];
            if (!item.Alive()) continue;
            SetSibling(item, --sibling);
        }
    }

    // moving a child to where it already is would still tell the parent its children changed
    private static void SetSibling(GameObject? item, int index)
    {
        if (!item.Alive()) return;
        var t = item!.Transform;
        if (t.GetSiblingIndex() != index) t.SetSiblingIndex(index);
    }

    // ---- layout ----

    public void UpdatePosition(GameObject? obj, int index)
    {
        // Empty slots are skipped. The result depends on the fractional selection, so it has to
        // run again after each change of _curSelectIndex.
        if (!obj.Alive()) return;
        var t = obj!.Transform;
        t.LocalPosition = GetPositionXYZ(index);
        t.LocalEulerAngles = GetRotateXYZ(index);
        t.LocalScale = GetScaleXYZ(index);
    }

    public void UpdateAllPosition()
    {
        for (int i = 0; i < childArrayList.Count; i++) UpdatePosition(childArrayList[i], i);
    }

    public Vector3 GetPositionXYZ(int index)
    {
        float cur = _curSelectIndex;
        float d = MathF.Abs(index - cur);
        var p = viewType switch
        {
            ListViewType.Horizontal => new Vector3(childSpacing * (index - cur), 0, 0),
            ListViewType.Vertical => new Vector3(0, childSpacing * (cur - index), 0),
            _ => Vector3.Zero,
        };
        // Uses the unsigned distance, so items on both sides are shifted the same way.
        p += childOffSet * d;
        // Opens a gap round the selected item: the others are pushed away from it, with Y reversed
        // because later items lie lower.
        if (index != _showSelectIndex)
        {
            float s = cur < index ? 1 : -1;
            p.X += middleTwoSidesOffset.X * s;
            p.Y += middleTwoSidesOffset.Y * -s;
        }
        // indexOffset counts slots, not data entries, so a recycled item takes the offset of its
        // new slot.
        p += allOffset + indexOffset * index;
        // The same for each item: the whole row drifts across its axis as the selection advances.
        if (viewType == ListViewType.Horizontal) p.Y += slope * cur;
        else if (viewType == ListViewType.Vertical) p.X += slope * cur;
        return GetPositionOffSet(p, d);
    }

    /// <summary>The Circle bulge: an item further round the circle stands further back.</summary>
    public Vector3 GetPositionOffSet(Vector3 position, float distance)
    {
        int n = childArrayList.Count;
        if (rotationType != ListViewRotationType.Circle || n < 2) return position;
        // The last of n items at full distance n - 1 gets the whole circleAngle. With four items,
        // 90 degrees and distance 1 the angle is 30 degrees; fewer than two items would divide by
        // zero and return above.
        double a = distance * circleAngle / (double)(n - 1) * Math.PI / 180.0;
        double g = viewType switch
        {
            ListViewType.Horizontal => Math.Abs(position.X),
            ListViewType.Vertical => Math.Abs(position.Y),
            _ => 0,
        };
        // At 200 pixels along the axis and 30 degrees this adds 200 * 0.5 * 0.134, about 13.4, to
        // Z.
        position.Z += (float)(g * Math.Sin(a) * (1 - Math.Cos(a)));
        return position;
    }

    public Vector3 GetRotateXYZ(int index)
    {
        int n = childArrayList.Count;
        if (n < 2) return Vector3.Zero;
        float cur = _curSelectIndex;
        if (rotationType == ListViewRotationType.Circle)
        {
            // Signed, so the two sides turn opposite ways: slot 0 of five with selection 2 and 90
            // degrees gets 45.
            float t = (cur - index) / (n - 1);
            return viewType switch
            {
                ListViewType.Vertical => new Vector3(t * circleAngle, 0, 0),
                ListViewType.Horizontal => new Vector3(0, t * circleAngle, 0),
                _ => Vector3.Zero,
            };
        }
        float e = index - cur;
        // Up to one step away the turn grows to the full childRotation, then eases off: of five
        // items, those at distance 1, 2 and 4 get 1, 0.75 and 0.25 of it. Both formulas give 1 at
        // distance 1, so there is no jump.
        if (MathF.Abs(e) > 1) e = MathF.CopySign((n - MathF.Abs(e)) / (n - 1), index - cur);
        return childRotation * e;
    }

    public Vector3 GetScaleXYZ(int index)
    {
        int n = childArrayList.Count;
        if (!scaleEnable || n < 2) return Vector3.One;
        float d = MathF.Abs(index - _curSelectIndex);
        // Shrinks or grows evenly from 1 at the selection to childScale at distance n - 1: with
        // five items and childScale 0.6, distance 2 gives 0.8.
        return Vector3.One - (Vector3.One - childScale) * (d / (n - 1));
    }
}
