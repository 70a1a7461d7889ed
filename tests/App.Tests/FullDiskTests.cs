/*
 * Runs the built app as a separate process inside a private mount namespace, where a tiny tmpfs
 * stands in for a full disk. TmpfsFact first probes with a real mount and skips the test where
 * that fails. The test serves an update pack from a local UpdateServer, then a single shell script
 * starts the app twice, enlarging the tmpfs in between. The test knows the outcome only through
 * the script's exit code and printed output, so the assertions work on that text.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using DevServices;

namespace App.Tests;

/// <summary>Runs only where a small tmpfs can be mounted in a private mount namespace (unshare); skipped elsewhere.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor is how xUnit learns that the test is not to run; the probe
    /// therefore runs whenever the attribute is created.
    /// </summary>
    public TmpfsFactAttribute()
    {
        if (!FullDiskTests.CanMountTmpfs()) Skip = "no private mount namespace with a tmpfs on this machine";
    }
}

/// <summary>The built app's start-up with its data folder on a tmpfs too small for the update pack.</summary>
public class FullDiskTests
{
    private const string Unshare = "unshare";
    /// <summary>
    /// Mapping the user to root inside a new user namespace lets an ordinary account mount, and the
    /// mounts vanish with the namespace's last process.
    /// </summary>
    private static readonly string[] NamespaceArgs = { "--user", "--map-root-user", "--mount" };

    internal static bool CanMountTmpfs()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var dir = Directory.CreateTempSubdirectory("vorn-tmpfs-probe-").FullName;
            // An actual mount is tried because a present unshare proves little: the system may
            // still forbid user namespaces. A missing unshare surfaces as Win32Exception and
            // counts as no.
            try { return Run(Script("mount -t tmpfs -o size=64k tmpfs \"$1\""), dir).Code == 0; }
            finally { Directory.Delete(dir, true); }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or TimeoutException) { return false; }
    }

    /// <summary>
    /// With "sh -c" the first argument after the script becomes $0, so the last "sh" fills that
    /// place and the caller's arguments arrive as $1, $2 and so on.
    /// </summary>
    private static string[] Script(string sh) => NamespaceArgs.Concat(new[] { "sh", "-c", sh, "sh" }).ToArray();

    private static (int Code, string Out) Run(string[] args, params string[] shArgs)
    {
        var psi = new ProcessStartInfo(Unshare) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Concat(shArgs)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; if one filled up unread, the child would
        // block and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the run did not stop"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [TmpfsFact]
    public void A_full_disk_fails_the_download_once_drops_the_partial_pack_and_a_later_start_updates()
    {
        var work = Directory.CreateTempSubdirectory("vorn-fulldisk-").FullName;
        try
        {
            // a 3 MB pack against a 1 MB data folder
            var served = Path.Combine(work, "served");
            var zip = Path.Combine(served, "packs", "big.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
            using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            {
                // This entry's writer must be closed before the next entry is opened, as an
                // archive in Create mode allows one open entry at a time.
                using (var w = new StreamWriter(archive.CreateEntry("version.txt").Open()))
                    w.Write("<root><versioncode>2</versioncode><versionstring>1.0.2</versionstring></root>");
                using var s = archive.CreateEntry("big.bin", CompressionLevel.NoCompression).Open();
                // 3 << 20 is 3,145,728 bytes. Being stored uncompressed, they keep the zip about
                // three times the size of the 1 MB tmpfs.
                s.Write(RandomNumberGenerator.GetBytes(3 << 20));
            }
            // Hashed only after the archive is disposed, since the zip's directory is written
            // then.
            var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(zip)));
            File.WriteAllText(Path.Combine(served, "patcher.txt"),
                $"<packs><pack type=\"diff\" name=\"big.zip\" path=\"packs\" versioncode=\"2\" versionstring=\"1.0.2\" md5=\"{md5}\" client=\"all\"/></packs>");
            using var server = UpdateServer.Start(served);
            var settings = Path.Combine(work, "settings.json");
            File.WriteAllText(settings, "{\"UpdateUrl\": \"" + server.HostAndPort + "\"}");
            var data = Path.Combine(work, "data");
            Directory.CreateDirectory(data);

            // both starts in one namespace: the first on a full disk, the second after it grew
            var app = "dotnet \"" + Path.Combine(AppScene.AppOutput, "App.dll") + "\" --headless --frames 300 --data-dir \"$1\" --settings \"$2\"";
            // Exit codes 90 and 91 tell a failed mount from a failed app. The remount keeps the
            // files, so the second start sees what the first left behind. The script's own code is
            // that of the last cat, so 0 also means version.txt exists. "exec 2>&1" keeps errors
            // in order with the rest of the output.
            var (code, output) = Run(Script(
                "exec 2>&1; mount -t tmpfs -o size=1m tmpfs \"$1\" || exit 90; " +
                app + "; echo \"first=$?\"; ls \"$1/resources/temp\" 2>/dev/null; echo '=== second start'; " +
                "mount -o remount,size=32m tmpfs \"$1\" || exit 91; " +
                app + "; echo \"second=$?\"; cat \"$1/resources/version.txt\""), data, settings);
            Assert.True(code == 0, output);
            var parts = output.Split("=== second start");
            var first = parts[0].Split('\n');
            // Running out of space must not bring the app down: it still exits with 0.
            Assert.Contains("first=0", first);
            // Exactly one such line, so the failed write is neither hidden nor reported again and
            // again.
            Assert.Single(first, l => l.Contains("cannot write", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal));
            Assert.Contains(first, l => l.EndsWith("Downloadbig.zipfail", StringComparison.Ordinal));
            // The array is searched for a whole line, the one ls would print for a leftover pack;
            // "Downloadbig.zipfail" does not match it.
            Assert.DoesNotContain("big.zip", first);
            Assert.Contains("second=0", parts[1]);
            Assert.Contains("<versioncode>2</versioncode>", parts[1]);
        }
        finally
        {
            // A failed clean-up is swallowed so that it cannot replace the test's own result.
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
