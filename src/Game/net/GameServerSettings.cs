namespace VornGameFrame;

/// <summary>
/// The game-server connections' limit and the form of a game-server address. Which game servers
/// there are comes with the login, in the account service's server list.
/// </summary>
public static class GameServerSettings
{
    /// <summary>Most bytes that may wait for a game server to read before its connection is ended.</summary>
    public static int sendBacklog = Session.DefaultMaxSendBacklog;

    /// <summary>
    /// Splits "host:port" ("[::1]:port" for an IPv6 literal); false when the text has no host or
    /// its port is not a number from 1 to 65535.
    /// </summary>
    public static bool TryParse(string? text, out string parsedHost, out int parsedPort)
    {
        parsedHost = "";
        parsedPort = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        var h = text[..colon].Trim();
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        // a bare IPv6 literal without brackets would split at the wrong colon
        else if (h.Contains(':')) return false;
        if (h.Length == 0) return false;
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p)
            || p is < 1 or > 65535) return false;
        parsedHost = h;
        parsedPort = p;
        return true;
    }
}
