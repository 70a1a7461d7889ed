using System.Collections;
using System.Globalization;
using Engine;

namespace VornGameFrame;

// The turn loop: the per-frame state machine, the pointer over the touch pads, the pick list with
// its aim circles, and the combo counter with its rising sound.
public partial class Cubes
{
    /// <summary>Below this time scale (a paused or slowed battle) the board does nothing at all.</summary>
    public const float MinTimeScale = 0.5f;

    /// <summary>The combo sound climbs by this much per combo step, up to the ceiling.</summary>
    public const float ComboPitchStep = 0.01f, ComboPitchCeiling = 1.6f;

    [NonSerialized] private EngineContext? _ctx;

    private EngineContext Ctx => _ctx ??= EngineContext.Current;

    protected override void Awake() => _ctx = EngineContext.Current;

    // ---- the per-frame step ----

    protected override void Update()
    {
        if (Ctx.Time.TimeScale < MinTimeScale) return;
        if (Alive(HexadCore)) HexadCore!.Transform.Rotation = System.Numerics.Quaternion.Identity;
        if (!UpdateEnable) return;
        switch ((Status)HexadStatus)
        {
            case Status.onStandBy: StandBy(); break;
            case Status.onErase: CubeErase(); break;
            case Status.onJudge: CUBE_JUDGE(); break;
            case Status.onRotate:
                if (rotUp()) ROT_MOUSE_UP();
                break;
            case Status.onAfterJudge: AfterJudge(); break;
            case Status.onHold:
                if (OnReciveCubeFinish is { } finish) LuaManager.Env.Invoke(finish);
                HexadStatus = (int)Status.onRivalAttack;
                break;
            case Status.onMaxCombo:
                CUBE_COUNT_ADD_MAX();
                HexadStatus = (int)Status.onHold;
                break;
            case Status.onInitial or Status.onFall or Status.onRefill or Status.onBreak or Status.onRivalAttack or Status.onStageClear:
                break;
            default:
                HexadStatus = (int)Status.onStandBy;
                break;
        }
    }

    private void StandBy()
    {
        if (GameUtils.IsClickOnUI()) return;
        DoTouchPad();
        if (rotDown() && !transAnime && !reverseAnime && !rotMouseDown) BeginDrag();
        rotUp();
        if (touchpadUp() && pickId != -1)
        {
            ComboCurrent = 1;
            START_ERASE();
        }
    }

    private void AfterJudge()
    {
        if (_comboCurrent == 0)
        {
            HexadStatus = (int)Status.onHold;
            WAIT(2f);
        }
        else if (_comboCurrent < comboMax) HexadStatus = (int)Status.onErase;
        else
        {
            RestCube();
            CUBE_CLEAR_PICK();
            CUBE_ERASE_ANIME();
            CUBE_FALL();
            CUBE_ERASE_FIX_STATUS_ANIME();
            CUBE_REFILL(true);
            refreshCubeName(false);
            HexadStatus = (int)Status.onMaxCombo;
            WAIT(2f);
        }
    }

    // ---- entry points for the scripts ----

    /// <summary>The current combo; setting it tells the scripts and plays the combo sound (0 resets its pitch).</summary>
    public partial int ComboCurrent
    {
        get => _comboCurrent;
        set
        {
            _comboCurrent = value;
            if (OnComboChange is { } f) LuaManager.Env.Invoke(f, value);
            if (value != 0) PlayComboSound();
            else ResetComboAudioSource();
        }
    }

    /// <summary>Lets the board take input again after the rival's turn.</summary>
    public void SetStateStandBy() => HexadStatus = (int)Status.onStandBy;

    public void initComboCurrent() => ComboCurrent = 1;

    /// <summary>One hover step: the pad under the pointer, its pick list and aim circles, and the border gauges.</summary>
    public void DoTouchPad()
    {
        if (!TakesPicks()) return;
        pickId = getTouchPad();
        if (pickId == -1)
        {
            aimIndex = -1;
            AIMCIRCLE_HIDE();
            EDGE_HIDE();
            return;
        }
        CUBE_ADD_PICK(pickId, pickType);
        EDGE_SHOW(pickId);
    }

    /// <summary>
    /// Lists the cells the pattern hits from Front cell cbID and shows their aim circles; nothing
    /// when the list for that cell is already built. Cells may be listed twice (hit twice). The
    /// list has one slot per cell of the board; a longer listing (a big cross from a corner of a
    /// narrow board) keeps what fits.
    /// </summary>
    public void CUBE_ADD_PICK(int cbID, int pickType)
    {
        if (!TakesPicks()) return;
        if (cbID < 0 || cbID >= cbFace) throw new ArgumentOutOfRangeException(nameof(cbID), cbID, $"a Front cell id is 0 to {cbFace - 1}");
        if (cbID == aimIndex) return;
        CUBE_CLEAR_PICK();
        var list = new PickList(MyCubesPick!);
        ListPattern(list, cbID, pickType);
        AIMCIRCLE_HIDE();
        foreach (var p in MyCubesPick!)
        {
            if (p is null || p.sd == -1) break;
            AIMCIRCLE_SHOW(p.sd, p.id);
        }
        aimIndex = cbID;
    }

