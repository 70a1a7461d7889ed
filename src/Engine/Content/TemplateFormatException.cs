namespace Engine;

/// <summary>A content file (template, scene, clip, controller) that cannot be loaded: names the file, the JSON path and the problem.</summary>
public sealed class TemplateFormatException : Exception
{
    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }

    public TemplateFormatException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: at {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }
}
