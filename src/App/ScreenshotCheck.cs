namespace App;

/// <summary>Tells a real screenshot from a missing or blank one, for the smoke run.</summary>
public static class ScreenshotCheck
{
    /// <summary>Returns null when the PNG exists and shows more than one colour, or else what is wrong.</summary>
    public static string? Problem(string path, out int colours)
    {
        colours = 0;
        if (!File.Exists(path)) return $"'{path}' does not exist";
        Engine.Texture2D img;
        try { img = Engine.Texture2D.FromImageBytes(File.ReadAllBytes(path), path); }
        catch (InvalidDataException e) { return e.Message; }
        var seen = new HashSet<int>();
        var px = img.Pixels;
        for (int i = 0; i + 3 < px.Length && seen.Count < 1000; i += 4)
            seen.Add(px[i] | px[i + 1] << 8 | px[i + 2] << 16);
        colours = seen.Count;
        return colours > 1 ? null : $"'{path}' is of one colour";
    }
}
