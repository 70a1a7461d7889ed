/*
 * Builds the surroundings an update test works in and takes them down again. The constructor
 * starts the server on a folder under the environment's root and points PlatformManager at it, so
 * files placed with Serve can be fetched through Url. Write puts files under any root, such as
 * Inner or Outer, without involving the server. Work that advances by frames moves only while a
 * test pumps the loop, at 1/60 second a step.
 */
using System.IO.Compression;
using System.Text;
using DevServices;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

/// <summary>Temp roots, a local update server over a temp folder, and a frame pump.</summary>
public sealed class UpdateFixture : IDisposable
{
    public TestEnv Env { get; } = new();
    public UpdateServer Server { get; }
    public string ServerRoot { get; }
    public string Inner => Common.GetAssetsInnerPath(false, false);
    public string Outer => Common.GetAssetsOutterPath(false, false);

    public UpdateFixture()
    {
        ServerRoot = Path.Combine(Env.Root, "server");
        Server = UpdateServer.Start(ServerRoot);
        Directory.CreateDirectory(Inner);
        Directory.CreateDirectory(Outer);
        PlatformManager.GetInstance()._platformUpdateUrl = Server.HostAndPort;
    }

    /// <summary>Writes the detached signature of a served file next to it.</summary>
    public void SignServed(string path, string privateKeyPem) => UpdateSigning.SignFile(Path.Combine(ServerRoot, path), privateKeyPem);

    public string Url(string path) => Server.BaseUrl + "/" + path;

    public string Serve(string path, byte[] data)
    {
        var full = Path.Combine(ServerRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return full;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the served length is exactly that of the encoded text.
    /// </summary>
    public string Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    public static string Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds.</summary>
    public void PumpUntil(Func<bool> done, string what) => Wait.Until(done, what, Frame);

    /// <summary>Steps a few more frames so that late, unwanted callbacks would show.</summary>
    public void PumpFrames(int n) => Wait.Settle(n, Frame);

    private void Frame() => Env.Ctx.Loop.Step(1f / 60f);

    public static byte[] Zip(params (string Name, string? Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before ToArray; the last argument keeps the stream open past that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                var e = zip.CreateEntry(name);
                // A null text leaves the entry empty, as folder entries such as "a/" need. The
                // writer closes here because create mode allows one open entry at a time.
                if (text is not null) using (var w = new StreamWriter(e.Open())) w.Write(text);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild its expected data.
    /// </summary>
    public static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    public string[] ErrorLines() => Env.LogLines().Where(l => l.Contains("[ERROR]:")).ToArray();

    public void Dispose()
    {
        // The server goes first because its folder lies under the environment's root.
        Server.Dispose();
        Env.Dispose();
    }
}
