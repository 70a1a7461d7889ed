/*
 * Runs HttpDownload against the fixture's server, or through a HostileProxy in front of it, and
 * checks the callbacks, the requested ranges and the bytes on disk. Hook makes a download append
 * its callbacks to one event list, and RunToResult starts or continues it and pumps frames until
 * exactly one new result is there. Tests that need tight time limits set static fields of
 * HttpDownload, which Dispose puts back after each test.
 */
using System.Diagnostics;
using VornGameFrame;
using static Game.Tests.Resources.HostileProxy;

namespace Game.Tests.Resources;

/// <summary>
/// Shares its collection with HotUpdateTests, so neither class runs while the other has changed the
/// static limits.
/// </summary>
[Collection("game")]
public sealed class HttpDownloadTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    /// <summary>
    /// Callbacks in the order they came, such as "progress 6/6" and "result True k". Tests read the
    /// outcome from the last entry.
    /// </summary>
    private readonly List<string> _events = new();
    private HostileProxy? _proxy;

    public void Dispose()
    {
        HttpDownload.DeadlineGrace = TimeSpan.FromSeconds(60);
        HttpDownload.MinBytesPerSecond = 8192;
        HttpDownload.TimeoutMs = 10000;
        // The proxy stops before the server it forwards to. It is null in tests that talk to the
        // server directly.
        _proxy?.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The destination is relative to the outer root, and the key "k" comes back in each result.
    /// </summary>
    private HttpDownload Make(string remote, string dest) => Hook(new HttpDownload(_f.Url(remote), dest, "k"));

    private HttpDownload Hook(HttpDownload dl)
    {
        dl.mOnResult = (ok, key) => _events.Add("result " + ok + " " + key);
        dl.mOnProgress = (cur, total, _) => _events.Add("progress " + cur + "/" + total);
        return dl;
    }

    private int Results => _events.Count(e => e.StartsWith("result", StringComparison.Ordinal));

    private void RunToResult(Action start)
    {
        // Counting from the present number lets a test run the same download twice, with Start and
        // then Continue.
        int before = Results;
        start();
        _f.PumpUntil(() => Results > before, "download result");
        // Spare frames in which a second result would show up.
        _f.PumpFrames(5);
        Assert.Equal(before + 1, Results);
    }

    private string Local(string dest) => Path.Combine(_f.Outer, dest);

    /// <summary>
    /// The Range header of each GET, or an empty string where none was sent. Length queries are not
    /// included.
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
        RunToResult(dl.Start);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal(data, File.ReadAllBytes(Local("temp/a.zip")));
        Assert.Contains(_events, e => e.StartsWith("progress", StringComparison.Ordinal));
        // Success leaves the status at Processing. Failed is the value that tells an end apart, so
        // do not wait on the status for success.
        Assert.Equal(HttpDownload.DownloadStatus.Processing, dl.mCurStat);
    }

    [Fact]
    public void LocalFileOfTheRemoteLengthIsTakenWithoutGet()
    {
        _f.Serve("a.bin", "abcdef");
        // Same length, other content: the file is accepted by its length alone, and a caller who
        // needs the right bytes has to check them.
        UpdateFixture.Write(_f.Outer, "a.bin", "zzzzzz");
        var dl = Make("a.bin", "a.bin");
        RunToResult(dl.Start);
        Assert.Equal(new[] { "progress 6/6", "result True k" }, _events);
        Assert.Empty(Gets());
    }

    [Fact]
    public void EmptyRemoteFileWithNoLocalFileIsCompleteAtOnce()
    {
        // A missing local file counts as length zero, which equals the remote length. The download
        // succeeds without a GET and without creating the file.
        _f.Serve("e.bin", "");
        var dl = Make("e.bin", "sub/e.bin");
        RunToResult(dl.Start);
        Assert.Equal("result True k", _events[^1]);
        Assert.False(File.Exists(Local("sub/e.bin")));
    }

    [Fact]
    public void LongerLocalFileIsReplaced()
    {
        _f.Serve("a.bin", "new");
        // Sixteen bytes against three on the server. There is nothing to resume, so the request
        // starts at zero and the old tail must not survive.
        UpdateFixture.Write(_f.Outer, "a.bin", "older and longer");
        var dl = Make("a.bin", "a.bin");
        RunToResult(dl.Start);
        Assert.Equal("new", File.ReadAllText(Local("a.bin")));
        Assert.Equal(new[] { "bytes=0-" }, Gets());
    }

    [Fact]
    public void MissingRemoteFileFailsWithTheFailureLine()
    {
        var dl = Make("nothing.zip", "temp/n.zip");
        RunToResult(dl.Start);
        Assert.Equal("result False k", _events[^1]);
        Assert.Equal(HttpDownload.DownloadStatus.Failed, dl.mCurStat);
        Assert.Contains(_f.ErrorLines(), l => l.EndsWith("Request " + _f.Url("nothing.zip") + ", StatusCode = NotFound, Error = , Desc = Not Found", StringComparison.Ordinal));
    }

    [Fact]
    public void RefusedConnectionFailsWithStatusZero()
    {
        // Read before the server is disposed, which leaves a port where nothing listens.
        var port = _f.Server.Port;
        _f.Server.Dispose();
        var dl = new HttpDownload("http://127.0.0.1:" + port + "/x", "x", "k");
        dl.mOnResult = (ok, _) => _events.Add("result " + ok);
        RunToResult(dl.Start);
        Assert.Equal("result False", _events[^1]);
        // No HTTP answer arrived, so the status is reported as 0, unlike the NotFound of a server
        // that replies.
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
        RunToResult(dl.Start);
        Assert.Equal("result False k", _events[^1]);
        // How much arrived before the cut may vary, so the test takes the real length and expects
        // the next range to start there.
        Assert.True(dl.mCurLength is > 0 and < 500_000);
        long had = dl.mCurLength;

        _f.Server.CutAfter = null;
        _f.Server.IgnoreRanges = ignoreRanges;
        RunToResult(dl.Continue);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal("bytes=" + had + "-", Gets()[^1]);
        // If the 200 answer were appended instead of starting the file over, it would hold more
        // than 500,000 bytes.
        Assert.Equal(data, File.ReadAllBytes(Local("temp/big.zip")));
    }

    /// <summary>
    /// Without ResumePartialFile a leftover is not trusted, as nothing here shows it belongs to the
    /// same file.
    /// </summary>
    [Theory]
    [InlineData(false, "bytes=0-")]     // a shorter file is replaced
    [InlineData(true, "bytes=40000-")]  // unless the caller checks the whole file afterwards
    public void ShorterFileOfAnEarlierRunIsReplacedOrResumed(bool resume, string range)
    {
        var data = UpdateFixture.Bytes(100_000, 3);
        _f.Serve("r.zip", data);
        Directory.CreateDirectory(Path.Combine(_f.Outer, "temp"));
        File.WriteAllBytes(Local("temp/r.zip"), data[..40_000]);
        var dl = Make("r.zip", "temp/r.zip");
        dl.ResumePartialFile = resume;
        RunToResult(dl.Start);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal(new[] { range }, Gets());
        // ResumedFrom tells the caller that old bytes are part of the file: 40,000 when resumed, 0
        // when it was fetched whole.
        Assert.Equal(resume ? 40_000 : 0, dl.ResumedFrom);
        Assert.Equal(data, File.ReadAllBytes(Local("temp/r.zip")));
    }

    [Fact]
    public void ContinueAfterTheFileChangedOnTheServerTakesTheNewFileWhole()
    {
        var path = _f.Serve("c.zip", UpdateFixture.Bytes(300_000, 1));
        _f.Server.CutAfter = _ => 100_000;
        var dl = Make("c.zip", "temp/c.zip");
        RunToResult(dl.Start);
        Assert.Equal("result False k", _events[^1]);

        var fresh = UpdateFixture.Bytes(300_000, 2);
        File.WriteAllBytes(path, fresh);
        // The new file has the same length, so its date is moved a minute ahead to make the change
        // visible to the server.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        _f.Server.CutAfter = null;
        RunToResult(dl.Continue);
        Assert.Equal("result True k", _events[^1]);
        // If-Range makes the server send the rest for an unchanged file and the whole file
        // otherwise. Without it the old head would be joined to the new tail.
        Assert.NotNull(_f.Server.Requests.Last(r => r.Method == "GET").IfRange);
        Assert.Equal(fresh, File.ReadAllBytes(Local("temp/c.zip")));
    }

    /// <summary>
    /// Each row gives the reason, the fault, the method it hits, whether the server sends whole
    /// chunked bodies, and a part of the error. The proxy shifts a length by 100, so for 50,000
    /// bytes a HEAD may state 49,900 or 50,100. In the last row the chunked body has no length to
    /// compare, so the excess shows up while reading.
    /// </summary>
    public static TheoryData<string, Fault, string, bool, string> Hostile => new()
    {
        { "trickle", Fault.Trickle, "GET", false, "too slow" },
        { "stall", Fault.Stall, "GET", false, "timed out" },
        { "reset", Fault.Reset, "GET", false, "StatusCode = 0" },
        { "length query says less", Fault.ShorterLength, "HEAD", false, "not the rest of the same file" },
        { "length query says more", Fault.LongerLength, "HEAD", false, "not the rest of the same file" },
        { "body says less", Fault.ShorterLength, "GET", false, "body ended at" },
        { "body says more", Fault.LongerLength, "GET", false, "StatusCode = 0" },
        { "lengthless body brings more", Fault.ShorterLength, "HEAD", true, "brings more than" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileServerEndsTheDownloadWithOneFailureInBoundedTime(string because, Fault fault, string method, bool wholeAndChunked, string error)
    {
        HttpDownload.DeadlineGrace = TimeSpan.FromSeconds(0.5);
        HttpDownload.MinBytesPerSecond = 2000;
        // Ends the stalled connection, which would otherwise stay open without sending anything.
        HttpDownload.TimeoutMs = 1000;
        _f.Server.Chunked = _f.Server.IgnoreRanges = wholeAndChunked;
        _proxy = new HostileProxy(_f.Server.Port) { FaultFor = (m, _) => m == method ? fault : Fault.None };
        _f.Serve("h.zip", UpdateFixture.Bytes(50_000));
        var dl = Hook(new HttpDownload("http://" + _proxy.HostAndPort + "/h.zip", "temp/h.zip", "k"));
        var sw = Stopwatch.StartNew();
        RunToResult(dl.Start);
        // Without a deadline the trickle of 49,000 bytes at 50 ms each would take over 40 minutes.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(8), because + ": took " + sw.Elapsed);
        Assert.Equal("result False k", _events[^1]);
        Assert.Contains(error, Assert.Single(_f.ErrorLines()));
        // Whatever the server sent, no more than the expected length may reach the disk.
        Assert.True(HttpDownload.GetFileSize(Local("temp/h.zip")) <= dl.mTotalLength, because);
    }

    [Fact]
    public void ResetMidBodyIsContinuedToTheRightBytes()
    {
        var data = UpdateFixture.Bytes(200_000, 5);
        _f.Serve("r.zip", data);
        _proxy = new HostileProxy(_f.Server.Port) { After = 70_000, FaultFor = (m, _) => m == "GET" ? Fault.Reset : Fault.None };
        var dl = Hook(new HttpDownload("http://" + _proxy.HostAndPort + "/r.zip", "temp/r.zip", "k"));
        RunToResult(dl.Start);
        Assert.Equal("result False k", _events[^1]);
        // The proxy asks FaultFor anew for each request, so the same address behaves from here on.
        _proxy.FaultFor = (_, _) => Fault.None;
        RunToResult(dl.Continue);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal(data, File.ReadAllBytes(Local("temp/r.zip")));
    }

    /// <summary>Writes fail from the given block on, as on a full disk.</summary>
    private sealed class FullDisk(string url, string dest, int failAt) : HttpDownload(url, dest, "k")
    {
        private int _blocks;
        public override void WriteFile(byte[] data)
        {
            // Throws before the base call, so the failing block is not written. With failAt 3, two
            // blocks are on disk by then.
            if (++_blocks >= failAt) throw new IOException("No space left on device");
            base.WriteFile(data);
        }
    }

    [Fact]
    public void FailedWriteDeletesThePartialFileLogsOnceAndTheNextRunWorks()
    {
        var data = UpdateFixture.Bytes(400_000, 9);
        _f.Serve("f.zip", data);
        var dl = Hook(new FullDisk(_f.Url("f.zip"), "temp/f.zip", failAt: 3));
        RunToResult(dl.Start);
        Assert.Equal("result False k", _events[^1]);
        // A failed write removes the partial file and resets the length, whereas a cut connection
        // keeps both for Continue.
        Assert.False(File.Exists(Local("temp/f.zip")));
        Assert.Equal(0, dl.mCurLength);
        Assert.Contains("No space left on device", Assert.Single(_f.ErrorLines()));

        var again = Make("f.zip", "temp/f.zip");
        RunToResult(again.Start);
        Assert.Equal("result True k", _events[^1]);
        Assert.Equal(data, File.ReadAllBytes(Local("temp/f.zip")));
    }

    [Fact]
    public void LastBlockReportsOnlyTheResult()
    {
        var data = UpdateFixture.Bytes(200_000);
        _f.Serve("p.zip", data);
        var dl = Make("p.zip", "p.zip");
        RunToResult(dl.Start);
        Assert.Equal("result True k", _events[^1]);
        // The final block is announced by the result alone. A file that is already complete does
        // report its full progress, as the test with 6/6 shows.
        Assert.DoesNotContain("progress 200000/200000", _events);
        Assert.StartsWith("progress ", _events[^2]);
    }

    [Fact]
    public void FileAboveTheBoundIsNotFetched()
    {
        _f.Serve("l.txt", new string('x', 5000));
        var dl = Make("l.txt", "l.txt");
        // The length query states 5000 bytes, above the bound of 4096, so the download fails
        // before any GET.
        dl.MaxLength = 4096;
        RunToResult(dl.Start);
        Assert.Equal("result False k", _events[^1]);
        Assert.Equal(HttpDownload.DownloadStatus.Failed, dl.mCurStat);
        Assert.Empty(Gets());
    }

    /// <summary>
    /// Parent steps with either separator, also behind a harmless first folder, and absolute paths
    /// in Unix and drive-letter form.
    /// </summary>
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
        // Called without RunToResult, because the refusal has to be reported before Start returns.
        dl.Start();
        Assert.Equal(new[] { "result False k" }, _events);
        Assert.Equal(HttpDownload.DownloadStatus.Failed, dl.mCurStat);
        // Gives a request that was started by mistake time to reach the server. The check below
        // covers length queries as well as GETs.
        _f.PumpFrames(3);
        Assert.Empty(_f.Server.Requests);
    }
}
