using System.Text;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop;

/// <summary>
/// Records a whole session as it is played: the seed, the saved progress it starts from, the rewarded video's mode,
/// when it began and the day it dives if it dives one, and every event each step takes, in the view size the session
/// started with (a resized window's positions are scaled back to it).
/// </summary>
public sealed class SessionRecorder
{
    private readonly List<ScriptEvent> events = [];
    private readonly GameHost host;
    private readonly ReplayHeader header;

    /// <summary>Starts recording on a host that has not run a step yet.</summary>
    public SessionRecorder(GameHost host, int seed, HouseReelMode ads, DateTime started, DateOnly? dailyDay)
    {
        this.host = host;
        header = new ReplayHeader
        {
            GameVersion = host.Version,
            Seed = seed,
            ViewWidth = host.Platform.ViewWidth,
            ViewHeight = host.Platform.ViewHeight,
            ViewAspect = host.Platform.ViewAspect,
            SavedProgress = host.Prefs.ToJson(),
            Ads = ads,
            Started = started,
            Mode = dailyDay is null ? RunMode.Classic : RunMode.Daily,
            Day = dailyDay,
        };
        host.StepInput = Record;
    }

    public SessionReplay Replay => new()
    {
        Header = header,
        Events = [.. events],
        EndTime = host.Clock.Steps * Clock.STEP,
    };

    /// <summary>The recording as its file holds it.</summary>
    public byte[] Bytes() => Encoding.UTF8.GetBytes(Replay.Write());

    private void Record(long step, IReadOnlyList<InputEvent> stepEvents)
    {
        var sx = header.ViewWidth / (float)Math.Max(1, host.Platform.ViewWidth);
        var sy = header.ViewHeight / (float)Math.Max(1, host.Platform.ViewHeight);
        for (var i = 0; i < stepEvents.Count; i++)
        {
            var e = stepEvents[i];
            events.Add(SessionReplay.Recorded(step, e with { Position = new System.Numerics.Vector2(e.Position.X * sx, e.Position.Y * sy) }));
        }
    }
}
