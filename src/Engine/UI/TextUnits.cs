namespace Engine;

/// <summary>
/// The visible characters of a text: with rich text its tags count as none and are kept whole, and
/// a surrogate pair counts as one character. Used to write texts out a character at a time.
/// </summary>
public static class TextUnits
{
    /// <summary>Where each visible character starts; rich-text tags are skipped.</summary>
    public static int[] Starts(string s, bool richText)
    {
        var starts = new List<int>(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            if (richText && s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                int nextOpen = s.IndexOf('<', i + 1);
                if (close > i + 1 && (nextOpen < 0 || nextOpen > close)) { i = close + 1; continue; }
            }
            starts.Add(i);
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        }
        return starts.ToArray();
    }

    /// <summary>The text up to its <paramref name="count"/>-th visible character (the tags before it included); all of it past the end.</summary>
    public static string Prefix(string s, int[] starts, int count) =>
        count >= starts.Length ? s : count <= 0 ? "" : s[..starts[count]];
}
