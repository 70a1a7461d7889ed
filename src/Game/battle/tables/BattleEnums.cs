namespace VornGameFrame.BattleTables;

/// <summary>Enumeration values by their exact names, as the tables write them.</summary>
internal static class BattleEnums
{
    /// <summary>
    /// True when <paramref name="name"/> is one of the names of <typeparamref name="T"/>, case and all;
    /// unlike <see cref="Enum.TryParse{TEnum}(string, out TEnum)"/> numbers and lists of names are no names.
    /// </summary>
    public static bool TryByName<T>(string name, out T value) where T : struct, Enum
    {
        foreach (var n in Enum.GetNames<T>())
        {
            if (n != name) continue;
            value = Enum.Parse<T>(n);
            return true;
        }
        value = default;
        return false;
    }
}
