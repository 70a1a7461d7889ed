/*
 * Checks that a message sent by method name reaches the matching method on both behaviours of one
 * object, and that a message nobody takes returns false and logs a warning. The log sink is
 * swapped for one that keeps warnings only.
 */
namespace Engine.Tests;

[Collection("engine")]
public class SendMessageTests
{
    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        public void OnNative(string data) => Got.Add(data);
    }

    private sealed class Other : MonoBehaviour
    {
        public string? Got;
        public void OnNative(string data) => Got = data;
        /// <summary>
        /// Same name with another parameter type: sending "x" must pick the string overload, or Got
        /// would begin with "int ".
        /// </summary>
        public void OnNative(int data) => Got = "int " + data;
    }

    [Fact]
    public void A_message_reaches_every_behaviour_that_takes_it_and_none_is_a_warning()
    {
        ResetList.ResetAll();
        var warnings = new List<string>();
        EngineLog.Sink = (s, t) => { if (s == LogSeverity.Warning) warnings.Add(t); };
        try
        {
            var go = new GameObject("VornSDK");
            var a = go.AddComponent<Receiver>();
            var b = go.AddComponent<Other>();
            Assert.True(go.SendMessage("OnNative", "x"));
            Assert.Equal(new[] { "x" }, a.Got);
            Assert.Equal("x", b.Got);
            Assert.False(go.SendMessage("Missing", "y"));
            // Exactly one entry, so the delivered message logged no warning.
            Assert.Equal(new[] { "SendMessage Missing has no receiver on 'VornSDK'" }, warnings);
        }
        finally { ResetList.ResetAll(); }
    }
}
