/*
 * Checks the messages DesktopAccountSdk sends to the scene object named WuxManager.GAME_OBJECT. A
 * test creates the sdk and a driver whose Receiver notes each message, then passes actions to Call
 * as JSON and compares what arrives. Messages come while the loop is stepped, either by hand or
 * through AccountKit.Until. Most tests first step once and clear the list, which removes the start
 * answer from their counts. Logins get their tickets from a local AccountService.
 */
using DevServices.Account;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

/// <summary>
/// Tests in one xunit collection do not run in parallel, which matters here because WuxSettings and
/// the WuxHelper instance are shared by the whole process.
/// </summary>
[Collection("game")]
public class DesktopAccountSdkTests
{
    /// <summary>The driver object's stand-in: what reaches "OnHandleNativeMessage", and in which frame.</summary>
    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Messages = new();
        public void OnHandleNativeMessage(string data) => Messages.Add(data);
    }

    private static Receiver Driver() => new GameObject(WuxManager.GAME_OBJECT).AddComponent<Receiver>();

    private static void Step(TestEnv env) => env.Ctx.Loop.Step(1f / 60f);

    [Fact]
    public void The_start_answer_waits_for_the_driver_object_and_comes_on_a_later_frame()
    {
        using var env = new TestEnv();
        _ = new DesktopAccountSdk(env.Ctx, new DesktopAccountSdk.Options { Locale = "ko_KR" });
        Step(env);
        Step(env);
        var driver = Driver();
        // Two frames have passed without a driver, and creating it delivers nothing by itself. The
        // next step does, so the answer was held back and not lost.
        Assert.Empty(driver.Messages);
        Step(env);
        var msg = Assert.Single(driver.Messages);
        Assert.StartsWith("{\"action\":1000,\"state\":0,\"message\":{\"vornAppId\":", msg, StringComparison.Ordinal);
        // the helper takes it as start data
        var helper = WuxHelper.GetInstance();
        // Set before the message is handled, because this callback carries the start data on to
        // InitOnMobilePlatform; the locale from the options ends up in WuxSettings that way.
        helper.onSdkInitCallback = (_, data) => helper.InitOnMobilePlatform(driver, data);
        helper.HandleNativeMessage(msg);
        Assert.True(helper.isReady);
        Assert.Equal(("ko_KR", WuxConsts.ServerType.SANDBOX, WuxConsts.SdkType.VORN), (WuxSettings.locale, WuxSettings.serverType, WuxSettings.sdkType));
    }

    [Fact]
    public void A_login_answers_with_a_ticket_of_the_sdk_server_never_inside_the_call()
    {
        using var env = new TestEnv();
        using var service = AccountService.Start();
        var sdk = new DesktopAccountSdk(env.Ctx, new DesktopAccountSdk.Options { SdkServer = service.HostAndPort });
        var driver = Driver();
        Step(env);
        driver.Messages.Clear();
        sdk.Call("onHandleOrrinMessage", "{\"action\":1001,\"loginType\":\"classic\",\"loginMode\":2,\"accountType\":\"\"}");
        sdk.Call("onHandleOrrinMessage", "{\"action\":1005,\"isEnable\":false}");
        Assert.Empty(driver.Messages);
        // The login was called first but answers second: it has to fetch a ticket over HTTP, while
        // action 1005 needs no server.
        AccountKit.Until(env, () => driver.Messages.Count == 2, "both answers");
        Assert.Equal("{\"action\":1005,\"state\":0,\"isShow\":false}", driver.Messages[0]);
        Assert.Matches("^\\{\"action\":1001,\"state\":0,\"token\":\"[0-9a-f]{32}\",\"uid\":\"10001\",\"accountType\":\"3\",\"nickname\":\"Guest 10001\",\"message\":\"\"\\}$", driver.Messages[1]);
    }

    /// <summary>
    /// A cancelled login gives state 1 although the service is healthy. With SUCCESS chosen, a
    /// fault at the ticket endpoint still turns the answer into state 2, with the reason as its
    /// message.
    /// </summary>
    [Theory]
    [InlineData(WuxConsts.State.CANCEL, AccountFault.None, "{\"action\":1001,\"state\":1,\"message\":\"cancelled\"}")]
    [InlineData(WuxConsts.State.SUCCESS, AccountFault.ServerError, "{\"action\":1001,\"state\":2,\"message\":\"HTTP 500\"}")]
    [InlineData(WuxConsts.State.SUCCESS, AccountFault.Rejected, "{\"action\":1001,\"state\":2,\"message\":\"the SDK server refuses this device\"}")]
    public void A_login_that_does_not_go_through_answers_with_its_state_and_why(WuxConsts.State answer, AccountFault fault, string expected)
    {
        using var env = new TestEnv();
        using var service = AccountService.Start();
        service.SetFault(AccountEndpoint.Ticket, fault);
        var sdk = new DesktopAccountSdk(env.Ctx, new DesktopAccountSdk.Options { SdkServer = service.HostAndPort, LoginAnswer = answer });
        var driver = Driver();
        Step(env);
        driver.Messages.Clear();
        sdk.Call("onHandleOrrinMessage", "{\"action\":1001}");
        AccountKit.Until(env, () => driver.Messages.Count == 1, "the answer");
        Assert.Equal(expected, driver.Messages[0]);
    }

    [Fact]
    public void Ads_show_and_close_tracked_events_get_no_answer_and_activity_methods_are_kept()
    {
        using var env = new TestEnv();
        var sdk = new DesktopAccountSdk(env.Ctx, new DesktopAccountSdk.Options());
        var driver = Driver();
        Step(env);
        driver.Messages.Clear();
        sdk.Call("onHandleOrrinMessage", "{\"action\":1011,\"trackEvent\":\"e\"}");
        sdk.Call("onHandleOrrinMessage", "{\"action\":1012,\"adType\":\"reward\"}");
        sdk.Call("androidOnEnterGame");
        Step(env);
        // Three calls leave two messages: 1011 is silent, and 1012 answers twice within one step,
        // show before close. The inner message is JSON held in a string, hence the double
        // escaping.
        Assert.Equal(new[]
        {
            "{\"action\":1012,\"state\":0,\"message\":\"{\\\"adEvent\\\":\\\"ad_show\\\"}\"}",
            "{\"action\":1012,\"state\":0,\"message\":\"{\\\"adEvent\\\":\\\"ad_close\\\"}\"}",
        }, driver.Messages);
        Assert.Equal(new[] { "androidOnEnterGame" }, sdk.ActivityCalls);
    }
}
