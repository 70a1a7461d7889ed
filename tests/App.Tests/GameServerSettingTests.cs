/*
 * Checks how the game server address and the settings around it are parsed, refused and put into
 * effect by the local services. Cases that need a settings file write it into a temporary folder
 * made for the test instance, and xUnit makes a new instance for each case. Starting the services
 * changes process-wide statics, so Dispose puts those back before it removes the folder.
 */
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// Tests of one collection run one after another, which these need because they change statics that
/// other tests in the collection use too.
/// </summary>
[Collection("app")]
public sealed class GameServerSettingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-app-gs-").FullName;
    /// <summary>
    /// Read while the instance is built, before a test can start services that change it, so that
    /// Dispose has the earlier value to write back.
    /// </summary>
    private readonly string? _oldUrl = WuxSettings.updateUrl;

    public void Dispose()
    {
        GameServerSettings.sendBacklog = Session.DefaultMaxSendBacklog;
        UpdateSigning.PublicKeyPem = null;
        WuxSettings.updateUrl = _oldUrl;
        // the services install the account SDK and name the account host
        ResetList.ResetAll();
        // A file still held open or a denied delete leaves the folder behind without failing the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A null host marks text that must be refused. Ports run from 1 to 65535 in plain digits, so
    /// 0, 65536 and "+80" fail. An IPv6 host needs brackets, which are stripped from the result;
    /// without them "::1:7000" does not show where the host ends.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("game.example:1", "game.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:65536", null, 0)]
    [InlineData("127.0.0.1:+80", null, 0)]
    [InlineData("127.0.0.1:", null, 0)]
    [InlineData(":7000", null, 0)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("::1:7000", null, 0)]
    [InlineData("", null, 0)]
    public void AddressIsHostColonPort(string text, string? host, int port)
    {
        Assert.Equal(host is not null, GameServerSettings.TryParse(text, out var h, out int p));
        // On refusal the out values are an empty host and port 0, not null or a half-parsed
        // address.
        Assert.Equal(host ?? "", h);
        Assert.Equal(port, p);
    }

    /// <summary>
    /// The message must name the offending key, so that the user can find it in the file.
    /// </summary>
    [Theory]
    [InlineData("{\"GameServer\": \"localhost\"}", "GameServer")]
    [InlineData("{\"GameServerSendBacklog\": 0}", "GameServerSendBacklog")]
    [InlineData("{\"AccountService\": \"http://127.0.0.1:8091\"}", "AccountService")]
    [InlineData("{\"AnalyticsAppKey\": \"0123456789abcdef0123456789abcdef\"}", "AnalyticsAppKey")]
    [InlineData("{\"CrashReportAppId\": \"12345\"}", "CrashReportAppId")]
    public void ABadGameServerSettingIsRefused(string json, string key)
    {
        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<AppSettings.SettingsException>(() => AppSettings.Load(path));
        Assert.Contains(key, e.Message);
    }

    [Fact]
    public void LocalGameServerRunsUnlessTheSettingsNameOneAndTheLocalAccountServiceListsIt()
    {
        var local = new AppSettings { UpdateUrl = "127.0.0.1:1" };
        using (var services = LocalServices.Start(local, _dir, Engine.EngineContext.Current))
        {
            Assert.NotNull(services.Game);
            Assert.Equal("127.0.0.1:" + services.Game!.Port, services.GameServerAddress);
            Assert.Equal(services.Account!.HostAndPort, WuxNetUtils.GetDefaultPlatformHost(WuxConsts.ServerType.SANDBOX));
            Assert.Same(services.AccountSdk, NativePlatform.CurrentActivity);
            // No assertion is needed here: Connect throws when nothing listens on the reported
            // port.
            using var probe = new System.Net.Sockets.TcpClient();
            probe.Connect(System.Net.IPAddress.Loopback, services.Game.Port);
        }

        var path = Path.Combine(_dir, "s.json");
        // Nothing in the test listens on these addresses; the services must take them as given and
        // start no game or account service of their own. The backlog 1048576 is the 1 << 20
        // checked below.
        File.WriteAllText(path, "{\"GameServer\": \"127.0.0.1:7000\", \"UpdateUrl\": \"127.0.0.1:1\", \"GameServerSendBacklog\": 1048576, \"AccountService\": \"10.0.0.1:8091\"}");
        using (var services = LocalServices.Start(AppSettings.Load(path), _dir, Engine.EngineContext.Current))
        {
            Assert.Null(services.Game);
            Assert.Null(services.Account);
            Assert.Equal("127.0.0.1:7000", services.GameServerAddress);
            Assert.Equal("10.0.0.1:8091", WuxNetUtils.GetDefaultPlatformHost(WuxConsts.ServerType.SANDBOX));
            Assert.Equal(1 << 20, GameServerSettings.sendBacklog);
        }
    }
}
