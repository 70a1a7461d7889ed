/*
 * Tests the driver object from GameBoot.CreateDriverObject as the link between the game, the
 * native activity and the Lua scripts. Outgoing calls on the driver must reach
 * NativePlatform.CurrentActivity as JSON messages. Incoming messages enter through
 * WuxHelper.HandleNativeMessage, whose callbacks lead to the driver and on to PlatformManager, the
 * analytics and the Lua functions. The driver has to be created before a message is fed in, and a
 * test that follows a Lua call first installs a fake Lua environment, with a script source where a
 * hook is loaded.
 */
using System.Text.Json;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

/// <summary>
/// The activity, script host, settings and singletons used here are static, so the tests share one
/// xUnit collection and run one at a time.
/// </summary>
[Collection("game")]
public class WuxManagerTests
{
    /// <summary>
    /// Classic and lightly variants send the same members, with empty text for what does not apply:
    /// loginMode is the number 2 for classic and "" for lightly. A null trackData is sent as a JSON
    /// null and is not left out.
    /// </summary>
    public static TheoryData<string, string> Outgoing => new()
    {
        { "SdkLoginClassic", "{\"action\":1001,\"loginType\":\"classic\",\"loginMode\":2,\"accountType\":\"\"}" },
        { "SdkLoginLightly", "{\"action\":1001,\"loginType\":\"lightly\",\"loginMode\":\"\",\"accountType\":\"4\"}" },
        { "SdkLogout", "{\"action\":1002}" },
        { "SdkUserCenter", "{\"action\":1003}" },
        { "SdkSwitch", "{\"action\":1004}" },
        { "SdkFloateEnable", "{\"action\":1005,\"isEnable\":false}" },
        { "SdkBindClassic", "{\"action\":1008,\"bindType\":\"classic\",\"accountType\":\"\"}" },
        { "SdkBindLightly", "{\"action\":1008,\"bindType\":\"lightly\",\"accountType\":\"4\"}" },
        { "SdkGetPlayerInfo", "{\"action\":1009}" },
        { "SdkTrackEventCustom", "{\"action\":1011,\"trackEvent\":\"e\",\"trackData\":null}" },
        { "TrackEvent", "{\"action\":1011,\"trackEvent\":\"e\",\"trackData\":\"d\"}" },
        { "SdkShowAd", "{\"action\":1012,\"adType\":\"reward\",\"adData\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(Outgoing))]
    public void Each_request_is_one_indented_message_to_the_activity(string operation, string expected)
    {
        using var env = new TestEnv();
        var activity = new RecordingActivity();
        NativePlatform.CurrentActivity = activity;
        var driver = GameBoot.CreateDriverObject();
        // Turns the row's name into a call. The last arm serves "SdkShowAd" and any name not
        // listed, so a new row needs its own arm.
        Action send = operation switch
        {
            "SdkLoginClassic" => () => driver.SdkLoginClassic(2),
            "SdkLoginLightly" => () => driver.SdkLoginLightly("4"),
            "SdkLogout" => driver.SdkLogout,
            "SdkUserCenter" => driver.SdkUserCenter,
            "SdkSwitch" => driver.SdkSwitch,
            "SdkFloateEnable" => () => driver.SdkFloateEnable(false),
            "SdkBindClassic" => driver.SdkBindClassic,
            "SdkBindLightly" => () => driver.SdkBindLightly("4"),
            "SdkGetPlayerInfo" => driver.SdkGetPlayerInfo,
            "SdkTrackEventCustom" => () => driver.SdkTrackEventCustom("e", null),
            "TrackEvent" => () => driver.TrackEvent("e", "d"),
            _ => () => driver.SdkShowAd("reward", "x"),
        };
        send();
        var (method, args) = Assert.Single(activity.Calls);
        Assert.Equal("onHandleOrrinMessage", method);
        var text = (string)args[0]!;
        // The line break shows that the message is indented. Parsing and serialising it again
        // removes the indentation, so the expected texts can be written compactly.
        Assert.Contains("\n", text);
        // the same members in the same order with the same kinds of value
        Assert.Equal(expected, JsonSerializer.Serialize(JsonDocument.Parse(text).RootElement));
    }

    [Fact]
    public void An_sdk_login_that_fails_reports_the_failure_and_tells_the_hook_without_asking_the_server()
    {
        using var env = new TestEnv();
        var sdk = new RecordingAnalytics();
        NativePlatform.Analytics = sdk;
        var lua = new FakeLua();
        var hook = new FakeFn("SdkLoginCallBcak");
        // Running the chunk returns a table that holds the hook under this exact key; the source
        // below supplies the chunk's text for the script path. Both must be installed before the
        // login message arrives.
        lua.Chunks["hook text"] = [new Dictionary<string, object?> { ["SdkLoginCallBcak"] = hook }];
        ScriptHost.EnvProvider = () => lua;
        ScriptHost.Source = new FakeSource { Texts = { [GameBehaviour.SdkLoginCallBack] = "hook text" } };
        var driver = GameBoot.CreateDriverObject();
        // With the helper ready, the absence of a server request further down is due to the
        // login's state and not to an SDK that has not started.
        AccountKit.ReadyHelper();
        // Sets the record's uid and keeps the same value for comparison, so a failed login that
        // overwrote it with "u1" would be noticed.
        var before = WuxHelper.GetInstance().GetCurrentPlayer().uid = "kept";

        // State 1 is a cancel; the hook hears false and the analytics event calls it LoginFailure.
        WuxHelper.GetInstance().HandleNativeMessage("{\"action\":1001,\"state\":1,\"uid\":\"u1\"}");
        Assert.Equal(false, lua.Calls.Single(c => ReferenceEquals(c.Fn, hook)).Args[0]);
        // The driver takes over the uid even from a failed login, while the platform manager and
        // the player record do not.
        Assert.Equal("u1", driver.uid);
        Assert.Contains("005 - Login[002]SdkLogin {SdkLogin=LoginFailure}", sdk.Log);
        Assert.Equal(("", ""), (PlatformManager.GetInstance().GetSdkUid(), PlatformManager.GetInstance().GetAccountType()));
        Assert.Equal(before, WuxHelper.GetInstance().GetCurrentPlayer().uid);
        Assert.DoesNotContain(env.ConsoleTexts(), t => t.Contains("RequestVornClientLoginServer", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_login_that_succeeds_fills_the_platform_manager_and_the_hook_hears_true()
    {
        using var env = new TestEnv();
        var lua = new FakeLua();
        var hook = new FakeFn("SdkLoginCallBcak");
        lua.Chunks["hook text"] = [new Dictionary<string, object?> { ["SdkLoginCallBcak"] = hook }];
        ScriptHost.EnvProvider = () => lua;
        ScriptHost.Source = new FakeSource { Texts = { [GameBehaviour.SdkLoginCallBack] = "hook text" } };
        GameBoot.CreateDriverObject();
        // The SDK start is not played through here, yet the platform manager, the hook and the
        // player record must all receive the login.
        WuxHelper.GetInstance().HandleNativeMessage("{\"action\":1001,\"state\":0,\"token\":\"tk\",\"uid\":\"u1\",\"accountType\":\"3\",\"nickname\":\"Nick\"}");
        var pm = PlatformManager.GetInstance();
        Assert.Equal(("u1", "tk", "3", "Nick"), (pm.GetSdkUid(), pm.GetSdkToken(), pm.GetAccountType(), pm.GetAccountNickName()));
        Assert.Equal(true, lua.Calls.Single(c => ReferenceEquals(c.Fn, hook)).Args[0]);
        Assert.True(GameBoot.CreateDriverObject().IsHavePlayerRecord());
    }

    [Fact]
    public void A_missing_hook_chunk_is_logged()
    {
        using var env = new TestEnv();
        ScriptHost.EnvProvider = () => new FakeLua();
        ScriptHost.Source = new FakeSource();
        GameBoot.CreateDriverObject();
        // State 2 is an error, so the hook script is looked up for failed logins as well. With an
        // empty source the log names the path in lower case.
        WuxHelper.GetInstance().HandleNativeMessage("{\"action\":1001,\"state\":2}");
        // the chunk name the source gave, or the path when it gave none
        Assert.Contains("加载脚本文件失败：" + GameBehaviour.SdkLoginCallBack.ToLowerInvariant(), env.LogMessages());
    }

    [Fact]
    public void The_player_record_needs_both_uid_and_token()
    {
        using var env = new TestEnv();
        var driver = GameBoot.CreateDriverObject();
        AccountKit.ReadyHelper();
        // The uid is given but the token is empty, and that alone must make the record count as
        // missing.
        WuxHelper.GetInstance().HandleSdkLoginCallback(WuxConsts.State.SUCCESS, "", "u1", "3", "n", "");
        Assert.False(driver.IsHavePlayerRecord());
    }

    [Fact]
    public void Ad_answers_call_the_functions_of_the_last_request()
    {
        using var env = new TestEnv();
        var lua = new FakeLua();
        ScriptHost.EnvProvider = () => lua;
        NativePlatform.CurrentActivity = new RecordingActivity();
        var driver = GameBoot.CreateDriverObject();
        var finish = new FakeFn("finish");
        var error = new FakeFn("error");
        // an answer before any request finds no functions
        driver.OnSdkShowAdCallback(WuxConsts.State.SUCCESS, "{\"adEvent\":\"ad_close\"}");
        // Hands over the two functions that later answers will use; finish and error are told
        // apart by the answers below.
        driver.AdShow("x", finish, error);
        // The inner JSON is serialised once more, so it travels as a string inside the message. Of
        // the four answers only ad_close calls a function, which is why finish appears once.
        foreach (var e in new[] { "ad_show", "ad_close", "other", "not json" })
            WuxHelper.GetInstance().HandleNativeMessage("{\"action\":1012,\"state\":0,\"message\":" + JsonSerializer.Serialize(e == "not json" ? e : "{\"adEvent\":\"" + e + "\"}") + "}");
        Assert.Equal(new object[] { finish }, lua.Calls.Select(c => c.Fn));
        // With state ERROR, ad_skip and ad_error both call the error function. The functions are
        // still held after finish has run.
        driver.OnSdkShowAdCallback(WuxConsts.State.ERROR, "{\"adEvent\":\"ad_skip\"}");
        driver.OnSdkShowAdCallback(WuxConsts.State.ERROR, "{\"adEvent\":\"ad_error\"}");
        Assert.Equal(new object[] { finish, error, error }, lua.Calls.Select(c => c.Fn));
    }

    /// <summary>
    /// CN offers types 5 and 4, the other two regions 3 and 2. Joining them into one text checks
    /// their order as well.
    /// </summary>
    [Theory]
    [InlineData(WuxConsts.ServerType.CN, "5,4")]
    [InlineData(WuxConsts.ServerType.SANDBOX, "3,2")]
    [InlineData(WuxConsts.ServerType.TW, "3,2")]
    public void The_login_offers_account_types_by_region(WuxConsts.ServerType region, string expected)
    {
        using var env = new TestEnv();
        WuxSettings.serverType = region;
        Assert.Equal(expected, string.Join(",", GameBoot.CreateDriverObject().GetActiveUserAccount()));
    }

    [Fact]
    public void A_client_init_that_failed_still_ends_the_sdk_start()
    {
        using var env = new TestEnv();
        GameBoot.CreateDriverObject();
        WuxSettings.clientVersion = "1.2.3";
        WuxSettings.locale = "ja_JP";
        // Must be false first, or the check after the callback would prove nothing.
        Assert.False(PlatformManager.GetInstance().IsSdkInitOVer());
        // Calls the registered callback directly, without a profile request. Creating the driver
        // has to come first, since the call would fail on a null callback.
        WuxHelper.GetInstance().onClientInitCallback!(WuxConsts.State.ERROR, "failed");
        var pm = PlatformManager.GetInstance();
        Assert.True(pm.IsSdkInitOVer());
        // Client version and locale can be read from the platform manager after an ERROR too, so a
        // failed profile does not leave them empty.
        Assert.Equal(("1.2.3", "ja_JP"), (pm.GetClientVersion(), pm.GetLocale()));
        Assert.Contains("WuxManager -> OnClientInitCallback():state = ERROR", env.LogMessages());
    }
}
