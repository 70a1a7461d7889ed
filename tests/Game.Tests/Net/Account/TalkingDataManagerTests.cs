/*
 * Checks what TalkingDataManager hands to the analytics SDK behind it. Two of the tests put a
 * RecordingAnalytics into NativePlatform.Analytics, call the manager and compare the recorder's
 * whole Log, order included. The table-driven one makes a single funnel call per row, while the
 * next one makes calls before and after Init to show which of them need an account. The last test
 * installs no recorder and looks at the DesktopAnalytics it then finds in place.
 */
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// NativePlatform.Analytics is static and the manager comes from GetInstance, so parallel tests
/// would overwrite each other's recorder.
/// </summary>
[Collection("game")]
public class TalkingDataManagerTests
{
    /// <summary>
    /// The first text is a small script: its first word selects the method in the switch below and
    /// the other words are the arguments. The second is the recorded line, the event name followed
    /// by its parameters in braces.
    /// </summary>
    public static TheoryData<string, string> Funnels => new()
    {
        { "Launch", "001 - Launch {Finish=Success}" },
        { "GoogleObb 001 Begin Success", "002 - GoogleObb[001]Begin {Begin=Success}" },
        { "GetPolicy 003 GetPolicyOver Success", "003 - GetPolicy[003]GetPolicyOver {GetPolicyOver=Success}" },
        { "Download 007 CheckResource Begin", "004 - Download[007]CheckResource {CheckResource=Begin}" },
        { "Login 001 SdkLogin Begin", "005 - Login[001]SdkLogin {SdkLogin=Begin}" },
        { "EnterLoading 002 Open Ok", "006 - EnterLoading[002]Open {Open=Ok}" },
        { "GameInitOver Done Yes", "007 - GameInitOver - Done {Done=Yes}" },
        { "Guide Step1 a", "008 - Guide - Step1 {Step1=a}" },
        { "Guide Step1 a b", "008 - Guide - Step1 {Step1=a,Step1 -- NotifyServer=b}" },
        { "Plot Begin 12", "009 - Plot {Begin=12}" },
        { "Other Tap 3", "999 - Other {Tap=3}" },
        { "AccountType 3", "AccountType {Success=3}" },
    };

    [Theory]
    [MemberData(nameof(Funnels))]
    public void Each_funnel_call_sends_one_event_named_by_its_step(string call, string expected)
    {
        using var env = new TestEnv();
        var sdk = new RecordingAnalytics();
        NativePlatform.Analytics = sdk;
        var td = TalkingDataManager.GetInstance();
        // Splitting at spaces means an argument cannot hold a space itself. "Login 001 SdkLogin
        // Begin" gives a[1] = "001", a[2] = "SdkLogin" and a[3] = "Begin".
        var a = call.Split(' ');
        switch (a[0])
        {
            case "Launch": td.TalkingData_Launch(); break;
            case "GoogleObb": td.TalkingData_GoogleObb(a[1], a[2], a[3]); break;
            case "GetPolicy": td.TalkingData_GetPolicy(a[1], a[2], a[3]); break;
            case "Download": td.TalkingData_Download(a[1], a[2], a[3]); break;
            case "Login": td.TalkingData_Login(a[1], a[2], a[3]); break;
            case "EnterLoading": td.TalkingData_EnterLoading(a[1], a[2], a[3]); break;
            case "GameInitOver": td.TalkingData_GameInitOver(a[1], a[2]); break;
            // "Guide Step1 a" has three words, so the last argument is empty and the event carries
            // one entry. A fourth word "b" adds the entry "Step1 -- NotifyServer=b".
            case "Guide": td.TalkingData_Guide(a[1], a[2], a.Length > 3 ? a[3] : ""); break;
            case "Plot": td.TalkingData_Plot(a[1], a[2]); break;
            case "Other": td.TalkingData_Other(a[1], a[2]); break;
            // Takes the "AccountType" row, but also a first word that matches no case, so a new
            // row needs its own case above.
            default: td.TalkingData_SetAccountType(a[1]); break;
        }
        // Comparing the whole log makes a second, unexpected event fail the test too.
        Assert.Equal(new[] { expected }, sdk.Log);
    }

    [Fact]
    public void Account_setters_wait_for_the_account_and_the_rest_passes_through()
    {
        using var env = new TestEnv();
        var sdk = new RecordingAnalytics();
        NativePlatform.Analytics = sdk;
        var td = TalkingDataManager.GetInstance();
        // These three calls leave no line in the expected log; the same calls after Init do.
        td.TalkingData_SetLevel(3);
        td.TalkingData_SetAccountName("n");
        td.TalkingData_SetGameServer("s");
        // a missing optional second parameter is no entry, and a missing state is the empty text
        td.TalkingData_Guide("g", "a", null!);
        td.TalkingData_Other(null!, "x");
        td.TalkingData_Mission_Begin("m1");
        td.TalkingData_Mission_Completed("m1");
        td.TalkingData_Mission_Failed("m2", "lost");
        td.TalkingData_Money_Purchase("gem", 2, 0.5);
        td.TalkingData_Money_UseItem("gem", 1);
        // None of the calls so far creates the account, although the mission, money and funnel
        // calls have already reached the SDK.
        Assert.Null(td.mAccount);
        // Init adds "start " and then "account dev-1", which is why the later level, name and
        // server lines can carry dev-1.
        td.Init();
        td.TalkingData_SetLevel(3);
        td.TalkingData_SetAccountName("n");
        td.TalkingData_SetGameServer("s");
        Assert.Equal(new[]
        {
            "008 - Guide - g {g=a}", "999 - Other {=x}", "mission begin m1", "mission completed m1", "mission failed m2 lost",
            "purchase gem 2 0.5", "use gem 1", "start ", "account dev-1", "level dev-1 3", "name dev-1 n", "server dev-1 s",
        }, sdk.Log);
    }

    [Fact]
    public void The_desktop_stand_in_keeps_and_logs_what_it_is_told()
    {
        using var env = new TestEnv();
        var td = TalkingDataManager.GetInstance();
        td.Init();
        td.TalkingData_Launch();
        var sdk = Assert.IsType<DesktopAnalytics>(NativePlatform.Analytics);
        // Looks at the last entry alone, so entries recorded earlier, during Init, do not affect
        // the result.
        Assert.Equal("event 001 - Launch {Finish=Success}", sdk.Recorded.Last());
        Assert.Contains("analytics event 001 - Launch {Finish=Success}", env.LogMessages());
    }
}
