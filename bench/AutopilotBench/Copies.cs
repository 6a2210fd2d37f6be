using System.Globalization;
using Tidebolt.Autopilot;
using Tidebolt.Rules;
using Tidebolt.Scripts;

namespace Tidebolt.Bench;

/// <summary>
/// How many flaps in a row honest runs of one seed share, against which a copy is told by the stretch it repeats
/// (<see cref="CopyPrints.STRETCH"/>): the autopilot diving one day's waters with some of its flaps a step or two
/// late (players with a bot's skill and some of a player's timing), each share of late flaps a group of its own,
/// and rhythms of a tap every 18 to 32 steps from different starts.
/// </summary>
internal static class Copies
{
    private static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>Shares of the plan's flaps put off; the groups from <see cref="LEAST_PLAYER_LIKE"/> up must stay clear of the stretch.</summary>
    private static readonly double[] LateShares = [0.05, 0.1, 0.2, 0.3, 0.5];

    private const double LEAST_PLAYER_LIKE = 0.2;

    public static int Measure(string[] args)
    {
        var players = 200;
        if (args is ["--players", var n] && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 1)
        {
            players = count;
        }
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("AutopilotBench: --copies takes only --players N");
            return 2;
        }
        var seed = DailyDive.SeedOf(Day);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"The most flaps two runs of {DailyDive.Format(Day)}'s waters share in a row, at the same steps; a copy is told at {CopyPrints.STRETCH}:"));
        var clear = true;
        foreach (var late in LateShares)
        {
            var dives = Enumerable.Range(0, players)
                .Select(p => ModelPilot.Play(seed, RunView.Ranked, long.MaxValue, GameVersion.Current, new Lateness(new Random(p), late)).Flaps)
                .ToList();
            var longest = Longest(dives);
            clear &= late < LEAST_PLAYER_LIKE || longest < CopyPrints.STRETCH;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {players} dives by the autopilot, {late:P0} of its flaps a step or two late: {longest} (runs of {dives.Average(d => d.Count):F0} flaps on average)"));
        }
        var rhythms = Rhythms(seed);
        var rhythmsLongest = Longest(rhythms);
        clear &= rhythmsLongest < CopyPrints.STRETCH;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {rhythms.Count} rhythms of a tap every 18 to 32 steps from different starts: {rhythmsLongest}"));
        return clear ? 0 : 1;
    }

    /// <summary>A tap every 18 to 32 steps, from starts three steps apart, each to its end.</summary>
    private static List<IReadOnlyList<long>> Rhythms(int seed)
    {
        var model = new RunModel(RunView.Ranked);
        var runs = new List<IReadOnlyList<long>>();
        for (var every = 18; every <= 32; every++)
        {
            for (var from = 18; from < 18 + every; from += 3)
            {
                model.Begin(seed);
                var flaps = new List<long>();
                while (!model.Over)
                {
                    var k = model.Steps;
                    model.Step(k >= from && (k - from) % every == 0);
                    if (model.Flapped)
                    {
                        flaps.Add(k);
                    }
                }
                runs.Add(flaps);
            }
        }
        return runs;
    }

    private static int Longest(List<IReadOnlyList<long>> runs)
    {
        var longest = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            for (var j = i + 1; j < runs.Count; j++)
            {
                longest = Math.Max(longest, CopyPrints.LongestShared(runs[i], runs[j]));
            }
        }
        return longest;
    }
}
