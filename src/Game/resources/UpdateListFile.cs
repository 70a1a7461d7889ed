using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Xml;

namespace VornGameFrame;

/// <summary>
/// Reads an update list (the patch list, the high-resource lists) as a stream that stops at a
/// size bound, so a huge list takes neither the memory nor the time to read it whole; with a
/// signing key set, the signature is checked over exactly the bytes that were parsed.
/// </summary>
public static class UpdateListFile
{
    /// <summary>The largest list read or downloaded.</summary>
    public static long MaxBytes { get; set; } = 8L << 20;

    /// <summary>
    /// Parses the file at <paramref name="path"/> from a bounded stream. With a
    /// <paramref name="signaturePath"/> the signature decides first: a list that fails it throws
    /// <see cref="UpdateSigning.SignatureException"/> whatever its parse did.
    /// </summary>
    public static T Read<T>(string path, string? signaturePath, string what, Func<Stream, T> parse)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (fs.Length > MaxBytes) throw new InvalidDataException(what + " has " + fs.Length + " bytes, more than the " + MaxBytes + " read");
        using var hash = signaturePath is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var stream = new BoundedStream(fs, MaxBytes, hash, what);
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        try { result = parse(stream); }
        catch (Exception e) when (hash is not null) { failure = ExceptionDispatchInfo.Capture(e); }
        if (hash is not null)
        {
            stream.Drain();
            UpdateSigning.VerifyDigest(hash.GetHashAndReset(), signaturePath!, what);
        }
        failure?.Throw();
        return result;
    }

    /// <summary>The lines of a text list.</summary>
    public static List<string> Lines(Stream s)
    {
        using var reader = new StreamReader(s, System.Text.Encoding.UTF8, true, 4096, leaveOpen: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// An XML reader without DTDs or outside resolution that also refuses a declaration whose
    /// version is not "1." and digits, which the plain reader lets through.
    /// </summary>
    public static XmlReader Xml(Stream s)
    {
        var reader = XmlReader.Create(s, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, CloseInput = false });
        if (reader.Read() && reader.NodeType == XmlNodeType.XmlDeclaration)
        {
            var version = reader.GetAttribute("version") ?? "";
            if (version.Length < 3 || !version.StartsWith("1.", StringComparison.Ordinal) || !version[2..].All(char.IsAsciiDigit))
            {
                reader.Dispose();
                throw new XmlException("the XML declaration has the version '" + version + "'");
            }
        }
        return reader;
    }

    /// <summary>Counts, bounds and hashes what passes.</summary>
    private sealed class BoundedStream(Stream inner, long max, IncrementalHash? hash, string what) : ReadOnlyStream
    {
        private long _count;

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            _count += n;
            // the file may grow after its length was checked
            if (_count > max) throw new InvalidDataException(what + " is longer than the " + max + " bytes read");
            hash?.AppendData(buffer[..n]);
            return n;
        }

        public void Drain()
        {
            var buf = new byte[1 << 16];
            while (Read(buf) > 0) { }
        }

        public override long Length => inner.Length;
        protected override long ReadSoFar => _count;
    }
}
