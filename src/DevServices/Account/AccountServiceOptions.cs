namespace DevServices.Account;

/// <summary>What the local account service tells its clients.</summary>
public sealed class AccountServiceOptions
{
    /// <summary>One game server of the login reply's list: a numeric sub-game id, "host:port" and a name.</summary>
    public sealed record GameServerEntry(long SubGame, string Address, string Name);

    /// <summary>The regions of the server list, each with its game servers; clients read the first.</summary>
    public List<List<GameServerEntry>> Regions { get; } = new();

    /// <summary>The profile's hot-update address (a host and path, or a whole address); empty for none.</summary>
    public string UpdateUrl { get; set; } = "";

    public string AppGame { get; set; } = "vorn";

    /// <summary>The channel of the profile; a client's analytics wait for a non-empty one.</summary>
    public string AppChannel { get; set; } = "windows";

    public string LoginUri { get; set; } = "/vorn_sdk/login";

    /// <summary>Where the service writes what it did (requests, logins), without their secrets.</summary>
    public Action<string>? Log { get; set; }
}
