using System.Globalization;
using Game.Tests.Core;
using NLua;
using VornGameFrame;

namespace Game.Tests.Story;

/// <summary>
/// A fresh story player on a clock the test moves by hand, whose world messages are recorded with
/// the arguments read out of their tables, over a real Lua environment.
/// </summary>
internal sealed class StoryFixture : IDisposable
{
    public TestEnv T { get; } = new();
    public StepClock Clock { get; } = new();
    /// <summary>Each message with its arguments copied out (a table argument as the list of its values).</summary>
    public List<(string Name, Dictionary<string, object?> Args)> Messages { get; } = new();
    /// <summary>Runs inside the sending call, as a script handler would.</summary>
    public Action<string, LuaTable>? OnMessage { get; set; }

    public StoryFixture()
    {
        Plot.Clock = Clock;
        Plot.MessageSink = (name, args) =>
        {
            // the sender releases its table after the call
            Messages.Add((name, Copy(args)));
            OnMessage?.Invoke(name, args);
        };
    }

    private Dictionary<string, object?> Copy(LuaTable args) => Env.Pairs(args).ToDictionary(kv => kv.Key.ToString()!, kv =>
        kv.Value is LuaTable list ? Env.Pairs(list).OrderBy(e => Convert.ToInt64(e.Key, CultureInfo.InvariantCulture)).Select(e => e.Value).ToArray() : kv.Value);

    public PlotManager Plot => PlotManager.GetInstance();

    /// <summary>Frames of game time (tweens included), each followed by the story's frame.</summary>
    public void Run(float seconds, float step = 0.01f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += step)
        {
            T.Ctx.Loop.Step(step);
            Plot.Update();
        }
    }
    public LuaEnv Env => LuaManager.Env;

    public string[] Errors => T.Tagged(" [ERROR]:");
    public string[] Warnings => T.Tagged(" [WARN]:");

    /// <summary>Names of the messages sent so far, with the storyId argument where there is one.</summary>
    public string[] Sent() => Messages.Select(m => m.Args.GetValueOrDefault("storyId") is { } id
        ? m.Name + " " + Convert.ToString(id, CultureInfo.InvariantCulture) : m.Name).ToArray();

    /// <summary>Loads a table given as its data rows, after the two header rows, joined with CR LF.</summary>
    public void Load(params string[] rows) => Plot.Load(PlotTableReader.SplitRows(Table(rows)), false);

    public static string Table(params string[] rows) => "index,scriptId,...\r\nheader 2\r\n" + string.Join("\r\n", rows) + "\r\n";

    /// <summary>A data row of 20 cells.</summary>
    public static string Row(string scriptId = "", string storyId = "", string type = "", string actor = "", string action = "",
        string step = "", string delay = "", params string[] p)
    {
        var cells = new string[7];
        for (int k = 0; k < 7; k++) cells[k] = k < p.Length ? p[k] : "";
        return $"0,{scriptId},,{storyId},,,{type},,,{actor},{action},{step},{delay}," + string.Join(",", cells);
    }

    /// <summary>
    /// The loaded stories in id order, as "scriptId/storyId: type@index Action:actor,... | ...".
    /// </summary>
    public string Shape() => string.Join(" ; ", Plot.m_plotStoryMap.OrderBy(kv => kv.Key).Select(kv => Describe(kv.Value)));

    public static string Describe(PlotStory s) =>
        FormattableString.Invariant($"{s.storyScriptId}/{s.storyId}: ") + string.Join(" | ", s.plotObjectList.Select(o =>
            FormattableString.Invariant($"{o.mPlotType}@{o.GetPlotObjectIndex()} ") +
            string.Join(",", o.plotActionList.Select(a => a.type + ":" + a.m_plotData.objectName))));

    public void Dispose()
    {
        T.Dispose();
    }
}

/// <summary>A monotonic clock that only moves when told to.</summary>
internal sealed class StepClock : TimeProvider
{
    public long Milliseconds { get; set; } = 1_000_000;
    public override long TimestampFrequency => 1000;
    public override long GetTimestamp() => Milliseconds;
}
