using System.Security.Cryptography;

namespace Game.Tests.Resources;

/// <summary>Key pairs made once per test run; small keys keep the suite quick.</summary>
public static class TestKeys
{
    public static readonly (string Private, string Public) Trusted = Make();
    public static readonly (string Private, string Public) Other = Make();

    private static (string, string) Make()
    {
        using var rsa = RSA.Create(2048);
        return (rsa.ExportPkcs8PrivateKeyPem(), rsa.ExportSubjectPublicKeyInfoPem());
    }
}
