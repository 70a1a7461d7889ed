using System.Text;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The story player. It loads the story script table into stories, plays a run of consecutive
/// story ids one story at a time, tells the scripts of the run's begin, end and failure through
/// world messages, and keeps the plot NPC registry (story id → base role id → scene object).
/// Main thread only; script handlers of the messages run inside the sending call and may call back.
/// </summary>
public sealed class PlotManager : Singleton<PlotManager>
{
    public const string TablePath = "Prefabs/subStoryScript.csv";
    public const string TableAssetName = "subStoryScript.csv";
    public const string message_plotStoryBegin = "PlotStoryBegin";
    public const string message_plotStoryEnd = "PlotStoryEnd";
    public const string message_plotStoryFailure = "PlotStoryFailure";

    // message names of the NPC and camera actions; the scripts may rename them
    public static string message_plotNpcTalk = "PlotNpcTalk";
    public static string message_plotNpcPopup = "PlotNpcPopup";
    public static string message_plotCameraAnimator = "PlotCameraAnimator";

    public Dictionary<int, PlotStory> m_plotStoryMap = new();
    public List<PlotStory> m_plotStoryList = new();
    public Dictionary<int, Dictionary<int, GameObject?>> m_plotGameObjectMap = new();
    public PlotStory? m_cur_plotStory;
    public int m_taskStoryId;
    public int m_curScriptId;
    public int m_BeginScriptId;
    public int m_EndScriptId;

    // 0 is a story id like any other, so whether the run has started is kept apart from m_curScriptId
    private bool runStarted;
    // counts started runs, so a run that a handler replaced is neither announced nor reset by the old one
    private int runStamp;

    private readonly TimeState time;

    public PlotManager()
    {
        var context = EngineContext.Current;
        MessageSink = GameWorldManager.GetInstance().CallFunc;
        Clock = context.Clock.Wall;
        time = context.Time;
        RefreshOverlay = () => PlotUIManager.GetInstance().Update();
    }

    public bool IsInPlotGame { get; set; }
    public bool IsInBattle { get; set; }
    /// <summary>The player's role object: the actor named "role".</summary>
    public GameObject? RoleGameObject { get; set; }
    public List<PlotStory> PlotStoryList => m_plotStoryList;

    /// <summary>
    /// The plot UI switch (<see cref="PlotUIManager.Update"/>), run after the story every frame whether
    /// or not one plays.
    /// </summary>
    public Action? RefreshOverlay { get; set; }

    /// <summary>Where story world messages go: every world's handlers of that name.</summary>
    internal Action<string, LuaTable> MessageSink { get; set; }

    /// <summary>The clock of action delays; monotonic, so a change of the system clock moves no delay.</summary>
    internal TimeProvider Clock { get; set; }

    /// <summary>Changes whenever a story is reset, replaced, aborted or moves to its next step; loops over a step stop when it does.</summary>
    internal int Generation { get; private set; }

    internal void NewGeneration() => Generation = unchecked(Generation + 1);

    /// <summary>The main camera of the camera actions: the game manager's.</summary>
    internal Func<GameObject?> MainCamera { get; set; } = static () => GameManager.GetInstanceNotCreate()?.mMainCamera;

    /// <summary>Scaled game seconds, the clock of the wait for an actor.</summary>
    internal float GetGameTime() => time.TimeSinceStart;

    internal long GetClockMilliseconds() => (long)(Clock.GetTimestamp() * 1000.0 / Clock.TimestampFrequency);

    internal void SendWorldMessage(string name, LuaTable args) => MessageSink(name, args);

    // ---- the story table ----

    /// <summary>
    /// Reads the story table and rebuilds every story from it. A table that cannot be read raises and
    /// leaves the stories as they were; a bad row is logged and skipped (see <see cref="PlotTableReader"/>).
    /// A story that is playing goes on from its old tree.
    /// </summary>
    public void Init(bool isPlotEditor)
    {
        var rows = isPlotEditor ? ReadEditorRows() : PlotTableReader.SplitRows(ReadGameTable());
        Load(rows, isPlotEditor);
    }

