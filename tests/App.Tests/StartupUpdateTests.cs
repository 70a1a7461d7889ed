/*
 * Runs the start-up headless against local services in the test's own data folder, and checks how
 * updates reach the resources the game loads. The constructor starts the services, builds the
 * first scene and creates the host; a test then lays its starting state on disk before its first
 * RunUntil call, the one place that advances frames. Results are read from the resources folder,
 * from game.log inside it and from the managers' singletons. Because those singletons are shared
 * by the process, the "app" collection keeps this class from running in parallel with others in
 * it.
 */
using System.IO.Compression;
using System.Xml;
using BundleBuilder;
using Engine;
using GameMain;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The start-up against the app's own local update server in a temp data folder: a pack published
/// with the builder is merged before loading, and its changed script is the one the game runs.
/// </summary>
[Collection("app")]
public sealed class StartupUpdateTests : IDisposable
{
    private const string PatchedLine = "loading script from the update pack";

    private readonly AppScene _app = new();
    private readonly LocalServices _services;
    private readonly EngineHost _host;

    public StartupUpdateTests()
    {
        _services = LocalServices.Start(new AppSettings(), _app.DataDir, _app.Ctx);
        Assert.NotNull(PlaceholderScene.Build());
        Singleton<GameManager>.Destroy();
        _host = new EngineHost(_app.Ctx, new HeadlessBackend()) { FixedFrameDelta = 1f / 60f };
    }

    /// <summary>
    /// Shuts down in the reverse order of construction, because the host and the services were both
    /// built on the app's context.
    /// </summary>
    public void Dispose()
    {
        _host.Shutdown();
        _services.Dispose();
        _app.Dispose();
    }

    private string Outer => Path.Combine(_app.DataDir, "resources");

    /// <summary>
    /// Gives null while any link of the chain is still missing, so a wait may ask for the state
    /// from its first poll, before a procedure exists.
    /// </summary>
    private static FSMState? Current => GameManager.GetInstance().GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState;

    /// <summary>Runs frames until the condition holds, giving the loopback transfers real time.</summary>
    private void RunUntil(Func<bool> done, string what) =>
        Wait.Until(done, what, () => _host.Run(1), TimeSpan.FromSeconds(30), state: () => $"now in {Current?.Name}");

    /// <summary>
    /// Gives the messages without their log prefix, or an empty array while there is no log. Only
    /// the first "]:" ends the prefix, so a message keeps a tag of its own such as
    /// "[UpdateManager]:".
    /// </summary>
    private string[] LogMessages()
        => !File.Exists(Path.Combine(Outer, "game.log")) ? [] : File.ReadAllLines(Path.Combine(Outer, "game.log")).Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();

    /// <summary>
    /// Copies files only, so empty folders are not carried over. File.Copy throws when the
    /// destination exists, so the target must not already hold these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>Builds the shipped content as the clients' base, changes the loading script and publishes the pack, signed with the app's key.</summary>
    private PackResult PublishChangedLoadingScript(string work)
    {
        var content = Path.Combine(work, "content");
        var build = Path.Combine(work, "build");
        CopyTree(RepoPaths.Path("content"), content);
        // The base is built before the script is edited; built afterwards, it would already hold
        // the change and the pack would have no difference to carry.
        Assert.True(new ContentBuilder(BundleBuilder.Program.ScrambleScript).Build(content, build).Ok);

        var script = Path.Combine(content, "Encrypts", "FrameWorks", "Procedure", "ProcedureLoading.txt");
        // The line is put in front of the script's own text, so the script still does its work and
        // the log shows "LUA: " and this line when it runs.
        File.WriteAllText(script, $"print(\"{PatchedLine}\")\n" + File.ReadAllText(script));
        var key = File.ReadAllText(Path.Combine(_app.DataDir, LocalServices.SigningDir, UpdateSigning.PrivateKeyFile));
        var pack = PackWriter.Write(new PackOptions
        {
            ContentDir = content, BuildDir = build, PublishDir = Path.Combine(_app.DataDir, "update-server"),
            VersionCode = 2, VersionString = "1.0.2", SignKeyPem = key,
        }, BundleBuilder.Program.ScrambleScript);
        Assert.True(pack.Ok, string.Join("; ", pack.Errors));
        return pack;
    }

