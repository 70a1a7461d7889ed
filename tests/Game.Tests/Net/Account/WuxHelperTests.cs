/*
 * Drives WuxHelper through the account SDK's life: start, messages from the native side, the
 * client profile request and the login-server request. Most tests register the recording callbacks
 * of Record, feed the helper a message, a callback or a raw reply, and compare the lines written
 * down. Tests that need the network run a local service from AccountKit, and wait with Until for
 * an expected callback or with Settle when nothing should happen. Results are also read from the
 * static WuxSettings and from the helper's player record, so settings such as passportUrl must be
 * in place before a request that uses them.
 */
using DevServices.Account;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

/// <summary>
/// The helper singleton and WuxSettings are shared by these tests, so they must not run in
/// parallel; a common xUnit collection ensures that.
/// </summary>
[Collection("game")]
public class WuxHelperTests
{
    /// <summary>Every callback of the helper, written down as one line each.</summary>
    private static List<string> Record(WuxHelper h)
    {
        // Values are joined by single spaces, so an empty one shows up as an extra or trailing
        // space. The spaces in the expected texts below are therefore significant.
        var log = new List<string>();
        h.SetOnSdkInitCallback((s, m) => log.Add($"init {s} {m}"));
        h.SetOnSdkLoginCallback((s, t, u, a, n, m) => log.Add($"login {s} {t} {u} {a} {n} {m}"));
        h.SetOnSdkLogoutCallback(s => log.Add($"logout {s}"));
        h.SetOnSdkUserCenterCallback(s => log.Add($"center {s}"));
        h.SetOnSdkSwitchCallback(s => log.Add($"switch {s}"));
        h.SetOnSdkFloateEnableCallback((s, b) => log.Add($"float {s} {b}"));
        h.SetOnSdkCustomerServiceCallback(s => log.Add($"service {s}"));
        h.SetOnSdkBindCallback((s, a, n) => log.Add($"bind {s} {a} {n}"));
        h.SetOnSdkGetPlayerInfoCallback((s, p) => log.Add($"info {s} {p}"));
        h.SetOnSdkShowAdCallback((s, m) => log.Add($"ad {s} {m}"));
        h.SetOnClientInitCallback((s, m) => log.Add($"client init {s} {m}"));
        h.SetOnClientLoginServerCallback((s, c, m, d) => log.Add($"client login {s} {c} {m} {d}"));
        return log;
    }

    /// <summary>
    /// State 0 is reported as SUCCESS, 1 as CANCEL and 2 as ERROR, and both action and state may be
    /// numbers or numeric strings. Absent text fields arrive as empty text: the bare login row ends
    /// in five spaces for its five empty values. A missing isShow counts as true, and "FALSE" is
    /// read regardless of case. State 300 is dropped although it is an integer.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":1000,\"state\":0,\"message\":{\"a\":1}}", "init SUCCESS {\"a\":1}")]
    [InlineData("{\"action\":1000,\"state\":2}", "init ERROR ")]
    [InlineData("{\"action\":1001,\"state\":0,\"token\":\"t\",\"uid\":\"u\",\"accountType\":\"3\",\"nickname\":\"n\"}", "login SUCCESS t u 3 n ")]
    [InlineData("{\"action\":\"1001\",\"state\":\"1\"}", "login CANCEL     ")]
    [InlineData("{\"action\":1002,\"state\":0}", "logout SUCCESS")]
    [InlineData("{\"action\":1003,\"state\":0}", "center SUCCESS")]
    [InlineData("{\"action\":1004,\"state\":0}", "switch SUCCESS")]
    [InlineData("{\"action\":1005,\"state\":0}", "float SUCCESS True")]
    [InlineData("{\"action\":1005,\"state\":0,\"isShow\":\"FALSE\"}", "float SUCCESS False")]
    [InlineData("{\"action\":1007,\"state\":0}", "service SUCCESS")]
    [InlineData("{\"action\":1008,\"state\":0,\"accountType\":\"5\"}", "bind SUCCESS 5 ")]
    [InlineData("{\"action\":1009,\"state\":0,\"playerInfo\":\"p\"}", "info SUCCESS p")]
    [InlineData("{\"action\":1012,\"state\":0,\"message\":\"{\\\"adEvent\\\":\\\"ad_show\\\"}\"}", "ad SUCCESS {\"adEvent\":\"ad_show\"}")]
    // the message may come as a string that holds the JSON
    [InlineData("\"{\\\"action\\\":1002,\\\"state\\\":1}\"", "logout CANCEL")]
    // dropped: no JSON object, no action, no integer state, a flag that is no flag, actions without an answer
    [InlineData("not json", null)]
    [InlineData("[1002]", null)]
    [InlineData("{\"state\":0}", null)]
    [InlineData("{\"action\":1002}", null)]
    [InlineData("{\"action\":1002,\"state\":\"x\"}", null)]
    [InlineData("{\"action\":1002,\"state\":300}", null)]
    [InlineData("{\"action\":1005,\"state\":0,\"isShow\":\"maybe\"}", null)]
    [InlineData("{\"action\":1011,\"state\":0}", null)]
    [InlineData("{\"action\":1006,\"state\":0}", null)]
    public void A_native_message_raises_the_one_callback_of_its_kind(string data, string? expected)
    {
        using var env = new TestEnv();
        var log = Record(WuxHelper.GetInstance());
        WuxHelper.GetInstance().HandleNativeMessage(data);
        // A null expectation stands for an empty log, so a dropped message must raise no callback
        // of another kind either.
        Assert.Equal(expected is null ? [] : new[] { expected }, log);
    }

