using Tidebolt.Rules;

namespace Tidebolt.Autopilot;

/// <summary>
/// The autopilot's run on the run's rules alone, without the game: the same reader and planner, flapping straight
/// into a <see cref="RunModel"/>. Fast enough to make many true runs of given seeds, for loads and measurements.
/// </summary>
public static class ModelPilot
{
    /// <summary>
    /// Plays a run of <paramref name="seed"/> in <paramref name="view"/> until its fish is caught and its death is
    /// over, or for <paramref name="mostSteps"/> steps, when it is left with its fish alive; with
    /// <paramref name="late"/>, some of its flaps come late, as a player's would.
    /// </summary>
    public static RunReplay Play(int seed, RunView view, long mostSteps, string gameVersion, Lateness? late = null)
    {
        var model = new RunModel(view);
        model.Begin(seed);
        var reader = new WorldReader();
        var planner = new FlapPlanner();
        var flaps = new List<long>();
        var lateAt = -1L;
        while (!model.Over && model.Steps < mostSteps)
        {
            reader.Read(model, model.LastStep);
            var press = reader.View.Alive && planner.FlapNext(reader.View);
            var step = model.Steps;
            if (late is not null)
            {
                if (lateAt >= 0 && step >= lateAt)
                {
                    (press, lateAt) = (true, -1);
                }
                else if (press && late.Random.NextDouble() < late.Share)
                {
                    (press, lateAt) = (false, step + late.Random.Next(1, 3));
                }
            }
            model.Step(press);
            if (model.Flapped)
            {
                flaps.Add(step);
            }
        }
        return new RunReplay
        {
            GameVersion = gameVersion,
            Seed = seed,
            Aspect = view.Aspect,
            Character = "pip",
            Powerbar = "neon",
            Score = model.Score,
            Flaps = flaps,
            EndStep = model.Over ? model.OverStep : model.LastStep,
        };
    }
}

/// <summary>A player's timing on the autopilot's plan: each flap it plans is put off by a step or two with the chance <see cref="Share"/>.</summary>
public sealed record Lateness(Random Random, double Share);
