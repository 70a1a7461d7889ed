using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class UpdateAddressTests : IDisposable
{
    private readonly string _oldScheme = PlatformManager.UpdateUrlScheme;

    public void Dispose()
    {
        // The scheme is static and would otherwise carry over into later tests.
        PlatformManager.UpdateUrlScheme = _oldScheme;
        Singleton<PlatformManager>.Destroy();
    }

    [Theory]
    [InlineData("http://", "up.example:8080/res", "http://up.example:8080/res")]
    [InlineData("https://", "up.example/res", "https://up.example/res")]
    [InlineData("http://", "https://secure.example/res", "https://secure.example/res")]
    [InlineData("https://", "HTTP://plain.example", "HTTP://plain.example")]
    public void AddressTakesTheSettingsSchemeUnlessItHasOne(string scheme, string address, string expected)
    {
        PlatformManager.UpdateUrlScheme = scheme;
        // Dropped so that the address is set on an instance fetched after the scheme changed.
        Singleton<PlatformManager>.Destroy();
        var pm = PlatformManager.GetInstance();
        pm._platformUpdateUrl = address;
        Assert.Equal(expected, pm.GetPlatformUpdateUrl());
    }
}
