/*
 * Checks that LogRedaction replaces secret values in JSON text and in URLs with a fixed marker and
 * leaves the rest as it was.
 */
using VornGameFrame;

namespace Game.Tests.Net.Account;

public class LogRedactionTests
{
    /// <summary>
    /// Names match in any case ("Ticket"), a number is replaced by a string, and JSON inside a
    /// string is redacted and escaped again. Text that does not parse, such as the cut-off object,
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":1001,\"token\":\"s3cret\",\"uid\":\"u\"}", "{\"action\":1001,\"token\":\"<hidden>\",\"uid\":\"u\"}")]
    // replies nest their data, also as a string of JSON, and secrets may sit in lists
    [InlineData("{\"code\":0,\"data\":\"{\\\"passport\\\":\\\"p\\\",\\\"token\\\":\\\"s3cret\\\"}\"}", "{\"code\":0,\"data\":\"{\\\"passport\\\":\\\"p\\\",\\\"token\\\":\\\"<hidden>\\\"}\"}")]
    [InlineData("[{\"Ticket\":1},{\"inner\":{\"password\":\"s3cret\"}}]", "[{\"Ticket\":\"<hidden>\"},{\"inner\":{\"password\":\"<hidden>\"}}]")]
    [InlineData("{\"name\":\"名前\"}", "{\"name\":\"名前\"}")]
    [InlineData("token=s3cret", "token=s3cret")]
    [InlineData("{\"token\":", "{\"token\":")]
    [InlineData("", "")]
    public void Secret_members_of_JSON_are_hidden(string text, string expected) => Assert.Equal(expected, LogRedaction.Json(text));

    [Fact]
    public void Secret_query_parameters_are_hidden()
        => Assert.Equal("http://h/login?package=p&ticket=<hidden>&uid=1&TOKEN=<hidden>#f",
            LogRedaction.Url("http://h/login?package=p&ticket=ab%2bcd&uid=1&TOKEN=x#f"));
}
