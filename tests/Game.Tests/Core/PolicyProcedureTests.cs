/*
 * Steps a bare state machine through the policy procedure by hand and reads its progress from the
 * events that the recording SDK collects. Nothing follows the first event until
 * InitPlatformManager has been called; the isNeedDownload setting then decides between staying and
 * moving on to ProcedureCheckDownload.
 */
using GameMain;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class PolicyProcedureTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_policy_step_waits_for_the_sdk_start_then_goes_on_unless_a_store_update_is_due(bool needDownload)
    {
        using var env = new TestEnv();
        var sdk = new RecordingAnalytics();
        NativePlatform.Analytics = sdk;
        var fsm = new FSM();
        fsm.ChangeState<ProcedureGetPolicy>();
        // Five updates before the SDK start must add nothing to the single Begin entry.
        for (int i = 0; i < 5; i++) fsm.Update();
        Assert.IsType<ProcedureGetPolicy>(fsm.CurState);
        Assert.Equal(new[] { "003 - GetPolicy[001]Begin {Begin=Success}" }, sdk.Log);

        // the profile's values are taken once the SDK start is over
        WuxSettings.updateUrl = "127.0.0.1:9/up";
        WuxSettings.isNeedDownload = needDownload;
        PlatformManager.GetInstance().InitPlatformManager("a", "1", "m", "p", "v", "en_US");
        // three steps to the decision; a store update is waited on for good, and reported once
        for (int i = 0; i < (needDownload ? 6 : 3); i++) fsm.Update();
        Assert.Equal("http://127.0.0.1:9/up", PlatformManager.GetInstance().GetPlatformUpdateUrl());
        var expected = new List<string>
        {
            "003 - GetPolicy[001]Begin {Begin=Success}", "003 - GetPolicy[002]GetPolicy {GetPolicy=Success}",
            "003 - GetPolicy[003]GetPolicyOver {GetPolicyOver=Success}",
        };
        // The outcomes carry different step numbers, 004 for the store update and 005 for the
        // normal end.
        expected.Add(needDownload ? "003 - GetPolicy[004]NeedDownload {NeedDownload=Success}" : "003 - GetPolicy[005]End {End=Success}");
        Assert.Equal(expected, sdk.Log.Where(e => e.StartsWith("003", StringComparison.Ordinal)));
        if (needDownload) Assert.IsType<ProcedureGetPolicy>(fsm.CurState);
        else Assert.IsType<ProcedureCheckDownload>(fsm.CurState);
    }
}