    internal void Load(IReadOnlyList<string> rows, bool isPlotEditor)
    {
        m_plotStoryMap.Clear();
        m_plotStoryList.Clear();
        new PlotTableReader(this, isPlotEditor).Read(rows);
    }

    private static string ReadGameTable() =>
        ResourceManager.GetInstance().ReadText(TablePath, TableAssetName)
        ?? throw new InvalidOperationException("the story table \"" + TablePath + "\" could not be loaded");

    private static string[] ReadEditorRows()
    {
        var path = Common.PathCombine(Common.GetAssetsInnerPath(true, false), TablePath);
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return File.ReadAllLines(path, Encoding.GetEncoding("GB2312"));
    }

    /// <summary>Maps the story under its id; an id already mapped keeps its first story.</summary>
    public void AddPlotStoryMap(int scriptId, PlotStory story)
    {
        if (!m_plotStoryMap.TryAdd(scriptId, story))
            EngineLog.Error("----------- Exist Same PlotStoryId -----------");
    }

    // ---- the run ----

    /// <summary>Runs the frame of the current story, then the plot UI refresh.</summary>
    public void Update()
    {
        m_cur_plotStory?.UpdatePlotStory();
        RefreshOverlay?.Invoke();
    }

    /// <summary>
    /// Plays the stories from beginScriptId to endScriptId; with endScriptId 0, the first alone.
    /// A begin id of 0 is refused: no table row can start a story 0, and 0 stands for "no run".
    /// </summary>
    public void PlayStory(int beginScriptId, int endScriptId)
    {
        if (beginScriptId == 0)
        {
            LogManager.GetInstance().LogError("a story run cannot begin at story id 0");
            return;
        }
        m_curScriptId = 0;
        runStarted = false;
        m_BeginScriptId = beginScriptId;
        m_EndScriptId = endScriptId;
        PlayStoryBegin();
    }

    public void PlayOneStory(int scriptId) => PlayStory(scriptId, 0);

    private void PlayStoryBegin()
    {
        int run = ++runStamp;
        PlayNextStory();
        if (m_cur_plotStory is not null && run == runStamp) SendRunMessage(message_plotStoryBegin);
    }

    /// <summary>
    /// Starts the next story of the run, or ends the run. Ids without a story are passed over, and so
    /// are stories without objects, in a loop rather than by recursion. A run whose end id lies below
    /// its begin id walks up through every larger id and ends after the last story there is.
    /// </summary>
    public void PlayNextStory()
    {
        while (NextScriptId() is int id)
        {
            m_curScriptId = id;
            if (!m_plotStoryMap.TryGetValue(id, out var story)) continue;
            SetCurrent(story);
            story.Clear();
            if (story.plotObjectList.Count == 0)
            {
                story.totalFinishStory = true;
                continue;
            }
            story.BeginPlotStory();
            return;
        }
        PlayStoryEnd();
    }

    private int? NextScriptId()
    {
        if (!runStarted)
        {
            runStarted = true;
            return m_BeginScriptId;
        }
        if (m_EndScriptId == 0 || m_EndScriptId == m_curScriptId) return null;
        bool bounded = m_EndScriptId > m_curScriptId;
        int? next = null;
        foreach (int k in m_plotStoryMap.Keys)
            if (k > m_curScriptId && (!bounded || k <= m_EndScriptId) && (next is null || k < next)) next = k;
        return next;
    }

    private void PlayStoryEnd()
    {
        if (m_cur_plotStory is null) return;
        int run = runStamp;
        // the handlers still see the story as current
        SendRunMessage(message_plotStoryEnd);
        if (run == runStamp) ResetRun();
    }