    [Fact]
    public void Action_9000_replaces_the_passport_address_and_only_when_it_names_one()
    {
        using var env = new TestEnv();
        var h = WuxHelper.GetInstance();
        var log = Record(h);
        h.HandleNativeMessage("{\"action\":9000,\"passportUrl\":\"p.example:1\"}");
        Assert.Equal("p.example:1", WuxSettings.passportUrl);
        // The second message has no passportUrl, and the address from the first one must survive
        // it.
        h.HandleNativeMessage("{\"action\":9000}");
        Assert.Equal("p.example:1", WuxSettings.passportUrl);
        Assert.Empty(log);
    }

    [Fact]
    public void Start_data_is_stored_once_and_every_success_asks_for_the_profile()
    {
        using var env = new TestEnv();
        using var service = AccountKit.Service();
        var h = WuxHelper.GetInstance();
        var log = Record(h);
        var host = new Engine.GameObject("Host").AddComponent<RoutineHost>();
        // The start data is edited before use: versionCode 7 must come back as androidVersionCode,
        // and sdkType 3 as YSDK.
        h.HandleSdkInitCallback(host, WuxConsts.State.SUCCESS, AccountKit.StartData(o => { o["versionCode"] = 7; o["sdkType"] = 3; }), true);
        // These values are there as soon as the call returns. Game and channel are still empty at
        // this point; the channel is filled once the profile has arrived.
        Assert.Equal(("app-1", 7, WuxConsts.SdkType.YSDK, "en_US", "", ""),
            (WuxSettings.vornAppId, WuxSettings.androidVersionCode, WuxSettings.sdkType, WuxSettings.locale, WuxSettings.game, WuxSettings.channel));
        // The profile answer comes later than the call, so the test waits for the callback before
        // it reads what the answer changed.
        AccountKit.Until(env, () => log.Count == 1, "the profile");
        Assert.Equal("client init SUCCESS ", log[0]);
        Assert.Equal(("windows", service.HostAndPort), (WuxSettings.channel, WuxSettings.passportUrl));

        // a second start does not read its data again, but asks for the profile again
        h.HandleSdkInitCallback(host, WuxConsts.State.SUCCESS, AccountKit.StartData(o => o["vornAppId"] = "other"), true);
        AccountKit.Until(env, () => log.Count == 2, "the second profile");
        Assert.Equal("app-1", WuxSettings.vornAppId);
        // One profile request per successful start, although the second start's "other" was not
        // taken over as the app id.
        Assert.Equal(2, service.Requests.Count(r => r.Path == AccountService.ProfilePath));
    }

