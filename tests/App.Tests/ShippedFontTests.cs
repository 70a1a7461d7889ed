/*
 * Checks that the font shipped beside the program can draw the texts found in the content folder.
 * The test reads the font's character map into a set of codepoints, gathers texts by regular
 * expression from scenes, prefabs and string tables, and reports each character outside the set. A
 * fixed sample of characters then guards scripts the texts may not cover.
 */
using System.Buffers.Binary;

namespace App.Tests;

public class ShippedFontTests
{
    /// <summary>The codepoints a TrueType font maps to glyphs, read from its cmap (formats 4 and 12).</summary>
    private static HashSet<int> MappedCodepoints(byte[] f)
    {
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
        uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(o));
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == "cmap") cmap = (int)U32(12 + i * 16 + 8);
        Assert.True(cmap >= 0, "font has no cmap");
        var set = new HashSet<int>();
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            // Each 8-byte encoding record holds its subtable's offset at byte 4, counted from the
            // start of cmap. Subtables in other formats add nothing, and the set is the union of
            // the rest.
            int sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            if (U16(sub) == 12)
                for (uint g = 0, groups = U32(sub + 12); g < groups; g++)
                {
                    int o = sub + 16 + (int)g * 12;
                    // A group gives consecutive glyphs to consecutive codepoints, and glyph 0
                    // means missing. A group U+0041 to U+0043 starting at glyph 0 therefore adds
                    // only U+0042 and U+0043.
                    for (uint c = U32(o); c <= U32(o + 4); c++) if (U32(o + 8) + (c - U32(o)) != 0) set.Add((int)c);
                }
            else if (U16(sub) == 4)
            {
                // The four arrays lie one after another, with two padding bytes after the end
                // codes. With 3 segments they start at sub + 14, 22, 28 and 34.
                int segs = U16(sub + 6) / 2, ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offs = deltas + segs * 2;
                for (int s = 0; s < segs; s++)
                    for (int c = U16(starts + s * 2); c <= U16(ends + s * 2) && c != 0xFFFF; c++)
                    {
                        // A nonzero ro is the distance in bytes from its own entry in offs to the
                        // glyph of the segment's first character.
                        int ro = U16(offs + s * 2), glyph;
                        // The sum wraps at 16 bits: c = 0x41 with delta 0xFFE3, which is -29,
                        // gives glyph 36.
                        if (ro == 0) glyph = (c + (short)U16(deltas + s * 2)) & 0xFFFF;
                        else glyph = U16(offs + s * 2 + ro + (c - U16(starts + s * 2)) * 2);
                        if (glyph != 0) set.Add(c);
                    }
            }
        }
        return set;
    }

    [Fact]
    public void ShippedFontHasAGlyphForEveryTextTheContentShows()
    {
        var path = Path.Combine(AppContext.BaseDirectory, Program.FontFile);
        Assert.True(File.Exists(path), $"{path} is not copied next to the program");
        var mapped = MappedCodepoints(File.ReadAllBytes(path));
        var content = Path.Combine(RepoPaths.Root, "content");
        var texts = new List<string>();
        // fixed texts of scenes and templates, and every language of the string tables
        foreach (var file in Directory.EnumerateFiles(content, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".scene") || f.EndsWith(".prefab")))
            texts.AddRange(System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"Text\": \"([^\"]*)\"").Select(m => m.Groups[1].Value));
        var tables = Directory.GetFiles(Path.Combine(content, "Encrypts", "LuaBean", "gameResource"), "*.txt", SearchOption.AllDirectories);
        Assert.NotEmpty(tables);
        foreach (var file in tables)
            texts.AddRange(System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "(?:zh_CN|zh_TW|en_US|ko_KR|ja_JP|ru_RU) = \"([^\"]*)\"").Select(m => m.Groups[1].Value));
        // One known text proves that the patterns still match something; with an empty list the
        // check below would pass without testing anything.
        Assert.Contains("Log in", texts);
        var missing = string.Concat(texts).Where(c => !mapped.Contains(c)).Distinct().ToArray();
        Assert.True(missing.Length == 0, $"no glyph for: {new string(missing)}");
        // a sample from each script beyond the shipped texts, so a careless re-subset shows up here
        foreach (var c in "的一是了們這個ㄅかカ가힘ЖжЁёÀÿ€，。「」")
            Assert.True(mapped.Contains(c), $"no glyph for '{c}' (U+{(int)c:X4})");
    }
}