    /// <summary>Aborts the run with "PlotStoryFailure"; overlays and tweens of the story finish by themselves.</summary>
    public void SetStoryFailure()
    {
        if (m_cur_plotStory is null) return;
        int run = runStamp;
        SendRunMessage(message_plotStoryFailure);
        if (run == runStamp) ResetRun();
    }

    /// <summary>Starts the last run over from its begin id, with a new "PlotStoryBegin".</summary>
    public void ReplayStory()
    {
        IsInBattle = false;
        if (m_BeginScriptId == 0) return;
        m_curScriptId = 0;
        runStarted = false;
        PlayStoryBegin();
    }

    private void ResetRun()
    {
        SetCurrent(null);
        m_curScriptId = 0;
        runStarted = false;
        IsInBattle = false;
    }

    private void SetCurrent(PlotStory? story)
    {
        m_cur_plotStory = story;
        NewGeneration();
    }

    /// <summary>An action raised an exception: it is logged and the run fails, so the frame goes on.</summary>
    internal void ActionFailed(PlotAction action, Exception e)
    {
        var d = action.m_plotData;
        LogManager.GetInstance().LogError(FormattableString.Invariant(
            $"story {d.scriptId}: {action.type} of {d.plotType} \"{d.objectName}\" failed, the story is aborted: {e}"));
        SetStoryFailure();
    }

    private void SendRunMessage(string name)
    {
        var env = LuaManager.Env;
        using var args = env.NewTable();
        env.SetField(args, "storyId", m_taskStoryId);
        SendWorldMessage(name, args);
    }

    public void SetTaskStoryId(int storyId) => m_taskStoryId = storyId;

    public bool IsInPlaying() => m_cur_plotStory is { totalFinishStory: false };

    public int GetCurPlayStoryId() => m_cur_plotStory?.storyId ?? 0;

    public int GetCurPlayStoryScriptId() => m_cur_plotStory?.storyScriptId ?? 0;

    // ---- the plot NPC registry ----

    /// <summary>Registers an actor; a second one under the same ids replaces the first, which is left as it is.</summary>
    public void AddPlotGameObject(int storyId, int baseRoleId, GameObject? gameObject)
    {
        if (!m_plotGameObjectMap.TryGetValue(storyId, out var roles)) m_plotGameObjectMap[storyId] = roles = new();
        if (roles.ContainsKey(baseRoleId))
            LogManager.GetInstance().LogError(FormattableString.Invariant($"Find Same Npc In Plot ----- {storyId} ------ {baseRoleId}"));
        roles[baseRoleId] = gameObject;
    }

    /// <summary>Forgets the actor; the object itself is not destroyed.</summary>
    public void RemovePlotGameObject(int storyId, int baseRoleId, GameObject? gameObject)
    {
        if (m_plotGameObjectMap.TryGetValue(storyId, out var roles)) roles.Remove(baseRoleId);
    }

    public bool ContainsPlotGameObject(int storyId, int baseRoleId) =>
        m_plotGameObjectMap.TryGetValue(storyId, out var roles) && roles.ContainsKey(baseRoleId);

    public GameObject? GetPlotGameObject(int storyId, int baseRoleId) =>
        m_plotGameObjectMap.TryGetValue(storyId, out var roles) ? roles.GetValueOrDefault(baseRoleId) : null;

    /// <summary>Drops the current story without a message and destroys every registered actor.</summary>
    public void Clear()
    {
        runStamp++;
        SetCurrent(null);
        var resources = ResourceManager.GetInstance();
        foreach (var roles in m_plotGameObjectMap.Values.ToArray())
            foreach (var go in roles.Values.ToArray())
                resources.DestroyGameObject(go);
        m_plotGameObjectMap.Clear();
    }

    public bool IsPlotEditor() => GameManager.GetInstanceNotCreate()?.mPlotSimulator is { Enabled: true };

    public void DealNextMapLoad()
    {
    }
}