    public void AIMCIRCLE_SHOW(int sd, int id)
    {
        if (sd is < 0 or > 5 || id < 0 || id >= cbFace) return;
        myCubes?[sd, id].pearlNode?.SetAimCircleActive(true);
    }

    public void AIMCIRCLE_HIDE()
    {
        foreach (var (_, _, node) in Nodes()) node.SetAimCircleActive(false);
    }

    /// <summary>A pick low on the board keeps the break-combo run, one in the top row keeps one w-th of it.</summary>
    public void CUBE_COMBOBREAK_PATCH(int pickId)
    {
        int w = cbWd;
        breakComboRun = BIOS.cInt((pickId / w + 1) / (float)w * breakComboRun);
    }

    public void CUBE_COMBOSAFETY_PATCH() => onSafetyCombo = _comboCurrent < safetyComboRun;

    /// <summary>
    /// Every cell's node back to its pool, its aim circle hidden. The cells let go of their nodes,
    /// so a refill that follows cannot hand back a node another cell has taken meanwhile.
    /// </summary>
    public void AIMCIRCLE_DESTORY()
    {
        if (myCubes is not { } cubes) return;
        foreach (var (sd, id, node) in Nodes())
        {
            node.SetAimCircleActive(false);
            node.HideAndReset();
            cubes[sd, id].pearlNode = null;
            cubes[sd, id].perfabLoaded = false;
        }
    }

    // ---- internal operations ----

    /// <summary>The Front cell id under the pointer, or −1 (over the UI, during a drag, or over no pad).</summary>
    internal int getTouchPad()
    {
        if (GameUtils.IsPointerOverUIObject() || rotateButton || MyCamera is not { IsDestroyed: false } cam) return -1;
        var ray = cam.ScreenPointToRay(Ctx.Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit) || hit.GameObject is not { } go || go.Tag != TouchPadTag) return -1;
        // a pad is named by its cell id; anything else is not a pad of this board
        return int.TryParse(go.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id < cbFace ? id : -1;
    }

