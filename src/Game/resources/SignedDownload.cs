namespace VornGameFrame;

/// <summary>
/// One file from the update server and, when an update signing key is set, its detached signature
/// next to it ("name.sig"): the download step of the patch list, the extra-resource list and the
/// extra packs. The check of the signature is the caller's, over the bytes it reads.
/// </summary>
public sealed class SignedDownload
{
    private readonly string _url;
    private readonly string _dest;
    private readonly long _maxLength;
    private HttpDownload? _current;

    /// <param name="url">The file's address; its signature is at the same address plus ".sig".</param>
    /// <param name="dest">The local file below the outer resource root; the signature goes next to it.</param>
    /// <param name="key">The name the download reports.</param>
    /// <param name="maxLength">The largest file (and signature) taken; 0 for no bound.</param>
    public SignedDownload(string url, string dest, string key, long maxLength = 0)
    {
        _url = url;
        _dest = dest;
        Key = key;
        _maxLength = maxLength;
        Signed = UpdateSigning.IsKeySet;
    }

    public string Key { get; }

    /// <summary>Whether a signature is fetched too; decided when the download is made.</summary>
    public bool Signed { get; }

    /// <summary>The part that failed, or the last one: the file's key, or that key plus ".sig".</summary>
    public string CurrentKey { get; private set; } = "";

    /// <summary>Whether the part running or ended last is the signature.</summary>
    public bool AtSignature { get; private set; }

    /// <summary>Called once: true when the file (and its signature when <see cref="Signed"/>) arrived.</summary>
    public Action<bool>? Done { get; set; }

    public void Start() => Fetch(_url, _dest, Key, () =>
    {
        if (Signed) FetchSignature();
        else Done?.Invoke(true);
    });

    /// <summary>Resumes the part under way after an interruption.</summary>
    public void Continue() => _current?.Continue();

    private void FetchSignature()
    {
        AtSignature = true;
        var dest = _dest + UpdateSigning.SignatureSuffix;
        // a stale copy of the announced length would be taken as the new one
        try
        {
            var path = Common.PathCombine(Common.GetAssetsOutterPath(true, false), dest);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CurrentKey = Key + UpdateSigning.SignatureSuffix;
            LogManager.GetInstance().LogError("cannot remove the old " + dest + ": " + e.Message);
            Done?.Invoke(false);
            return;
        }
        Fetch(_url + UpdateSigning.SignatureSuffix, dest, Key + UpdateSigning.SignatureSuffix, () => Done?.Invoke(true));
    }

    private void Fetch(string url, string dest, string key, Action next)
    {
        CurrentKey = key;
        var dl = _current = new HttpDownload(url, dest, key) { MaxLength = _maxLength };
        dl.mOnResult = (ok, _) =>
        {
            if (ok) next();
            else Done?.Invoke(false);
        };
        dl.Start();
    }
}
