using System.Text;
using BenchmarkDotNet.Attributes;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Reading a story table of 10,000 rows (1,000 stories of talks, moves, camera moves, cut-scenes
/// and a battle) into stories, beside splitting the same text into rows and cells alone.
/// </summary>
[MemoryDiagnoser]
public class PlotTableBench
{
    public const int Stories = 1000;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        Engine.EngineContext.Reset();
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.Error);
        var sb = new StringBuilder("index,scriptId,...\r\nheaders\r\n");
        for (int s = 1; s <= Stories; s++)
        {
            sb.Append($"0,{s},,{s},,,npc,,,1001,talk,,,0,,,,,Str_Talk_{s},\r\n");
            sb.Append("1,,,,,,,,,,move,,1,3.5|0|12.25,4,,,,,\r\n");
            sb.Append("2,,,,,,,,,,talk,,2,0,,,,,Str_Talk_2,\r\n");
            sb.Append("3,,,,,,npc,,,1002,show,1,,1|0|2,skin_a,none,idle,,,\r\n");
            sb.Append("4,,,,,,,,,,popup,,,1,,,,,Str_Pop,\r\n");
            sb.Append("5,,,,,,MainCamera,Main Camera,,role,setpos,1,,0.00|1.50|-3.00,10.00|0.00|0.00,0.00|2.00|0.00,,,,\r\n");
            sb.Append("6,,,,,,,,,,cameramove,,,0|1|2,0|0|0,0|0|0,4|1|2,0|30|0,0|0|0,2.5\r\n");
            sb.Append("7,,,,,,ui,,,,cutscene,2,,#000000FF,#00000000,1,0.5,True,,\r\n");
            sb.Append("8,,,,,,,,,,uitips,,,Str_Tip,2,False,True,#FFFFFFFF,,\r\n");
            sb.Append("9,,,,,,battle,,,,battle,3,,stage_1,,,,,,\r\n");
        }
        _text = sb.ToString();
        // the player exists before the runs, as in the game
        PlotManager.GetInstance();
    }

    [Benchmark(Baseline = true)]
    public int SplitRowsAndCells()
    {
        int n = 0;
        foreach (var row in _text.Split("\r\n")) n += row.Split(',').Length;
        return n;
    }

    [Benchmark]
    public int ReadTable()
    {
        var plot = PlotManager.GetInstance();
        plot.Load(PlotTableReader.SplitRows(_text), false);
        return plot.m_plotStoryMap.Count;
    }
}
