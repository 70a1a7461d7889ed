using Engine;
using VornGameFrame;

namespace GameMain;

/// <summary>
/// The parts of the download screen the start-up procedures write to, looked up on the open form;
/// a part the form lacks is left alone.
/// </summary>
public readonly struct DownloadScreen
{
    public const string StatusPath = "Panel/Bg/Updating";
    public const string TextPath = "Panel/Bg/Text - MultiLanguage";
    public const string BarPath = "Panel/Bg/ProgressBg";
    public const string ClientVersionPath = "Panel/Bg/Top/PEXA VERSION";
    public const string ResourceVersionPath = "Panel/Bg/Top/RESOURCE VERSION";

    public readonly GameObject Form;

    public DownloadScreen(GameObject form) => Form = form;

    /// <summary>The open download screen, or none.</summary>
    public static DownloadScreen? Open()
        => UIManager.GetInstance().GetUI(ProcedureLoading.DownloadForm) is { } form ? new DownloadScreen(form) : null;

    public void SetKey(string path, string key)
    {
        if (Form.Transform.Find(path)?.GameObject.GetComponent<MultiLanguage>() is { } label) label.textKey = key;
    }

    public void SetStatus(string key) => SetKey(StatusPath, key);

    public void SetText(string key) => SetKey(TextPath, key);

    public void HideBar()
    {
        if (Form.Transform.Find(BarPath) is not { } bar) return;
        bar.GameObject.SetActive(false);
        if (bar.Find("Progress")?.GameObject.GetComponent<Image>() is { } fill) fill.FillAmount = 0f;
    }

    public void ShowBar(float fill)
    {
        if (Form.Transform.Find(BarPath) is not { } bar) return;
        bar.GameObject.SetActive(true);
        if (bar.Find("Progress")?.GameObject.GetComponent<Image>() is { } image) image.FillAmount = fill;
    }

    /// <summary>The forced-update panel: the third child of "Panel".</summary>
    public GameObject? ForcePanel()
        => Form.Transform.Find("Panel") is { ChildCount: > 2 } panel ? panel.GetChild(2).GameObject : null;
}
