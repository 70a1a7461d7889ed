/*
 * Climbs from the running program's base folder to the nearest folder holding Game.slnx, keeps
 * that as the root and resolves relative paths against it; finding none throws during type
 * initialization.
 */
namespace TestSupport;

/// <summary>Files of the repository the tests run from (content/, shipped scripts).</summary>
internal static class RepoPaths
{
    public static readonly string Root = FindRoot();

    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);

    private static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir, "Game.slnx"))) dir = System.IO.Path.GetDirectoryName(dir);
        return dir ?? throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
