/*
 * Runs HttpDownload against the fixture's local HTTP server and checks what it reports, requests
 * and leaves on disk. A typical test serves remote bytes, may put a local file in place, builds
 * the download with Make and hands Start or Continue to RunToResult, which pumps frames until a
 * result arrives. The callbacks write to the shared _events list, so assertions read the order of
 * progress and results from there, the ranges from the server's request log and the bytes from the
 * fixture's outer folder.
 */
using VornGameFrame;

namespace Game.Tests.Update;

[Collection("game")]
public sealed class HttpDownloadTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    private readonly List<string> _events = new();

    public void Dispose() => _f.Dispose();

    private HttpDownload Make(string remote, string dest)
    {
        var dl = new HttpDownload(_f.Url(remote), dest, "k");
        dl.mOnResult = (ok, key) => _events.Add("result " + ok + " " + key);
        dl.mOnProgress = (cur, total, _) => _events.Add("progress " + cur + "/" + total);
        return dl;
    }

    private int Results => _events.Count(e => e.StartsWith("result", StringComparison.Ordinal));

    /// <summary>
    /// The count is taken before start runs because a result may be raised inside the call itself.
    /// The five frames pumped after the first result give a second one time to appear, which the
    /// final equality would then catch.
    /// </summary>
    private void RunToResult(HttpDownload dl, Action start)
    {
        int before = Results;
        start();
        _f.PumpUntil(() => Results > before, "download result");
        _f.PumpFrames(5);
        Assert.Equal(before + 1, Results);
    }

    private string Local(string dest) => Path.Combine(_f.Outer, dest);

    /// <summary>
    /// Requests of other methods are left out. A GET without a Range header becomes an empty
    /// string, so it still counts in the comparisons below.
    /// </summary>
    private string[] Gets() => _f.Server.Requests.Where(r => r.Method == "GET").Select(r => r.Range ?? "").ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FetchesTheWholeFileWithExactlyOneResult(bool chunked)
    {
        _f.Server.Chunked = chunked;
        var data = UpdateFixture.Bytes(300_000);
        _f.Serve("p/a.zip", data);
        var dl = Make("p/a.zip", "temp/a.zip");
        RunToResult(dl, dl.Start);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal(data, File.ReadAllBytes(Local("temp/a.zip")));
        Assert.Contains(_events, e => e.StartsWith("progress", StringComparison.Ordinal));
        // Success does not move the status on to a finished value; the result callback is what
        // tells completion.
        Assert.Equal(HttpDownload.DownloadStatus.Processing, dl.mCurStat);
    }

    [Fact]
    public void LocalFileOfTheRemoteLengthIsTakenWithoutGet()
    {
        _f.Serve("a.bin", "abcdef");
        // Same length as the remote file, six bytes, but different content: only the length
        // decides that the file is taken as it is.
        UpdateFixture.Write(_f.Outer, "a.bin", "zzzzzz");
        var dl = Make("a.bin", "a.bin");
        RunToResult(dl, dl.Start);
        Assert.Equal(new[] { "progress 6/6", "result True k" }, _events);
        Assert.Empty(Gets());
    }

    [Fact]
    public void EmptyRemoteFileWithNoLocalFileIsCompleteAtOnce()
    {
        _f.Serve("e.bin", "");
        var dl = Make("e.bin", "sub/e.bin");
        RunToResult(dl, dl.Start);
        Assert.Equal("result True k", _events[^1]);
        // Zero bytes are already complete, so success here does not mean that a file exists at the
        // destination.
        Assert.False(File.Exists(Local("sub/e.bin")));
    }

    [Fact]
    public void LongerLocalFileIsReplaced()
    {
        _f.Serve("a.bin", "new");
        // 16 local bytes against 3 remote ones cannot be a partial copy, so the request starts at
        // byte 0 and not at 16.
        UpdateFixture.Write(_f.Outer, "a.bin", "older and longer");
        var dl = Make("a.bin", "a.bin");
        RunToResult(dl, dl.Start);
        Assert.Equal("new", File.ReadAllText(Local("a.bin")));
        Assert.Equal(new[] { "bytes=0-" }, Gets());
    }

    [Fact]
    public void MissingRemoteFileFailsWithTheFailureLine()
    {
        var dl = Make("nothing.zip", "temp/n.zip");
        RunToResult(dl, dl.Start);
        Assert.Equal("result False k", _events[^1]);
        Assert.Equal(HttpDownload.DownloadStatus.Failed, dl.mCurStat);
        Assert.Contains(_f.ErrorLines(), l => l.EndsWith("Request " + _f.Url("nothing.zip") + ", StatusCode = NotFound, Error = , Desc = Not Found", StringComparison.Ordinal));
    }

    [Fact]
    public void RefusedConnectionFailsWithStatusZero()
    {
        // Read while the server is still up; after Dispose nothing listens on that port and the
        // connection is refused.
        var port = _f.Server.Port;
        _f.Server.Dispose();
        var dl = new HttpDownload("http://127.0.0.1:" + port + "/x", "x", "k");
        dl.mOnResult = (ok, _) => _events.Add("result " + ok);
        RunToResult(dl, dl.Start);
        Assert.Equal("result False", _events[^1]);
        Assert.Contains(_f.ErrorLines(), l => l.Contains("StatusCode = 0, Error = ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)] // server honours the range: the rest is appended
    [InlineData(true)]  // server answers 200 with the whole file: the file starts over
    public void CutDownloadContinuesToTheRightBytes(bool ignoreRanges)
    {
        var data = UpdateFixture.Bytes(500_000, 7);
        _f.Serve("big.zip", data);
        _f.Server.CutAfter = _ => 200_000;
        var dl = Make("big.zip", "temp/big.zip");
        RunToResult(dl, dl.Start);
        Assert.Equal("result False k", _events[^1]);
        // Only a range is checked, since how many of the 200,000 sent bytes were taken in before
        // the cut is not fixed.
        Assert.True(dl.mCurLength is > 0 and < 500_000);
        // Kept now because Continue moves mCurLength on, while the range request must start at the
        // length held before it.
        long had = dl.mCurLength;

        _f.Server.CutAfter = null;
        _f.Server.IgnoreRanges = ignoreRanges;
        RunToResult(dl, dl.Continue);
        Assert.Equal("result True k", _events[^1]);
        // The request is the same in both cases. Only the server's answer differs, and appending a
        // whole-file answer to the bytes already held would break the comparison below.
        Assert.Equal("bytes=" + had + "-", Gets()[^1]);
        Assert.Equal(data, File.ReadAllBytes(Local("temp/big.zip")));
    }

    [Fact]
    public void PartialFileOfAnEarlierRunIsResumed()
    {
        var data = UpdateFixture.Bytes(100_000, 3);
        _f.Serve("r.zip", data);
        Directory.CreateDirectory(Path.Combine(_f.Outer, "temp"));
        File.WriteAllBytes(Local("temp/r.zip"), data[..40_000]);
        var dl = Make("r.zip", "temp/r.zip");
        RunToResult(dl, dl.Start);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal(new[] { "bytes=40000-" }, Gets());
        Assert.Equal(data, File.ReadAllBytes(Local("temp/r.zip")));
    }

    [Theory]
    [InlineData("../escape.zip")]
    [InlineData("temp/../../escape.zip")]
    [InlineData("temp\\..\\..\\escape.zip")]
    [InlineData("/tmp/escape.zip")]
    [InlineData("C:/escape.zip")]
    public void DestinationOutsideTheRootIsRefusedWithoutRequest(string dest)
    {
        _f.Serve("a.zip", "abc");
        var dl = Make("a.zip", dest);
        // Started without RunToResult: the refusal has to arrive inside Start, before a frame is
        // pumped.
        dl.Start();
        Assert.Equal(new[] { "result False k" }, _events);
        Assert.Equal(HttpDownload.DownloadStatus.Failed, dl.mCurStat);
        _f.PumpFrames(3);
        // Looks at the whole request log and not just Gets, so a request of another method would
        // fail the test too.
        Assert.Empty(_f.Server.Requests);
    }
}
