using System.Globalization;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// Compact JSON of nested objects of texts, written member by member in the order given. Every
/// character outside printable ASCII is a backslash, "u" and four lower-case hex digits, and
/// quotes and backslashes are escaped, so no text can change the structure.
/// </summary>
public static class CompactJson
{
    /// <summary>One member: its value is a text (null: JSON null) or a nested object's members.</summary>
    public readonly record struct Member(string Key, object? Value);

    public static string Object(params Member[] members)
    {
        var sb = new StringBuilder();
        WriteObject(sb, members);
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, Member[] members)
    {
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, members[i].Key);
            sb.Append(':');
            switch (members[i].Value)
            {
                case null: sb.Append("null"); break;
                case Member[] nested: WriteObject(sb, nested); break;
                case var v: WriteString(sb, Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""); break;
            }
        }
        sb.Append('}');
    }

    private static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            if (c == '"') sb.Append("\\\"");
            else if (c == '\\') sb.Append("\\\\");
            else if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}
