using System.Globalization;
using System.Net;

namespace VornGameFrame;

/// <summary>
/// Fetches one remote file into the outer resource root: a HEAD for the length, then a streamed,
/// ranged GET appended to the local file. A partial local file is resumed. Every callback and
/// every file write happen on the main thread; a run ends with exactly one result.
/// </summary>
public class HttpDownload
{
    public enum DownloadStatus
    {
        None = 0,
        GetLength = 1,
        Processing = 2,
        Finished = 3,
        Failed = 4,
    }

    public delegate void OnResult(bool success, string key);
    public delegate void OnProgress(long current, long total, string key);

    private const int TimeoutMs = 10000;

    public DownloadStatus mCurStat;
    public static HttpClient mHttpClient => HttpTransport.Client;
    public string mUrl;
    public string mKey;
    public string mDest;
    // 64-bit: expansion-sized packs pass 2 GiB
    public long mTotalLength;
    public long mCurLength;
    public OnResult? mOnResult;
    public OnProgress? mOnProgress;
    public FileStream? mFileStream;

    private readonly string _relativeDest;
    private Run? _run;

    public HttpDownload(string url, string dest, string key)
    {
        mUrl = url;
        mKey = key;
        _relativeDest = dest;
        mDest = Common.PathCombine(Common.GetAssetsOutterPath(true, false), dest);
        mCurStat = DownloadStatus.None;
        mCurLength = 0;
    }

    private static LogManager Log => LogManager.GetInstance();

    public void Start()
    {
        CloseFile();
        if (SafePath.Resolve(Common.GetAssetsOutterPath(true, false), _relativeDest) is null)
        {
            Log.LogError("Request " + mUrl + ", refused local file outside the resource root: " + _relativeDest);
            mCurStat = DownloadStatus.Failed;
            mOnResult?.Invoke(false, mKey);
            return;
        }
        GetContentLength();
    }

    public void Continue()
    {
        if (mCurStat == DownloadStatus.Failed || mCurStat == DownloadStatus.None) { Start(); return; }
        StartDownload();
    }

    public void GetContentLength()
    {
        mCurStat = DownloadStatus.GetLength;
        var run = _run = new Run(this);
        HttpTransport.Send(HttpMethod.Head, mUrl, null, TimeoutMs, answer => run.OnLength(answer));
    }

    public void StartDownload()
    {
        var run = _run = new Run(this);
        var headers = new Dictionary<string, string> { ["range"] = "bytes=" + mCurLength.ToString(CultureInfo.InvariantCulture) + "-" };
        run.Handle = HttpTransport.GetStream(mUrl, headers, TimeoutMs, TimeoutMs, run);
    }

