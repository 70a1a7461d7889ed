using Engine;

namespace VornGameFrame;

/// <summary>
/// The sound object's player. Until the audio sources of the sound object are built it holds no
/// source for any event and only keeps track of the background music in effect.
/// </summary>
public class SoundManagerComponent : MonoBehaviour
{
    private string mBgmPath = "";
    private string mNextLoopBgmPath = "";

    public void PlaySound(ButtonEvent _event) =>
        LogManager.GetInstance().LogError("Not Found Audio Source -------- " + _event);

    /// <summary>Loads the clip through the load queue; the clip is released once delivered.</summary>
    public void PlaySound(string soundPath) =>
        ResourceManager.GetInstance().LoadAsset(soundPath, Path.GetFileName(soundPath),
            (clip, _) => ResourceManager.GetInstance().UnloadAsset(clip), 0, null);

    public void PlayBGM(string bgmPath, string nextLoopBgmPath)
    {
        string requested = string.IsNullOrEmpty(nextLoopBgmPath) ? bgmPath : nextLoopBgmPath;
        if (GetBgmSoundPath() == requested) return;
        mBgmPath = bgmPath ?? "";
        mNextLoopBgmPath = nextLoopBgmPath ?? "";
    }

    public string GetBgmSoundPath() => mNextLoopBgmPath.Length > 0 ? mNextLoopBgmPath : mBgmPath;

    public bool IsPlaying(ButtonEvent _event) => false;

    public AudioSource? GetAudioSource(ButtonEvent _event) => null;
}