    [Fact]
    public void A_published_pack_is_merged_before_loading_and_its_script_runs()
    {
        var work = Directory.CreateTempSubdirectory("vorn-pack-").FullName;
        try
        {
            var pack = PublishChangedLoadingScript(work);
            Assert.NotEmpty(pack.Files);

            // the download screen's text, as it was while the pack came
            var shown = new HashSet<string>();
            // The text is sampled on each poll, before the state is tested, because the download
            // screen's text changes while frames run and cannot be read back afterwards.
            RunUntil(() =>
            {
                if (DownloadScreen.Open()?.Form.Transform.Find(DownloadScreen.TextPath)?.GameObject.GetComponent<MultiLanguage>() is { } text) shown.Add(text.textKey);
                return Current is ProcedureLoading;
            }, "loading");
            Assert.Equal(UpdateManager.Status.Finished, UpdateManager.GetInstance().GetStatus());
            Assert.Contains(shown, t => t.StartsWith("Downloading: res_2.zip     ", StringComparison.Ordinal) && t.EndsWith('M'));
            // The merged files must match the builder's output byte for byte, which shows that the
            // pack came through download, unpacking and merge unchanged.
            foreach (var file in pack.Files)
                Assert.Equal(File.ReadAllBytes(Path.Combine(work, "build", file)), File.ReadAllBytes(Path.Combine(Outer, file)));
            var version = new XmlDocument();
            version.Load(Path.Combine(Outer, "version.txt"));
            Assert.Equal("2", version.SelectSingleNode("root/versioncode")!.InnerText);
            Assert.Equal(2, UpdateManager.GetInstance().GetCurrentVersionCode());

            RunUntil(() => LogMessages().Contains("LUA: " + PatchedLine), "the patched script's line");
            var log = LogMessages();
            Assert.True(Array.IndexOf(log, "OnEnter:ProcedureLoading") < Array.IndexOf(log, "LUA: " + PatchedLine));
        }
        finally
        {
            // Cleaning up is best effort: a file still held open must not replace the test's own
            // result with a delete error.
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_merge_a_kill_left_is_finished_before_any_script_runs_with_the_server_down()
    {
        var work = Directory.CreateTempSubdirectory("vorn-pack-").FullName;
        try
        {
            // the pack lies unpacked in "unzip" and is marked whole, as a run killed at its first move leaves it
            var pack = PublishChangedLoadingScript(work);
            // This state must be on disk before the first frame runs, since the start-up looks for
            // an unfinished merge ahead of the scripts.
            ZipFile.ExtractToDirectory(pack.PackPath!, Path.Combine(Outer, PackMerge.UnzipDir));
            File.WriteAllLines(Path.Combine(Outer, PackMerge.ReadyFile), new[] { nameof(PackMerge.Kind.Diff), "" });
            // the account service's profile names an update server that is not there
            _services.Account!.Options.UpdateUrl = "127.0.0.1:1";

            // the failed update's dialog says why; going on takes what the resource roots hold
            RunUntil(() => UIManager.GetInstance().GetUI(UpdateErrDlg.Form) is not null, "the update dialog");
            var dlg = UIManager.GetInstance().GetUI(UpdateErrDlg.Form)!.GetComponent<UpdateErrDlg>()!;
            Assert.Equal("Download patcher.txt fail", dlg.info!.Text);
            // Invoking the event calls the button's handlers directly, without a pointer click
            // through the event system.
            dlg.continueButton!.OnClick.Invoke();
            RunUntil(() => LogMessages().Contains("LUA: " + PatchedLine), "the patched script's line");
            var log = LogMessages();
            Assert.True(Array.IndexOf(log, "[UpdateManager]: finished the merge an earlier run left") < Array.IndexOf(log, "OnEnter:ProcedureLoading"));
            // With the update server out of reach, version 2 can only come from the pack laid in
            // the unzip folder, and the merge must no longer count as pending once it is done.
            Assert.False(PackMerge.IsPending(Outer));
            var version = new XmlDocument();
            version.Load(Path.Combine(Outer, "version.txt"));
            Assert.Equal("2", version.SelectSingleNode("root/versioncode")!.InnerText);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void With_no_pack_published_the_start_up_finds_its_resources_current()
    {
        RunUntil(() => Current is ProcedureLoading, "loading");
        Assert.Equal(UpdateManager.Status.Finished, UpdateManager.GetInstance().GetStatus());
        Assert.Null(UpdateManager.GetInstance().GetLastError());
        // Nothing was merged, so no version.txt was written to the outer folder; the tests that
        // merge a pack find version 2 there.
        Assert.False(File.Exists(Path.Combine(Outer, "version.txt")));
        Assert.DoesNotContain("Download patcher.txt fail", LogMessages());
        // the shipped loading script runs
        RunUntil(() => Current is ProcedureLogin, "login");
    }

    /// <summary>
    /// Both cases must reach loading. The valid archive leaves its file and an entry in the finish
    /// list; the broken one leaves no list, sets the failed flag and logs that the start-up goes
    /// on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launch_unpacks_the_expansion_file_and_a_broken_one_does_not_stop_the_start_up(bool valid)
    {
        // the first scene's driver names the file: package com.vorn.game, version code 1
        var obb = Path.Combine(_app.DataDir, "ExternalStorage", "Android", "obb", "com.vorn.game", "main.1.com.vorn.game.obb");
        Directory.CreateDirectory(Path.GetDirectoryName(obb)!);
        if (valid)
        {
            using var zip = ZipFile.Open(obb, ZipArchiveMode.Create);
            // The writer is disposed before the archive, both at the end of this block, so the zip
            // is complete before the first frame. Its entry resources/from-obb.txt must land as
            // from-obb.txt in the resources folder.
            using var w = new StreamWriter(zip.CreateEntry("resources/from-obb.txt").Open());
            w.Write("unpacked");
        }
        else File.WriteAllText(obb, "not an archive");

        RunUntil(() => Current is ProcedureLoading, "loading");
        var log = LogMessages();
        Assert.True(Array.IndexOf(log, "OnLeave:ProcedureLaunch") < Array.IndexOf(log, "OnEnter:ProcedureCheckDownload"));
        var finishList = Path.Combine(Outer, "obbFinish.txt");
        if (valid)
        {
            Assert.Equal("unpacked", File.ReadAllText(Path.Combine(Outer, "from-obb.txt")));
            // Slashes are made alike on both sides because the separators in the recorded path may
            // differ from those Path.Combine gives on Windows.
            Assert.Equal(new[] { obb.Replace('\\', '/') }, File.ReadAllLines(finishList).Select(l => l.Replace('\\', '/')));
        }
        else
        {
            Assert.True(UpdateManager.GetInstance().IsObbFailed());
            Assert.False(File.Exists(finishList));
            Assert.Contains("[ProcedureLaunch]: expansion files not unpacked, going on with the resources there are", log);
        }
    }
}
