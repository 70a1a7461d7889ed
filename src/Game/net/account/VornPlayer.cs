namespace VornGameFrame;

/// <summary>The current account record: what the SDK login and the login-server reply said.</summary>
public sealed class VornPlayer
{
    public string? type;
    public string? uid;
    public string? nickname;
    public string? passport;
    /// <summary>The game token of the login-server reply; before it, the SDK login token.</summary>
    public string? token;
    public string? isNew;
    public string? account;
    public string? serverId = "0";
    public string? roleId = "0";
    public int roleLevel;
    public int vipLevel;

    public string? Uid { get => uid; set => uid = value; }
    public string? Token { get => token; set => token = value; }
    public string? Account { get => account; set => account = value; }
    public string? ServerId { get => serverId; set => serverId = value; }
    public string? RoleId { get => roleId; set => roleId = value; }
    public int RoleLevel { get => roleLevel; set => roleLevel = value; }
    public int VipLevel { get => vipLevel; set => vipLevel = value; }
    public string? Type { set => type = value; }
    public string? Nickname { set => nickname = value; }
    public string? Passport { set => passport = value; }
    public string? IsNew { set => isNew = value; }

    /// <summary>Empties every field, the server and role ids included.</summary>
    public void clear()
    {
        type = uid = nickname = passport = token = isNew = account = serverId = roleId = null;
        roleLevel = vipLevel = 0;
    }
}
