namespace Game.Tests.Net;

public class DevServicesCliTests
{
    [Theory]
    [InlineData()]
    [InlineData("no-such-service")]
    [InlineData("game-server", "--port", "x")]
    [InlineData("game-server", "--port", "70000")]
    public void Bad_command_lines_are_refused(params string[] args)
    {
        var err = Console.Error;
        Console.SetError(TextWriter.Null);
        try { Assert.Equal(2, DevServices.Program.Main(args)); }
        finally { Console.SetError(err); }
    }
}
