/*
 * Builds a 51x51 floor per call with each of two generators. Both benchmarks seed the engine's
 * random source from one counter that rises with each call, so successive calls on an instance
 * build from different seeds rather than repeating one layout.
 */
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Shell.Dungeon;

namespace Kesh.Benchmarks.Dungeon;

/// <summary>One 51x51 floor of each generator (target for the random level floor: under 0.5 ms).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FloorBenchmarks
{
    private int seed;

    [Benchmark(Baseline = true)]
    public TileType[,] RandomLevel51()
    {
        GameRandom.InitState(seed++);
        var generator = new RandomLevelGenerator { DirectionChance = [0.2f, 0.3f, 0.25f, 0.25f] };
        generator.Generate(51, 51);
        return generator.DungenonData;
    }

    [Benchmark]
    public TileType[,] RoomsAndMazes51()
    {
        GameRandom.InitState(seed++);
        var generator = new RandomDungenon { WindingPercent = 15, ExtraConnectorChance = 20 };
        generator.RandomRooms(2, 5);
        generator.Generate(51, 51);
        return generator.DungenonData;
    }
}
