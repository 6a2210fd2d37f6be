using System.Globalization;
using System.Numerics;
using Tidebolt.Autopilot;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Bench;

/// <summary>
/// How many flaps in a row honest runs of one seed share, against which a copy is told by the stretch it repeats
/// (<see cref="CopyPrints.STRETCH"/>): the autopilot diving one day's waters with some of its flaps a step or two
/// late (players with a bot's skill and a player's timing), and rhythms of a tap every 18 to 32 steps.
/// </summary>
internal static class Copies
{
    private static readonly DateOnly Day = new(2027, 1, 4);

    public static int Measure(string[] args)
    {
        var players = 40;
        if (args is ["--players", var n] && int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 1)
        {
            players = count;
        }
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("AutopilotBench: --copies takes only --players N");
            return 2;
        }
        var runs = new List<(string Who, IReadOnlyList<long> Flaps)>();
        double[] lateShares = [0.1, 0.2, 0.3, 0.5];
        for (var p = 0; p < players; p++)
        {
            var late = lateShares[p % lateShares.Length];
            if (Dive(new Random(p), late) is { } run)
            {
                runs.Add(($"autopilot, {late:P0} of flaps late (#{p})", run.Flaps));
            }
        }
        var model = new RunModel(RunView.Ranked);
        for (var every = 18; every <= 32; every++)
        {
            for (var from = 18; from < 18 + every; from += 3)
            {
                model.Begin(DailyDive.SeedOf(Day));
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
                runs.Add(($"a tap every {every} steps from {from}", flaps));
            }
        }
        var (longest, a, b) = (0, "", "");
        for (var i = 0; i < runs.Count; i++)
        {
            for (var j = i + 1; j < runs.Count; j++)
            {
                var shared = LongestShared(runs[i].Flaps, runs[j].Flaps);
                if (shared > longest)
                {
                    (longest, a, b) = (shared, runs[i].Who, runs[j].Who);
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs.Count} runs of {DailyDive.Format(Day)}'s seed: the most flaps two share in a row, at the same steps, is {longest} ({a}; {b}); a copy is told at {CopyPrints.STRETCH}"));
        return longest < CopyPrints.STRETCH ? 0 : 1;
    }

    /// <summary>The day's dive played by the autopilot, each flap it plans put off by a step or two with the given chance.</summary>
    private static RunReplay? Dive(Random rng, double lateShare)
    {
        using var host = new GameHost(new HeadlessPlatform { RecordDraws = false }, new GameHostOptions { Seed = 1 });
        Tidebolt.Platform.PlatformServices.Provide(new Tidebolt.Platform.PlatformServices { DailyDay = Day });
        var screens = new ScreenDriver();
        var reader = new WorldReader();
        var planner = new FlapPlanner();
        var release = false;
        var lateAt = -1L;
        host.BeforeStep = () =>
        {
            if (release)
            {
                host.PendingInput.EnqueuePointer(InputKind.Up, Vector2.Zero);
                release = false;
            }
            if (GameManager.Instance is not { } game)
            {
                return;
            }
            var press = screens.TapNow(game.CurrentState, host.Clock.UnscaledNow);
            if (!press && game.CurrentState == GameManager.GameState.Playing)
            {
                reader.Read(host);
                press = reader.View.Alive && planner.FlapNext(reader.View);
                if (lateAt >= 0 && host.Clock.Steps >= lateAt)
                {
                    (press, lateAt) = (true, -1);
                }
                else if (press && rng.NextDouble() < lateShare)
                {
                    (press, lateAt) = (false, host.Clock.Steps + rng.Next(1, 3));
                }
            }
            if (press)
            {
                host.PendingInput.EnqueuePointer(InputKind.Down, Vector2.Zero);
                release = true;
            }
        };
        host.Start(TideboltGame.LoadHooks);
        for (var frame = 0; frame < 60 * 300 && RunRecorder.Instance?.LastRun is null; frame++)
        {
            host.RunFrame();
        }
        return RunRecorder.Instance?.LastRun;
    }

    private static int LongestShared(IReadOnlyList<long> a, IReadOnlyList<long> b)
    {
        var longest = 0;
        var previous = new int[b.Count + 1];
        var current = new int[b.Count + 1];
        for (var i = 1; i <= a.Count; i++)
        {
            for (var j = 1; j <= b.Count; j++)
            {
                current[j] = a[i - 1] == b[j - 1] ? previous[j - 1] + 1 : 0;
                longest = Math.Max(longest, current[j]);
            }
            (previous, current) = (current, previous);
        }
        return longest;
    }
}