    /// <summary>A drag starts with two touches, or with the button pressed where there is no pad.</summary>
    internal bool rotDown()
    {
        if (GameUtils.IsClickOnUI()) return false;
        var input = Ctx.Input;
        if (input.TouchCount > 1)
        {
            rotateButton = true;
            isHaveTounch = true;
            return true;
        }
        if (pickId == -1 && input.GetMouseButtonDown(touchpadButton))
        {
            rotateButton = true;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The end of a drag: a two-finger drag ends when fewer than two touches are down, a button
    /// drag when the button goes up. A release ends the drag wherever it lands, over the UI too,
    /// and ending a two-finger drag lets the next drag be a button drag again.
    /// </summary>
    internal bool rotUp()
    {
        var input = Ctx.Input;
        if (isHaveTounch)
        {
            rotateButton = false;
            if (input.TouchCount >= 2) return false;
            isHaveTounch = false;
            return true;
        }
        if (!input.GetMouseButtonUp(touchpadButton)) return false;
        rotateButton = false;
        return true;
    }

    internal bool touchpadUp() => !GameUtils.IsClickOnUI() && Ctx.Input.GetMouseButtonUp(touchpadButton);

    internal void ROT_MOUSE_DOWN(bool forceExit)
    {
        if (forceExit || transAnime || reverseAnime || rotMouseDown) return;
        BeginDrag();
    }

    internal void START_ERASE()
    {
        if (pickId == -1) return;
        CUBE_COMBOBREAK_PATCH(pickId);
        HexadStatus = (int)Status.onErase;
        if (OnReceiveCubeBegin is { } begin) LuaManager.Env.Invoke(begin);
    }

    /// <summary>A wait of scaled game time on the app driver; nothing follows it.</summary>
    internal void WAIT(float second)
    {
        if (GameManager.GetInstanceNotCreate()?.mGameBehaviour is { IsDestroyed: false } driver) driver.StartCoroutine(Wait(second));
    }

    /// <summary>The combo sound's source, fetched from the sound object on first use; its pitch then is the one to go back to.</summary>
    internal AudioSource? ComboAudioSource
    {
        get
        {
            if (comboAudioSource is null && GameManager.GetInstanceNotCreate()?.GetAudioSource(ButtonEvent.battleCubeMatch) is { } source)
            {
                comboAudioSource = source;
                comboAudioSourcePitch = source.Pitch;
            }
            return comboAudioSource;
        }
    }

    internal void PlayComboSound()
    {
        if (ComboAudioSource is not { } source) return;
        source.Play();
        if (source.Pitch < ComboPitchCeiling) source.Pitch += ComboPitchStep;
    }

    internal void ResetComboAudioSource()
    {
        if (ComboAudioSource is { } source) source.Pitch = comboAudioSourcePitch;
    }

    // ---- helpers ----

    private void BeginDrag()
    {
        moveTo = 0;
        moveAdd = 0f;
        moveLeft = 0f;
        rotMouseDown = true;
        HexadStatus = (int)Status.onRotate;
        cubeDirection = -1;
        addLeft = 0f;
    }

    // While the erase, the refill and the judge work on the pick list, a hover or a script must not rebuild it.
    private bool TakesPicks()
    {
        if (HexadStatus == (int)Status.onStandBy) return true;
        LogManager.GetInstance().LogWarning("pick ignored: the board takes picks in standby, not in state " + HexadStatus.ToString(Inv));
        return false;
    }

    private static IEnumerator Wait(float second)
    {
        yield return new WaitForSeconds(second);
    }

    private void ListPattern(PickList list, int cbID, int pattern)
    {
        int w = cbWd, face = cbFace, r = cbID / w, c = cbID % w, m = w - 1;
        var active = cbSideActive;
        switch ((pickTypes)pattern)
        {
            case pickTypes.single:
                list.Add(0, cbID);
                break;
            case pickTypes.sameElement:
                int type = myCubes![0, cbID].type;
                for (int sd = 0; sd < 6; sd++)
                    if (active[sd])
                        for (int id = 0; id < face; id++)
                            if (myCubes[sd, id].type == type) list.Add(sd, id);
                break;
            case pickTypes.horizontal:
                for (int sd = 0; sd < 4; sd++)
                    if (active[sd]) list.Row(sd, r, w);
                if (r == 0) list.All(4, face);
                if (r == m) list.All(5, face);
                break;
            case pickTypes.vertical:
                for (int sd = 0; sd < 6; sd++)
                {
                    if (!active[sd]) continue;
                    if (sd is 0 or 4 or 5) list.Column(sd, c, w);
                    else if (sd == 2) list.Column(sd, m - c, w);
                }
                if (c == 0) list.All(3, face);
                if (c == m) list.All(1, face);
                break;
            case pickTypes.smallCross:
                if (r > 0) list.Add(0, cbID - w);
                if (c > 0) list.Add(0, cbID - 1);
                list.Add(0, cbID);
                if (c < m) list.Add(0, cbID + 1);
                if (r < m) list.Add(0, cbID + w);
                break;
            case pickTypes.threeByThree:
                Block(includeFar: false);
                break;
            case pickTypes.radiusThree:
                Block(includeFar: true);
                break;
            case pickTypes.bigCross:
                for (int sd = 0; sd < 6; sd++)
                {
                    if (!active[sd]) continue;
                    switch (sd)
                    {
                        case 0 or 2:
                            int col = sd == 0 ? c : m - c;
                            for (int k = 0; k < w; k++)
                            {
                                list.Add(sd, r * w + k);
                                list.Add(sd, col + k * w);
                            }
                            break;
                        case 1 or 3:
                            list.Row(sd, r, w);
                            if (c == 0) list.All(3, face);
                            if (c == m) list.All(1, face);
                            break;
                        default:
                            list.Column(sd, c, w);
                            if (r == 0) list.All(4, face);
                            if (r == m) list.All(5, face);
                            break;
                    }
                }
                break;
        }

        // the 3 × 3 block row by row; with the far cells, those two steps away on the cell's row and column
        void Block(bool includeFar)
        {
            if (includeFar && r >= 2) list.Add(0, cbID - 2 * w);
            if (r > 0)
            {
                if (c > 0) list.Add(0, cbID - w - 1);
                list.Add(0, cbID - w);
                if (c < m) list.Add(0, cbID - w + 1);
            }
            if (includeFar && c >= 2) list.Add(0, cbID - 2);
            if (c > 0) list.Add(0, cbID - 1);
            list.Add(0, cbID);
            if (c < m) list.Add(0, cbID + 1);
            if (includeFar && c <= w - 3) list.Add(0, cbID + 2);
            if (r < m)
            {
                if (c > 0) list.Add(0, cbID + w - 1);
                list.Add(0, cbID + w);
                if (c < m) list.Add(0, cbID + w + 1);
            }
            if (includeFar && r <= w - 3) list.Add(0, cbID + 2 * w);
        }
    }

    /// <summary>Writes pick entries from slot 0 on; what does not fit is left out.</summary>
    private sealed class PickList(CUBEPICK?[] slots)
    {
        private int _next;

        public void Add(int sd, int id)
        {
            if (_next < slots.Length) slots[_next++] = new CUBEPICK(sd, id);
        }

        public void Row(int sd, int row, int w)
        {
            for (int k = 0; k < w; k++) Add(sd, row * w + k);
        }

        public void Column(int sd, int col, int w)
        {
            for (int k = 0; k < w; k++) Add(sd, col + k * w);
        }

        public void All(int sd, int face)
        {
            for (int id = 0; id < face; id++) Add(sd, id);
        }
    }
}
