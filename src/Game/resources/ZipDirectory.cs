/*
 * Turns a seekable zip stream into a list of entries whose data positions are known, without
 * inflating anything. Read drives the work: FindEnd, or FindEnd64 for zip64, locates the
 * directory, a loop decodes its records, and ReadZip64Extra widens the fields that did not fit in
 * 32 bits. LocalDataOffset then fills in DataOffset for CheckNoOverlap to compare. OpenData comes
 * last and relies on that offset, so it needs an entry from Read and the same archive stream.
 * Sizes and checksums are only carried along here; ZipHandler compares them with the unpacked
 * bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// The central directory of a zip archive, read and checked before anything is unpacked: the
/// directory must be whole, every entry's data must lie inside the archive and no two entries
/// may share bytes (the overlap trick of non-recursive zip bombs). Zip64 archives are read too.
/// Structural faults throw <see cref="InvalidDataException"/>.
/// </summary>
public sealed class ZipDirectory
{
    public sealed record Entry(string Name, int Method, int Flags, uint Crc, long CompressedSize, long Size, long HeaderOffset)
    {
        /// <summary>Where the entry's data starts, after its local header.</summary>
        public long DataOffset { get; internal set; }
        /// <summary>
        /// Only the trailing separator of the name decides this, so an entry marked as a folder may
        /// still declare data; ZipHandler creates the directory and does not read that data.
        /// </summary>
        public bool IsFolder => Name.EndsWith('/') || Name.EndsWith('\\');
    }

    private const uint EndSig = 0x06054b50;
    private const uint End64Sig = 0x06064b50;
    private const uint End64LocatorSig = 0x07064b50;
    private const uint CentralSig = 0x02014b50;
    private const uint LocalSig = 0x04034b50;
    private const int EndSize = 22;
    private const int MaxComment = 0xFFFF;
    // a directory of millions of entries is refused rather than read into memory
    private const long MaxDirectoryBytes = 64L << 20;

    /// <summary>The entries in stored (directory) order.</summary>
    public IReadOnlyList<Entry> Entries { get; }

    private ZipDirectory(List<Entry> entries) { Entries = entries; }

    /// <summary>
    /// The order of steps matters: the bounds are checked before the directory is loaded, and the
    /// data offsets are filled in before the overlap test. The stream must support Length and Seek,
    /// and its position is left wherever the last read ended.
    /// </summary>
    public static ZipDirectory Read(Stream zip)
    {
        long length = zip.Length;
        var (endPos, count, cdSize, cdOffset) = FindEnd(zip, length);
        // The negative tests matter for zip64, whose unsigned 64-bit fields are cast to long and
        // turn negative from 2^63 upwards.
        if (cdOffset < 0 || cdSize < 0 || cdOffset + cdSize > endPos)
            throw new InvalidDataException("zip directory lies outside the archive (truncated?)");
        // This limit also keeps the cast to int below lossless.
        if (cdSize > MaxDirectoryBytes) throw new InvalidDataException("zip directory too large: " + cdSize + " bytes");
        var cd = ReadAt(zip, cdOffset, (int)cdSize);
        var entries = new List<Entry>();
        int p = 0;
        // Records must fill the directory exactly: a remainder shorter than the 46 fixed bytes
        // counts as damage, while an empty directory passes with a count of zero.
        while (p < cd.Length)
        {
            if (cd.Length - p < 46 || U32(cd, p) != CentralSig) throw new InvalidDataException("zip directory entry " + entries.Count + " is damaged");
            int flags = U16(cd, p + 8), method = U16(cd, p + 10);
            uint crc = U32(cd, p + 16);
            long csize = U32(cd, p + 20), size = U32(cd, p + 24);
            int nameLen = U16(cd, p + 28), extraLen = U16(cd, p + 30), commentLen = U16(cd, p + 32);
            int disk = U16(cd, p + 34);
            long offset = U32(cd, p + 42);
            // The sum fits an int, as the directory is at most 64 MiB and each of the three
            // lengths at most 65535.
            int end = p + 46 + nameLen + extraLen + commentLen;
            if (end > cd.Length) throw new InvalidDataException("zip directory entry " + entries.Count + " runs past the directory");
            var name = Encoding.UTF8.GetString(cd, p + 46, nameLen);
            ReadZip64Extra(cd.AsSpan(p + 46 + nameLen, extraLen), ref size, ref csize, ref offset, ref disk, name);
            if (disk != 0) throw new InvalidDataException("zip entry " + name + " is on another disk");
            entries.Add(new Entry(name, method, flags, crc, csize, size, offset));
            p = end;
        }
        if (entries.Count != count) throw new InvalidDataException("zip directory holds " + entries.Count + " entries, its end record says " + count);
        // Every entry needs its DataOffset before CheckNoOverlap runs, because an entry's end is
        // computed from it.
        foreach (var e in entries) e.DataOffset = LocalDataOffset(zip, e, cdOffset);
        CheckNoOverlap(entries);
        return new ZipDirectory(entries);
    }

    /// <summary>The entry's data as it is stored: the raw bytes for method 0, inflated for method 8.</summary>
    public static Stream OpenData(Stream zip, Entry e)
    {
        if ((e.Flags & 1) != 0) throw new InvalidDataException("zip entry " + e.Name + " is encrypted");
        var raw = new Window(zip, e.DataOffset, e.CompressedSize);
        return e.Method switch
        {
            0 => raw,
            8 => new DeflateStream(raw, CompressionMode.Decompress),
            _ => throw new InvalidDataException("zip entry " + e.Name + " uses compression method " + e.Method),
        };
    }

    /// <summary>
    /// Scans backwards from the last place the 22-byte record fits. In a 100-byte archive with a
    /// 5-byte comment the scan starts at 78 and matches at 73, since 73 + 22 + 5 = 100. A count or
    /// position at its field's maximum is a marker that sends the search on to the zip64 record.
    /// </summary>
    private static (long EndPos, long Count, long CdSize, long CdOffset) FindEnd(Stream zip, long length)
    {
        if (length < EndSize) throw new InvalidDataException("not a zip archive: too short");
        int tail = (int)Math.Min(length, EndSize + MaxComment);
        var buf = ReadAt(zip, length - tail, tail);
        for (int i = tail - EndSize; i >= 0; i--)
        {
            if (U32(buf, i) != EndSig) continue;
            if (i + EndSize + U16(buf, i + 20) != tail) continue; // the comment must reach the end exactly
            long endPos = length - tail + i;
            if (U16(buf, i + 4) != 0 || U16(buf, i + 6) != 0) throw new InvalidDataException("multi-disk zip archives are not read");
            long count = U16(buf, i + 10), cdSize = U32(buf, i + 12), cdOffset = U32(buf, i + 16);
            if (count != 0xFFFF && cdSize != 0xFFFFFFFF && cdOffset != 0xFFFFFFFF) return (endPos, count, cdSize, cdOffset);
            return FindEnd64(zip, endPos);
        }
        throw new InvalidDataException("zip end of directory not found (truncated or not a zip archive)");
    }

    private static (long, long, long, long) FindEnd64(Stream zip, long endPos)
    {
        if (endPos < 20) throw new InvalidDataException("zip64 locator missing");
        var loc = ReadAt(zip, endPos - 20, 20);
        if (U32(loc, 0) != End64LocatorSig) throw new InvalidDataException("zip64 locator missing");
        long end64 = (long)U64(loc, 8);
        if (end64 < 0 || end64 + 56 > endPos - 20) throw new InvalidDataException("zip64 end record lies outside the archive");
        var rec = ReadAt(zip, end64, 56);
        if (U32(rec, 0) != End64Sig) throw new InvalidDataException("zip64 end record is damaged");
        if (U32(rec, 16) != 0 || U32(rec, 20) != 0) throw new InvalidDataException("multi-disk zip archives are not read");
        long count = (long)U64(rec, 32), cdSize = (long)U64(rec, 40), cdOffset = (long)U64(rec, 48);
        // The zip64 record's own position is returned as the end, so Read requires the directory
        // to finish before that record and not merely before the classic one.
        return (end64, count, cdSize, cdOffset);
    }

    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long csize, ref long offset, ref int disk, string name)
    {
        // The markers are noted before any value is overwritten, because the zip64 field holds
        // only the marked values, in this fixed order. If only the offset is marked, the first 8
        // bytes are the offset.
        bool needSize = size == 0xFFFFFFFF, needCsize = csize == 0xFFFFFFFF, needOffset = offset == 0xFFFFFFFF, needDisk = disk == 0xFFFF;
        if (!(needSize || needCsize || needOffset || needDisk)) return;
        int p = 0;
        while (p + 4 <= extra.Length)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra[p..]);
            int len = BinaryPrimitives.ReadUInt16LittleEndian(extra[(p + 2)..]);
            // A field that runs past the extra data ends the search, and the entry is then refused
            // for lacking its zip64 sizes.
            if (p + 4 + len > extra.Length) break;
            if (id == 1)
            {
                var f = extra.Slice(p + 4, len);
                int q = 0;
                if (needSize) size = Field64(f, ref q, name);
                if (needCsize) csize = Field64(f, ref q, name);
                if (needOffset) offset = Field64(f, ref q, name);
                if (needDisk)
                {
                    if (q + 4 > f.Length) throw new InvalidDataException("zip64 field of " + name + " is too short");
                    disk = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[q..]);
                }
                if (size < 0 || csize < 0 || offset < 0) throw new InvalidDataException("zip64 sizes of " + name + " are out of range");
                return;
            }
            p += 4 + len;
        }
        throw new InvalidDataException("zip entry " + name + " lacks its zip64 sizes");
    }

    private static long Field64(ReadOnlySpan<byte> f, ref int q, string name)
    {
        if (q + 8 > f.Length) throw new InvalidDataException("zip64 field of " + name + " is too short");
        var v = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[q..]);
        q += 8;
        return v;
    }

    private static long LocalDataOffset(Stream zip, Entry e, long cdOffset)
    {
        if (e.HeaderOffset + 30 > cdOffset) throw new InvalidDataException("zip entry " + e.Name + " points outside the archive data");
        var h = ReadAt(zip, e.HeaderOffset, 30);
        if (U32(h, 0) != LocalSig) throw new InvalidDataException("zip entry " + e.Name + " has no local header");
        // The name and extra lengths come from the local header, as they may differ from those in
        // the directory. A header at 0 with a 5-byte name and no extra data puts the data at 35.
        long data = e.HeaderOffset + 30 + U16(h, 26) + U16(h, 28);
        if (data + e.CompressedSize > cdOffset) throw new InvalidDataException("zip entry " + e.Name + " runs past the archive data");
        return data;
    }

    /// <summary>
    /// After sorting by header, comparing neighbours is enough. If data ends at 45, a next header
    /// at 45 is accepted and one at 44 refused. Two entries sharing a header also fail, since the
    /// data starts at least 30 bytes after it; gaps are allowed.
    /// </summary>
    private static void CheckNoOverlap(List<Entry> entries)
    {
        var byOffset = entries.OrderBy(e => e.HeaderOffset).ToList();
        for (int i = 1; i < byOffset.Count; i++)
        {
            var prev = byOffset[i - 1];
            if (prev.DataOffset + prev.CompressedSize > byOffset[i].HeaderOffset)
                throw new InvalidDataException("zip entry " + byOffset[i].Name + " overlaps entry " + prev.Name);
        }
    }

    private static byte[] ReadAt(Stream s, long offset, int count)
    {
        var buf = new byte[count];
        s.Seek(offset, SeekOrigin.Begin);
        s.ReadExactly(buf);
        return buf;
    }

    private static int U16(byte[] b, int i) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i));
    private static uint U32(byte[] b, int i) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
    private static ulong U64(byte[] b, int i) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(i));

    /// <summary>A read-only window of the archive stream; it seeks before every read, so the window needs no stream of its own.</summary>
    private sealed class Window(Stream inner, long start, long length) : ReadOnlyStream
    {
        private long _pos;

        public override int Read(Span<byte> buffer)
        {
            long left = length - _pos;
            if (left <= 0) return 0;
            // Cutting the buffer keeps the bytes that follow this entry out of its data.
            if (buffer.Length > left) buffer = buffer[..(int)left];
            inner.Seek(start + _pos, SeekOrigin.Begin);
            int n = inner.Read(buffer);
            // Returning 0 here would look like a normal end to the reader, so a short archive
            // throws; CheckedStream in ZipHandler turns that into a refusal of the entry.
            if (n <= 0) throw new EndOfStreamException("zip data ends early");
            _pos += n;
            return n;
        }

        public override long Length => length;
        protected override long ReadSoFar => _pos;
    }
}
