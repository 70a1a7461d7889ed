/*
 * Checks which public key LocalServices.Start installs for update packs, and what it does when
 * none is given. With a local server root it makes a key pair in the data folder and reuses it;
 * with a remote address it takes the key file from the settings or logs a warning. The result
 * lands in static members, so the tests read it there while the services run, and Dispose puts
 * those members back.
 */
using VornGameFrame;

namespace App.Tests;

[Collection("app")]
public sealed class UpdateKeyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vorn-app-keys-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Saved as the object is built, before a test starts services that overwrite the static
    /// address.
    /// </summary>
    private readonly string? _oldUrl = WuxSettings.updateUrl;

    public UpdateKeyTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        UpdateSigning.PublicKeyPem = null;
        WuxSettings.updateUrl = _oldUrl;
        // the services install the account SDK and name the account host
        ResetList.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Settings(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void LocalServerTrustsAKeyPairMadeOnceInTheDataFolder()
    {
        // Serialising the path gives it quotes and escapes, without which a Windows backslash
        // would break the JSON.
        var settings = AppSettings.Load(Settings("{\"UpdateServerRoot\": " + System.Text.Json.JsonSerializer.Serialize(Path.Combine(_dir, "srv")) + "}"));
        var pub = Path.Combine(_dir, "update-signing", "update-signing-key.pub.pem");
        var priv = Path.Combine(_dir, "update-signing", "update-signing-key.pem");
        // The property is compared with the path of the key file, not with the key's text.
        using (LocalServices.Start(settings, _dir, Engine.EngineContext.Current)) Assert.Equal(pub, UpdateSigning.PublicKeyPem);
        var first = File.ReadAllText(priv);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));

        // Cleared by hand so that the next assertion proves the second start set it again. The
        // unchanged private key then shows that the pair was reused, not regenerated.
        UpdateSigning.PublicKeyPem = null;
        using (LocalServices.Start(settings, _dir, Engine.EngineContext.Current)) Assert.Equal(pub, UpdateSigning.PublicKeyPem);
        Assert.Equal(first, File.ReadAllText(priv));
    }

    [Fact]
    public void GivenKeyFileWinsAndARemoteServerWithoutOneIsUnauthenticated()
    {
        var keyFile = Path.Combine(_dir, "trusted.pub.pem");
        File.WriteAllText(keyFile, "key");
        var settings = AppSettings.Load(Settings("{\"UpdateUrl\": \"127.0.0.1:1\", \"UpdatePublicKeyFile\": " + System.Text.Json.JsonSerializer.Serialize(keyFile) + "}"));
        var warnings = new List<string>();
        var oldSink = Engine.EngineLog.Sink;
        // The lock covers lines logged from another thread while the services run; other
        // severities are dropped.
        Engine.EngineLog.Sink = (severity, line) => { if (severity == Engine.LogSeverity.Warning) lock (warnings) warnings.Add(line); };
        try
        {
            using (LocalServices.Start(settings, _dir, Engine.EngineContext.Current)) Assert.Equal(Path.GetFullPath(keyFile), UpdateSigning.PublicKeyPem);
            Assert.Empty(warnings);

            using (LocalServices.Start(new AppSettings { UpdateUrl = "127.0.0.1:1/" }, _dir, Engine.EngineContext.Current))
            {
                Assert.Null(UpdateSigning.PublicKeyPem);
                Assert.Equal("http://127.0.0.1:1", WuxSettings.updateUrl);
            }
            Assert.Equal(new[] { "UpdateUrl http://127.0.0.1:1 has no UpdatePublicKeyFile: update packs from it are not authenticated" }, warnings);
        }
        finally { Engine.EngineLog.Sink = oldSink; }
        // Neither remote start may create a local key pair, so the folder must not exist.
        Assert.False(Directory.Exists(Path.Combine(_dir, "update-signing")));
    }
}
