using VornGameFrame;

namespace App.Tests;

[Collection("app")]
public sealed class GameServerSettingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-app-gs-").FullName;
    private readonly string? _oldUrl = WuxSettings.updateUrl;

    public void Dispose()
    {
        GameServerSettings.Clear();
        GameServerSettings.sendBacklog = Session.DefaultMaxSendBacklog;
        UpdateSigning.PublicKeyPem = null;
        WuxSettings.updateUrl = _oldUrl;
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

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
        Assert.Equal(host ?? "", h);
        Assert.Equal(port, p);
    }

    [Theory]
    [InlineData("{\"GameServer\": \"localhost\"}", "GameServer")]
    [InlineData("{\"GameServerSendBacklog\": 0}", "GameServerSendBacklog")]
    public void ABadGameServerSettingIsRefused(string json, string key)
    {
        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<AppSettings.SettingsException>(() => AppSettings.Load(path));
        Assert.Contains(key, e.Message);
    }

    [Fact]
    public void LocalGameServerRunsUnlessTheSettingsNameOne()
    {
        var local = new AppSettings { UpdateUrl = "127.0.0.1:1" };
        using (var services = LocalServices.Start(local, _dir))
        {
            Assert.NotNull(services.Game);
            Assert.Equal("127.0.0.1", GameServerSettings.host);
            Assert.Equal(services.Game!.Port, GameServerSettings.port);
            using var probe = new System.Net.Sockets.TcpClient();
            probe.Connect(System.Net.IPAddress.Loopback, GameServerSettings.port);
        }

        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, "{\"GameServer\": \"127.0.0.1:7000\", \"UpdateUrl\": \"127.0.0.1:1\", \"GameServerSendBacklog\": 1048576}");
        using (var services = LocalServices.Start(AppSettings.Load(path), _dir))
        {
            Assert.Null(services.Game);
            Assert.Equal(("127.0.0.1", 7000), (GameServerSettings.host, GameServerSettings.port));
            Assert.Equal(1 << 20, GameServerSettings.sendBacklog);
        }
    }
}
