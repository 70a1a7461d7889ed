/*
 * Carries one scene request between two classes: ResourceManager.LoadScene fills it only while the
 * status is Finished and sets Start, then ResourceBehaviour moves it to Loading and back to
 * Finished.
 */
namespace VornGameFrame;

/// <summary>The resource manager's one scene load, reused for every request.</summary>
public class LoadSceneTask
{
    public enum TaskStatus
    {
        Start = 0,
        Loading = 1,
        Finished = 2,
    }

    /// <summary>
    /// Begins as Finished because LoadScene refuses requests, and IsBusy reports true, at any other
    /// status.
    /// </summary>
    private TaskStatus mStatus = TaskStatus.Finished;
    private string mScenePath = "";
    private string mSceneName = "";
    private LoadSceneProgressCallBack? mProgressCallBack;

    public TaskStatus status { get => mStatus; set => mStatus = value; }
    public string scenePath { get => mScenePath; set => mScenePath = value; }
    public string sceneName { get => mSceneName; set => mSceneName = value; }
    public LoadSceneProgressCallBack? progressCallBack { get => mProgressCallBack; set => mProgressCallBack = value; }
}
