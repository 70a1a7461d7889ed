using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Fetches one remote file into the outer resource root: a HEAD for the length, then a streamed,
/// ranged GET appended to the local file. Every callback and every file write happen on the main
/// thread; a run ends with exactly one result. A body must keep to an overall deadline (a grace
/// time plus a minimum rate) and may not bring more bytes than the length query announced.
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

    // the answer and per-read time-out; tests shorten it
    internal static int TimeoutMs { get; set; } = 10000;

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

    /// <summary>The grace time of a body's deadline: a body of n bytes must be in by this plus n / <see cref="MinBytesPerSecond"/>.</summary>
    public static TimeSpan DeadlineGrace { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The slowest rate a body may keep past <see cref="DeadlineGrace"/>.</summary>
    public static long MinBytesPerSecond { get; set; } = 8192;

    /// <summary>The largest remote file this download takes; 0 for no bound.</summary>
    public long MaxLength { get; set; }

    /// <summary>
    /// Resume a shorter local file from an earlier run instead of replacing it. Only for callers
    /// that check the whole file afterwards (the hot update's MD5), since nothing proves that
    /// the bytes already there belong to the file the server has now.
    /// </summary>
    public bool ResumePartialFile { get; set; }

    /// <summary>The bytes of an earlier run's file that this run kept and appended to; 0 for a fresh file.</summary>
    public long ResumedFrom { get; private set; }

    private readonly string _relativeDest;
    private readonly string _root;
    // the answers are handled on the main thread of the engine the download was made in
    private readonly MainThreadQueue _main;
    private Run? _run;
    // what the length query said identifies the file (a strong ETag, else Last-Modified), for If-Range
    private string? _validator;

    public HttpDownload(string url, string dest, string key)
    {
        mUrl = url;
        mKey = key;
        _relativeDest = dest;
        _root = Common.GetAssetsOutterPath(true, false);
        _main = EngineContext.Current.MainThread;
        mDest = Common.PathCombine(_root, dest);
        mCurStat = DownloadStatus.None;
        mCurLength = 0;
    }

    private static LogManager Log => LogManager.GetInstance();

    public void Start()
    {
        CloseFile();
        if (SafePath.Resolve(_root, _relativeDest) is null)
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
        HttpTransport.Send(_main, HttpMethod.Head, mUrl, null, TimeoutMs, answer => run.OnLength(answer));
    }

    public void StartDownload()
    {
        var run = _run = new Run(this);
        var headers = new Dictionary<string, string> { ["range"] = "bytes=" + mCurLength.ToString(CultureInfo.InvariantCulture) + "-" };
        // a changed file comes whole with 200 instead of its tail being appended to the old bytes
        if (mCurLength > 0 && _validator is not null) headers["if-range"] = _validator;
        run.Handle = HttpTransport.GetStream(_main, mUrl, headers, TimeoutMs, TimeoutMs, run);
    }

    public virtual void WriteFile(byte[] data)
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

    private static string FailureLine(string url, HttpAnswer a) => FailureLine(url, a.StatusCode, a.Error, a.ReasonPhrase);

    private static string FailureLine(string url, int status, string error, string desc)
        => "Request " + url + ", StatusCode = " + ((HttpStatusCode)status).ToString() + ", Error = " + error + ", Desc = " + desc;

    /// <summary>Deletes the local file after a failed write, so that a full disk is not kept full by it.</summary>
    private void DropFile()
    {
        CloseFile();
        try { if (File.Exists(mDest)) File.Delete(mDest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next run replaces it */ }
        mCurLength = 0;
    }

    private static string? Validator(HttpAnswer a)
    {
        var etag = a.GetHeader("etag");
        if (etag is not null && !etag.StartsWith("W/", StringComparison.Ordinal)) return etag;
        return a.GetHeader("last-modified");
    }

    /// <summary>One request of this download; answers of a superseded run are dropped.</summary>
    private sealed class Run : IHttpStreamReceiver
    {
        private readonly HttpDownload _d;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private long _received;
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
            if (d.MaxLength > 0 && total > d.MaxLength)
            {
                d.mCurStat = DownloadStatus.Failed;
                Fail(FailureLine(d.mUrl, 0, "the file has " + total + " bytes, more than the " + d.MaxLength + " taken", a.ReasonPhrase));
                return;
            }
            d.mTotalLength = total;
            d._validator = Validator(a);
            d.mCurStat = DownloadStatus.Processing;
            d.ResumedFrom = 0;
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
            if (d.ResumePartialFile && size > 0 && size < total)
            {
                // a cut earlier download: ask only for the rest; the caller checks the whole file
                d.mCurLength = size;
                d.ResumedFrom = size;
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
                var (start, total) = ContentRange(a.GetHeader("content-range"));
                if (start != d.mCurLength || total != d.mTotalLength)
                    Fail(FailureLine(d.mUrl, 0, "the range answer is not the rest of the same file: " + a.GetHeader("content-range"), a.ReasonPhrase));
                return;
            }
            // a whole file must have the length the query announced
            if (long.TryParse(a.GetHeader("content-length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) && length != d.mTotalLength)
            {
                Fail(FailureLine(d.mUrl, 0, "the answer has " + length + " bytes, the length query said " + d.mTotalLength, a.ReasonPhrase));
                return;
            }
            if (d.mCurLength > 0)
            {
                // the server ignored the range, or the file changed: start the file over
                d.ResumedFrom = 0;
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
            if (d.mCurLength + data.Length > d.mTotalLength)
            {
                Fail(FailureLine(d.mUrl, 0, "the body brings more than the " + d.mTotalLength + " bytes announced", ""));
                return;
            }
            _received += data.Length;
            // a trickle passes every per-read time-out; the deadline grows with what has arrived
            double allowed = DeadlineGrace.TotalSeconds + (double)_received / Math.Max(1, MinBytesPerSecond);
            if (_clock.Elapsed.TotalSeconds > allowed && d.mCurLength + data.Length < d.mTotalLength)
            {
                Fail(FailureLine(d.mUrl, 0, "too slow: " + _received + " bytes in " + _clock.Elapsed.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s", ""));
                return;
            }
            try { d.WriteFile(data); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a full disk or a read-only folder: the partial file goes, so the next start is not stuck on it
                d.DropFile();
                Fail("Request " + d.mUrl + ", cannot write " + d.mDest + ": " + e.Message);
                return;
            }
            // the last block reports only the result
            if (d.mCurLength < d.mTotalLength) d.mOnProgress?.Invoke(d.mCurLength, d.mTotalLength, d.mKey);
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

        /// <summary>Start and whole length of "bytes 100-199/200"; -1 for what is missing or not understood.</summary>
        private static (long Start, long Total) ContentRange(string? contentRange)
        {
            if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return (-1, -1);
            var rest = contentRange.AsSpan(6).Trim();
            int dash = rest.IndexOf('-'), slash = rest.IndexOf('/');
            if (dash <= 0 || slash < dash) return (-1, -1);
            long start = long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
            long total = long.TryParse(rest[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : -1;
            return (start, total);
        }
    }
}
