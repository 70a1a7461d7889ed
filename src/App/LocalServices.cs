using DevServices;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The maker's services stood in for on loopback, started with the app unless the settings name
/// real ones, so one command runs the whole game offline.
/// </summary>
public sealed class LocalServices : IDisposable
{
    private UpdateServer? _update;

    public static LocalServices Start(AppSettings settings, string dataDir)
    {
        var s = new LocalServices();
        if (settings.UpdateUrl is { } url) WuxSettings.updateUrl = url;
        else
        {
            var root = settings.UpdateServerRoot ?? Path.Combine(dataDir, "update-server");
            try
            {
                s._update = UpdateServer.Start(root);
                WuxSettings.updateUrl = s._update.BaseUrl;
                EngineLog.Info($"local update server on {s._update.BaseUrl} serving {Path.GetFullPath(root)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                EngineLog.Warning($"local update server not started: {e.Message}");
            }
        }
        return s;
    }

    public void Dispose() => _update?.Dispose();
}
