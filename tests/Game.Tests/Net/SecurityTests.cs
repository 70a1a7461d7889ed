/*
 * Checks the stages that session bytes pass through: RC4 against known ciphertext, the MD5 and
 * HMAC-MD5 stages that return data unchanged and give their digest in Final, the stage that does
 * nothing, and the UTF-8 conversions. A stage keeps its state between Update calls, so input fed
 * in pieces must give the same result as one call.
 */
using System.Text;
using VornGameFrame;

namespace Game.Tests.Net;

public class SecurityTests
{
    private static Octets Text(string s) => AuthcManager.StringToOctets(s);

    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Rc4_matches_published_vectors_in_one_call_or_many(string key, string plain, string cipher)
    {
        var one = new ARCFourSecurity();
        one.SetParameter(Text(key));
        Assert.Equal(cipher, Convert.ToHexString(one.Update(Text(plain)).AsSpan()));

        var split = new ARCFourSecurity();
        split.SetParameter(Text(key));
        var sb = new StringBuilder();
        // Encrypting one character per call matches only if the keystream position carries over
        // from call to call.
        foreach (var ch in plain) sb.Append(Convert.ToHexString(split.Update(Text(ch.ToString())).AsSpan()));
        Assert.Equal(cipher, sb.ToString());

        // a new key restarts the keystream
        split.SetParameter(Text(key));
        Assert.Equal(cipher, Convert.ToHexString(split.Update(Text(plain)).AsSpan()));
    }

    [Fact]
    public void Rc4_refuses_an_empty_key()
    {
        Assert.Throws<ArgumentException>(() => new ARCFourSecurity().SetParameter(new Octets()));
        Assert.Throws<ArgumentException>(() => new DecomARC4Scurity().SetParameter(new Octets()));
    }

    [Fact]
    public void Digest_stages_pass_data_through_and_digest_the_whole_stream()
    {
        var md5 = new MD5HashSecurity();
        var a = Text("a");
        Assert.Same(a, md5.Update(a));
        Assert.Equal("a", AuthcManager.OctetsToString(a));
        md5.Update(Text("bc"));
        // The expected value is the MD5 of "abc", the two updates joined, so what the buffer given
        // to Final held before must not enter the digest.
        var digest = md5.Final(Text("stale content"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Convert.ToHexString(digest.AsSpan()));

        var hmac = new HMACMD5HashSecurity();
        hmac.SetParameter(Text("Jefe"));
        hmac.Update(Text("what do ya want "));
        hmac.Update(Text("for nothing?"));
        Assert.Equal("750C783E6AB0B503EAA86E310A5DB738", Convert.ToHexString(hmac.Final(new Octets()).AsSpan()));
    }

    [Fact]
    public void Null_and_base_stages_change_nothing()
    {
        var o = Text("x");
        Assert.Same(o, new NullSecurity().Update(o));
        Assert.Same(o, new NullSecurity().Final(o));
        Assert.Equal("x", AuthcManager.OctetsToString(o));
    }

    [Fact]
    public void String_conversion_keeps_every_utf8_byte()
    {
        // The text mixes characters of one, two and three bytes, so a conversion that kept one
        // byte per character would fail the length check.
        var o = AuthcManager.StringToOctets("Grüße, 世界");
        Assert.Equal(Encoding.UTF8.GetByteCount("Grüße, 世界"), o.Length);
        Assert.Equal("Grüße, 世界", AuthcManager.OctetsToString(o));
    }
}