    public void WriteFile(byte[] data)
    {
        if (mCurLength == 0 && !IsFileExist(mDest)) CreateDirRecursive(mDest);
        if (mFileStream is null)
        {
            mFileStream = new FileStream(mDest, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            mFileStream.Seek(0, SeekOrigin.End);
        }
        mFileStream.Write(data, 0, data.Length);
        mFileStream.Flush();
        mCurLength += data.Length;
    }

    public static long GetFileSize(string path)
    {
        if (!File.Exists(path)) return 0;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return fs.Length;
    }

    public static void CreateDirRecursive(string path) => Common.CreateDirRecursive(path);

    public static bool IsFileExist(string path) => File.Exists(path);

    private void CloseFile()
    {
        mFileStream?.Dispose();
        mFileStream = null;
    }

    private static string FailureLine(string url, HttpAnswer a)
        => "Request " + url + ", StatusCode = " + ((HttpStatusCode)a.StatusCode).ToString()
           + ", Error = " + a.Error + ", Desc = " + a.ReasonPhrase;

    /// <summary>One request of this download; answers of a superseded run are dropped.</summary>
    private sealed class Run : IHttpStreamReceiver
    {
        private readonly HttpDownload _d;
        private bool _done;
        public HttpTransport.StreamHandle? Handle;

        public Run(HttpDownload d) { _d = d; }

        private bool Current => !_done && ReferenceEquals(_d._run, this);

        private void Finish(bool ok)
        {
            _done = true;
            Handle?.Cancel();
            _d.CloseFile();
            _d.mOnResult?.Invoke(ok, _d.mKey);
        }

        private void Fail(string line)
        {
            Log.LogError(line);
            Finish(false);
        }

        public void OnLength(HttpAnswer? a)
        {
            if (!Current) return;
            var d = _d;
            if (a is null)
            {
                d.mCurStat = DownloadStatus.Failed;
                Fail("Request " + d.mUrl + ", resp = null");
                return;
            }
            if (!a.IsSuccess)
            {
                d.mCurStat = DownloadStatus.Failed;
                Fail(FailureLine(d.mUrl, a));
                return;
            }
            if (!long.TryParse(a.GetHeader("content-length"), NumberStyles.None, CultureInfo.InvariantCulture, out var total))
            {
                d.mCurStat = DownloadStatus.Failed;
                Fail("Request " + d.mUrl + ", no content-length in the answer");
                return;
            }
            d.mTotalLength = total;
            d.mCurStat = DownloadStatus.Processing;
            long size;
            try { size = GetFileSize(d.mDest); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("Request " + d.mUrl + ", cannot read " + d.mDest + ": " + e.Message);
                return;
            }
            if (size == total)
            {
                _done = true;
                d.mCurLength = size;
                d.mOnProgress?.Invoke(size, size, d.mKey);
                d.mOnResult?.Invoke(true, d.mKey);
                return;
            }
            _done = true;
            if (size > 0 && size < total)
            {
                // a cut earlier download: ask only for the rest; callers verify the whole file
                d.mCurLength = size;
            }
            else
            {
                try { if (File.Exists(d.mDest)) File.Delete(d.mDest); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _done = false;
                    Fail("Request " + d.mUrl + ", cannot replace " + d.mDest + ": " + e.Message);
                    return;
                }
                d.mCurLength = 0;
            }
            d.StartDownload();
        }

        public void OnHead(HttpAnswer a)
        {
            if (!Current) return;
            var d = _d;
            if (!a.IsSuccess) { Fail(FailureLine(d.mUrl, a)); return; }
            if (a.StatusCode == (int)HttpStatusCode.PartialContent)
            {
                if (RangeStart(a.GetHeader("content-range")) != d.mCurLength)
                {
                    Fail("Request " + d.mUrl + ", range answer does not start at " + d.mCurLength
                         + ": " + a.GetHeader("content-range"));
                    return;
                }
            }
            else if (d.mCurLength > 0)
            {
                // the server ignored the range and sends the whole file: start the file over
                try
                {
                    d.CloseFile();
                    if (File.Exists(d.mDest)) File.Delete(d.mDest);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail("Request " + d.mUrl + ", cannot restart " + d.mDest + ": " + e.Message);
                    return;
                }
                d.mCurLength = 0;
            }
        }

        public void OnBlock(byte[] data)
        {
            if (!Current) return;
            var d = _d;
            try { d.WriteFile(data); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("Request " + d.mUrl + ", cannot write " + d.mDest + ": " + e.Message);
                return;
            }
            d.mOnProgress?.Invoke(d.mCurLength, d.mTotalLength, d.mKey);
        }

        public void OnEnd(HttpAnswer? failure)
        {
            if (!Current) return;
            var d = _d;
            if (failure is not null) { Fail(FailureLine(d.mUrl, failure)); return; }
            // success only when the body has ended and holds the whole file
            if (d.mCurLength != d.mTotalLength)
            {
                Fail("Request " + d.mUrl + ", body ended at " + d.mCurLength + " of " + d.mTotalLength + " bytes");
                return;
            }
            if (d.mCurLength == 0 && !File.Exists(d.mDest))
            {
                try { CreateDirRecursive(d.mDest); File.Create(d.mDest).Dispose(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail("Request " + d.mUrl + ", cannot write " + d.mDest + ": " + e.Message);
                    return;
                }
            }
            Finish(true);
        }

        private static long RangeStart(string? contentRange)
        {
            // "bytes 100-199/200"
            if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
            var rest = contentRange.AsSpan(6).Trim();
            int dash = rest.IndexOf('-');
            if (dash <= 0) return -1;
            return long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
        }
    }
}
