using System.Text;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The story-authoring mode of <c>--story-editor</c>: the story test scene, whose simulator starts
/// the game's scripts without the start-up road and has them play one story, that story built as
/// authoring objects in the scene, and its rows written back as a story table when the run ends.
/// </summary>
public static class StoryEditorScene
{
    public const string SceneAsset = "Scenes/StoryEditor.scene";
    public const string SceneName = "StoryEditor";

    /// <summary>Loads the scene and sets the simulator to play the story; null when the scene's bundle is missing or broken.</summary>
    public static Scene? Build(int storyId)
    {
        PlaceholderScene.RegisterComponentTypes();
        GameBoot.InstallHooks();
        var scene = ResourceManager.GetInstance().LoadSceneSyncAtPath(SceneAsset, SceneName);
        if (scene is null) return null;
        var simulator = GameObject.FindFirstObjectOfType<PlotSimulator>()
            ?? throw new InvalidOperationException("the story test scene has no story simulator");
        simulator.BeginPlotScriptId = storyId;
        simulator.EndPlotScriptId = 0;
        new GameObject("StoryAuthoring").AddComponent<StoryAuthoring>().StoryId = storyId;
        return scene;
    }

    /// <summary>
    /// Writes the authored story as a table (the game table's two header rows, then its rows, CR LF
    /// line ends, in the encoding the editor mode reads); false with the reason when there is nothing
    /// to write or a cell cannot be written.
    /// </summary>
    public static bool TryWrite(string path, out string message)
    {
        var authoring = GameObject.FindFirstObjectOfType<StoryAuthoring>();
        if (authoring?.Story is not { } story)
        {
            message = "no story was authored: the story table has no story " + (authoring?.StoryId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?")
                + ", or the scripts did not start";
            return false;
        }
        List<string> rows;
        try { rows = story.ToStringList(); }
        catch (PlotRowException e)
        {
            message = "the story cannot be written: " + e.Message;
            return false;
        }
        var text = new StringBuilder();
        foreach (var row in HeaderRows().Concat(rows)) text.Append(row).Append("\r\n");
        try
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            File.WriteAllText(path, text.ToString(), Encoding.GetEncoding("GB2312"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = $"the story's rows cannot be written to '{path}': {e.Message}";
            return false;
        }
        message = $"story written: {path} ({rows.Count} rows)";
        return true;
    }

    // the game table's own header rows, so the written table reads as the game's does
    private static string[] HeaderRows()
    {
        var resources = ResourceManager.GetInstance();
        var asset = resources.LoadAssetSyncAtPath(PlotManager.TablePath, PlotManager.TableAssetName);
        var rows = asset is TextAsset t ? t.Text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None) : [];
        resources.UnloadAsset(asset);
        return rows.Length >= 2 ? rows[..2] : ["index,scriptId,enable,storyId,isInitial,lineIndex,plotType,plotTypeANT,ANT,objectName,plotActionType,objectIndex,actionDelayTime,p0,p1,p2,p3,p4,p5,p6", ""];
    }
}

/// <summary>
/// Builds the authoring objects of one story once the simulator has started the scripts: a story
/// object with an object per story object and an action object per action, as the editor tooling would.
/// </summary>
public sealed class StoryAuthoring : MonoBehaviour
{
    public int StoryId;
    public PlotStoryComponent? Story { get; private set; }
    private bool _looked;

    protected override void Update()
    {
        if (_looked || GameManager.GetInstance().GetPlotSimulator() is not { mGameLogicStarted: true }) return;
        _looked = true;
        if (!PlotManager.GetInstance().m_plotStoryMap.TryGetValue(StoryId, out var story))
        {
            LogManager.GetInstance().LogError(FormattableString.Invariant($"the story table has no story {StoryId} to author"));
            return;
        }
        var root = new GameObject(PlotStoryComponent.NamePrefix);
        Story = root.AddComponent<PlotStoryComponent>();
        Story.Init(story);
        foreach (var obj in story.plotObjectList)
        {
            var o = new GameObject(PlotObjectComponent.NamePrefix);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<PlotObjectComponent>().Init(story, obj);
            foreach (var action in obj.plotActionList)
            {
                var a = new GameObject(PlotActionComponent.NamePrefix + action.type);
                a.Transform.SetParent(o.Transform, false);
                a.AddComponent<PlotActionComponent>().Init(story, obj, action);
            }
        }
    }
}
