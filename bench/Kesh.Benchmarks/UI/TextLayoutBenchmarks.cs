using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// Layout of 10,000 characters of Chinese, English and Vietnamese with colour markup, wrapped in a
/// 600-unit wide box, glyphs already in the atlas. Target: under 5 ms, no allocation per layout.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private readonly TextLayout layout = new();
    private string text = "";
    private TextSettings settings;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        var font = BenchFonts.Load();
        var sb = new System.Text.StringBuilder();
        string[] parts = ["Người chơi ", "<color=#ffcc00>勇者</color> ", "entered the dungeon, ", "获得了金币 ", "và rời đi. ", "\n"];
        for (int i = 0; sb.Length < 10_000; i++) sb.Append(parts[i % parts.Length]);
        text = sb.ToString(0, 10_000);
        settings = TextSettings.Default(font, 20);
        settings.extents = new Vector2(600f, 100_000f);
        layout.Populate(text, settings);
    }

    [Benchmark]
    public int LayOutTenThousandCharacters()
    {
        layout.Populate(text, settings);
        return layout.vertexCount;
    }
}
