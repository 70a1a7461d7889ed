/*
 * Turns the command-line arguments into one options object that only Parse can fill. Parse walks
 * the arguments once, setting a flag or taking the following argument through Value, and then
 * checks which options may go together. Any mistake ends in a UsageException whose message names
 * the option at fault, so a caller gets either a consistent set of options or that exception.
 * Nothing is opened or started here: paths are kept as typed and are not checked for existence.
 */
using System.Globalization;

namespace App;

/// <summary>The command line. Parse errors carry a message meant for the user, not a stack trace.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --frames was not given; otherwise at least 1, as Parse refuses 0.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? SettingsPath { get; private set; }
    public string? CheckScreenshotPath { get; private set; }
    /// <summary>
    /// Only recorded: Parse goes on after --help, so a bad option beside it still throws.
    /// </summary>
    public bool Help { get; private set; }
    public bool AutoLogin { get; private set; }
    public bool BattleBoard { get; private set; }
    public bool Battle { get; private set; }
    public bool ListScriptApi { get; private set; }
    public bool TraceStartup { get; private set; }
    /// <summary>
    /// When this is set, Parse has made sure that AutoLogin, Frames, StoryEditor and both battle
    /// flags are not.
    /// </summary>
    public string? TourDir { get; private set; }
    /// <summary>The scriptId of the story to author, with <see cref="StoryOut"/> the file its rows go to.</summary>
    public int? StoryEditor { get; private set; }
    /// <summary>
    /// Set exactly when StoryEditor is set, since Parse refuses either one without the other.
    /// </summary>
    public string? StoryOut { get; private set; }

    /// <summary>A debug scene of the battle runs instead of the game: it needs no services and no start-up road.</summary>
    public bool BattleScene => BattleBoard || Battle;

    /// <summary>A scene of its own instead of the game's start-up road, needing none of the local services.</summary>
    public bool DebugScene => BattleScene || StoryEditor is not null;

    /// <summary>
    /// Written by hand and not derived from the switch in Parse, so an option added there has to be
    /// added here too.
    /// </summary>
    public const string Usage = """
        Usage: App [options]

          --headless               run without a window and without a sound device (same frame loop)
          --frames N               quit with exit code 0 after N frames
          --screenshot FILE        after the last frame, save it as a PNG (needs a window)
          --data-dir DIR           the persistent-data folder (default: the user's local data folder)
          --settings FILE          read settings from a JSON file
          --check-screenshot FILE  check that a PNG exists and is not of one colour, then exit
          --autologin              press the login button when it shows (tests and CI)
          --battle-board           show a static 4-wide battle board instead of the game (drag to turn it)
          --battle                 play a cube battle straight from the battle harness scene, through the game's scripts
          --tour DIR               play the road through every screen by itself, saving one screenshot per screen into DIR
          --list-script-api        print the scripting reference (docs/scripting.md) as Markdown, then exit
          --trace-startup          print a line with the time since process start at each start-up moment
                                   (first frame, splash, login screen), for the start-up benchmark
          --story-editor STORYID   author one story: play it from the story table in the story test scene and,
                                   on quitting, write its rows to the file of --story-out
          --story-out FILE         where --story-editor writes the story's rows (the table's two header rows
                                   first, CR LF line ends)
          --help                   show this text

        Without a display, run with --headless or under a virtual screen (xvfb-run).
        """;

    public sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Options may come in any order, and a repeated one keeps its last value: "--frames 5 --frames
    /// 9" gives 9. Throws UsageException at the first problem found; an empty list gives the
    /// defaults.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Names match exactly and in lower case, and a value must be an argument of its own:
            // "--frames=5" ends up in the default case.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--autologin": o.AutoLogin = true; break;
                case "--battle-board": o.BattleBoard = true; break;
                case "--battle": o.Battle = true; break;
                case "--list-script-api": o.ListScriptApi = true; break;
                case "--trace-startup": o.TraceStartup = true; break;
                case "--frames":
                {
                    var v = Value(args, ref i, a);
                    // NumberStyles.None takes digits only, so "+5", " 5", "1,000" and "-5" all
                    // fail to parse, as does a number above int.MaxValue such as 3000000000. The n
                    // <= 0 test is then left to catch zero.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new UsageException($"--frames needs a positive whole number, got '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--screenshot": o.ScreenshotPath = Value(args, ref i, a); break;
                case "--data-dir": o.DataDir = Value(args, ref i, a); break;
                case "--settings": o.SettingsPath = Value(args, ref i, a); break;
                case "--check-screenshot": o.CheckScreenshotPath = Value(args, ref i, a); break;
                case "--tour": o.TourDir = Value(args, ref i, a); break;
                case "--story-editor":
                {
                    var v = Value(args, ref i, a);
                    // Same digits-only rule as --frames; whether a story with this id exists is
                    // not checked here.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0)
                        throw new UsageException($"--story-editor needs a story id (a positive whole number), got '{v}'");
                    o.StoryEditor = id;
                    break;
                }
                case "--story-out": o.StoryOut = Value(args, ref i, a); break;
                // Also reached by a bare word, as there are no positional arguments: a path left
                // over after an option's value is reported as unknown.
                default: throw new UsageException($"unknown option '{a}' (see --help)");
            }
        }
        // The combination checks wait until the loop has ended, so the order of the options cannot
        // matter. The first check that fails decides the message.
        if (o.StoryEditor is not null && o.StoryOut is null) throw new UsageException("--story-editor needs --story-out FILE, the file the story's rows go to");
        if (o.StoryOut is not null && o.StoryEditor is null) throw new UsageException("--story-out is for --story-editor");
        if (o.StoryEditor is not null && o.BattleScene) throw new UsageException("--story-editor cannot go with --battle or --battle-board");
        // For example, "--tour out --frames 10" is refused, while "--tour out --headless" passes
        // this check.
        if (o.TourDir is not null && (o.AutoLogin || o.BattleScene || o.Frames is not null || o.StoryEditor is not null))
            throw new UsageException("--tour plays the whole road by itself: it takes no --autologin, --frames, --battle, --battle-board or --story-editor");
        return o;
    }

    /// <summary>
    /// Expects i to be at the flag and moves it on to the value, so the loop's own i++ then lands
    /// on the next option. With "--frames 30 --headless", i goes from 0 to 1 here and the loop goes
    /// on at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        // A following argument that begins with "--" counts as the next option, so "--screenshot
        // --headless" reports a missing value instead of naming a file "--headless". A single dash
        // is let through: "--data-dir -h" takes "-h" as the folder, and "--frames -1" is left for
        // the number check to refuse.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{flag} needs a value");
        return args[++i];
    }
}