    /// <summary>
    /// A bare name means the member is removed; "name=value" means it is replaced by that text.
    /// "buglyEnable=1" therefore stores the string "1", which is not accepted as a flag.
    /// </summary>
    [Theory]
    [InlineData("vornAppId")]
    [InlineData("adid")]
    [InlineData("serverType=x")]
    [InlineData("sdkType=1.5")]
    [InlineData("versionCode=x")]
    [InlineData("platformIsRoot=yes")]
    [InlineData("buglyEnable=1")]
    public void Start_data_that_cannot_be_read_leaves_the_helper_not_ready_and_nothing_stored(string fault)
    {
        using var env = new TestEnv();
        using var service = AccountKit.Service();
        var h = WuxHelper.GetInstance();
        var log = Record(h);
        var parts = fault.Split('=');
        var data = AccountKit.StartData(o => { if (parts.Length == 1) o.Remove(parts[0]); else o[parts[0]] = parts[1]; });
        h.HandleSdkInitCallback(new Engine.GameObject("Host").AddComponent<RoutineHost>(), WuxConsts.State.SUCCESS, data, true);
        // There is no callback to wait for here, so the test lets things settle before checking
        // that no request was sent.
        AccountKit.Settle(env);
        Assert.False(h.isReady);
        // The app id stays null even when a different member is the unreadable one, so a bad start
        // does not leave this part of its data behind.
        Assert.Null(WuxSettings.vornAppId);
        Assert.Empty(service.Requests);
        Assert.Empty(log);
    }

    [Fact]
    public void A_start_answer_that_is_no_success_asks_for_nothing()
    {
        using var env = new TestEnv();
        using var service = AccountKit.Service();
        var h = WuxHelper.GetInstance();
        // The start data itself is readable here; the ERROR state alone keeps the helper from
        // becoming ready and asking for the profile.
        h.HandleSdkInitCallback(new Engine.GameObject("Host").AddComponent<RoutineHost>(), WuxConsts.State.ERROR, AccountKit.StartData(), true);
        AccountKit.Settle(env);
        Assert.False(h.isReady);
        Assert.Empty(service.Requests);
    }

    /// <summary>
    /// The text after ERROR comes from the kind of failure. A rejected request has no text, and the
    /// "0.5 s" repeats the timeout set in the test below, so the two must change together.
    /// </summary>
    public static TheoryData<AccountFault, string> ProfileFaults => new()
    {
        { AccountFault.Rejected, "client init ERROR " },
        { AccountFault.ServerError, "client init ERROR HTTP 500" },
        { AccountFault.MalformedJson, "client init ERROR the account service's reply cannot be read" },
        { AccountFault.NoAnswer, "client init ERROR no answer within 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(ProfileFaults))]
    public void A_profile_that_fails_ends_the_start_with_an_error(AccountFault fault, string expected)
    {
        using var env = new TestEnv();
        using var service = AccountKit.Service();
        service.SetFault(AccountEndpoint.Profile, fault);
        var h = AccountKit.ReadyHelper();
        // Shortens the wait so that the NoAnswer row ends quickly; it has to be set before the
        // request is made.
        h.requestTimeout = TimeSpan.FromSeconds(0.5);
        var log = Record(h);
        h.RequestVornClientProfile();
        AccountKit.Until(env, () => log.Count == 1, "the client-init callback");
        Assert.Equal(expected, log[0]);
        // Rejected and malformed replies still arrive with HTTP 200, because their failure lies in
        // the body. With no answer at all the state is 0.
        Assert.Equal(fault switch { AccountFault.ServerError => 500, AccountFault.NoAnswer => 0, _ => 200 }, h.httpState);
    }

    /// <summary>
    /// SUCCESS means that the reply could be read, not that the service agreed: codes 3 and 1003
    /// are passed on beside it. Data may be an object or a string holding one. The account falls
    /// back to the passport when the reply has none, giving "p" in the first row and "a" in the
    /// second. Code 0 with no token in its data, or a reply without a code, becomes ERROR.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":3,\"message\":\"m\",\"data\":{\"passport\":\"p\",\"token\":\"g\",\"isNew\":\"1\"}}", "client login SUCCESS 3 m", "p")]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":\"{\\\"passport\\\":\\\"p\\\",\\\"token\\\":\\\"g\\\",\\\"isNew\\\":0,\\\"account\\\":\\\"a\\\"}\"}", "client login SUCCESS 0 ok", "a")]
    // a refusal may come without data; a success without its data is none
    [InlineData("{\"code\":1003,\"message\":\"no\"}", "client login SUCCESS 1003 no ", null)]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{\"passport\":\"p\"}}", "client login ERROR 200 the account service's reply cannot be read ", null)]
    [InlineData("{\"message\":\"ok\"}", "client login ERROR 200 the account service's reply cannot be read ", null)]
    public void The_login_servers_reply_fills_the_record_and_reports_the_services_code(string reply, string expected, string? account)
    {
        using var env = new TestEnv();
        var h = AccountKit.ReadyHelper();
        var log = Record(h);
        // HandlePlatformResult receives only the body, so the kind of request and the HTTP state
        // must be set first. The 200 reappears in the text of the ERROR rows.
        h.httpRequest = WuxConsts.Request.CLIENT_LOGIN_SERVER;
        h.SetHttpState(200);
        h.HandlePlatformResult(reply);
        // Compares the beginning only, because the reply's data follows as the last part of the
        // line.
        Assert.StartsWith(expected, Assert.Single(log), StringComparison.Ordinal);
        Assert.Equal(account, h.GetCurrentPlayer().account);
        if (account is not null) Assert.Equal(("p", "g"), (h.GetCurrentPlayer().passport, h.GetCurrentPlayer().token));
    }

    [Fact]
    public void An_sdk_login_fills_the_record_and_asks_the_login_server_with_its_ticket()
    {
        using var env = new TestEnv();
        using var service = AccountKit.Service(new AccountServiceOptions { Regions = { new() { new(101, "127.0.0.1:7000", "Local") } } });
        var h = AccountKit.ReadyHelper();
        var log = Record(h);
        // No profile is requested in this test, so the address and path of the login server are
        // set by hand.
        WuxSettings.passportUrl = service.HostAndPort;
        WuxSettings.loginUri = "/vorn_sdk/login";
        // a cancel changes nothing and asks nothing
        h.mVornPlayer.nickname = "before";
        h.HandleSdkLoginCallback(WuxConsts.State.CANCEL, "t", "u", "3", "n", "");
        Assert.Equal("before", h.GetCurrentPlayer().nickname);
        AccountKit.Settle(env);
        Assert.Empty(service.Requests);

        h.HandleSdkLoginCallback(WuxConsts.State.SUCCESS, "no-such-ticket", "10001", "3", "n", "");
        // The record is filled at once, before the server has answered. Server and role ids start
        // as "0".
        Assert.Equal(("no-such-ticket", "10001", "3", "n", "0", "0"), (h.mVornPlayer.token, h.mVornPlayer.uid, h.mVornPlayer.type, h.mVornPlayer.nickname, h.mVornPlayer.serverId, h.mVornPlayer.roleId));
        AccountKit.Until(env, () => log.Count == 1, "the login-server callback");
        // A refused ticket is still a readable reply, so it arrives as SUCCESS with the service's
        // refusal code.
        Assert.Equal($"client login SUCCESS {AccountService.TicketRefused} the login ticket is not valid ", log[0]);
        Assert.Contains("ticket=no-such-ticket", Assert.Single(service.Requests).Query, StringComparison.Ordinal);
        // The ticket travels in the request's query, yet it must not appear in the console output.
        Assert.DoesNotContain(env.ConsoleTexts(), t => t.Contains("no-such-ticket", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_login_before_the_sdk_has_started_is_reported_not_left_waiting()
    {
        using var env = new TestEnv();
        var h = WuxHelper.GetInstance();
        var log = Record(h);
        // ReadyHelper is not called, so no request can be made. The error is raised within this
        // call, with HTTP state 0, and the test therefore needs no waiting.
        h.HandleSdkLoginCallback(WuxConsts.State.SUCCESS, "t", "u", "3", "n", "");
        Assert.Equal(new[] { "client login ERROR 0 the account SDK has not started " }, log);
    }

    [Fact]
    public void A_reply_goes_to_the_kind_of_its_own_request_whatever_was_asked_since()
    {
        using var env = new TestEnv();
        using var service = AccountKit.Service();
        // The login is made to fail so that its reply has a text of its own and cannot be mistaken
        // for the profile's.
        service.SetFault(AccountEndpoint.Login, AccountFault.Rejected);
        var h = AccountKit.ReadyHelper();
        var log = Record(h);
        WuxSettings.passportUrl = service.HostAndPort;
        WuxSettings.loginUri = "/vorn_sdk/login";
        h.RequestVornClientLoginServer();
        h.RequestVornClientProfile();
        // The field now names the later request while the login's reply is still due. Choosing the
        // callback by this field alone would send that reply to the wrong one.
        Assert.Equal(WuxConsts.Request.CLIENT_REQUEST_POLICY, h.httpRequest);
        AccountKit.Until(env, () => log.Count == 2, "both replies");
        // The two replies may arrive in either order, so each line is looked for without regard to
        // its position.
        Assert.Contains($"client login SUCCESS {AccountService.LoginRefused} this account may not log in now ", log);
        Assert.Contains("client init SUCCESS ", log);
    }
}
