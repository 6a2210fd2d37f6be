/*
 * Covers the text form of scripted input from parsing to play. InputScript.Parse turns lines of
 * time, event and arguments into a sorted event list or, on a bad line, into an error and no
 * script. Deliver then moves the events that are due into an input queue, which a headless
 * GameHost reads when it runs a frame. The last test goes through that whole path.
 */
using System.Numerics;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Tests.Replays;

public class InputScriptTests
{
    /// <summary>Every key the keyboard gives the game has a name, and a recording writes each back under it.</summary>
    [Fact]
    public void EveryKeyHasANameThatReadsBackAsIt()
    {
        // Walking the enum means a key added without a name fails here.
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = InputScript.NameOf(key);
            // The upper-case copy shows that key names are read without regard to case.
            var (script, error) = InputScript.Parse([$"1 key {name}", $"2 key {name.ToUpperInvariant()}"]);
            Assert.Null(error);
            Assert.All(script!.Events, e => Assert.Equal(key, e.Key));
        }
        Assert.Equal("shift+tab", InputScript.NameOf(Key.BackTab));
        Assert.Equal("tab", InputScript.NameOf(Key.Tab));
    }

    /// <summary>The mouse hovering is an event of its own, played as a move with no button held.</summary>
    [Fact]
    public void AMoveIsThePointerHoveringThere()
    {
        var (script, error) = InputScript.Parse(["1.5 move 30 40"]);
        Assert.Null(error);
        Assert.Equal([new ScriptEvent(1.5, InputEvent.At(InputKind.Move, new Vector2(30, 40)))], script!.Events);
        var queue = new InputQueue();
        // Time 2.0 is past the event's 1.5, so it is due; a move puts one event in the queue, with
        // no release to follow.
        script.Deliver(2.0, queue);
        Assert.Equal(1, queue.Count);
    }

    [Fact]
    public void Lines_become_events_in_time_order()
    {
        var (script, error) = InputScript.Parse(
        [
            "# a comment line",
            "",
            "2 tap 10 20   # trailing comment",
            "0.5 down 1 2",
            "0.5 drag 3.5 4",
            "0.75 UP 5 6",
            "1 key Space",
            "1 key ENTER",
            "1 key w",
            "1 key up",
        ]);
        Assert.Null(error);
        // The tap at 2 is written first and comes out last. Events with equal times keep the order
        // of their lines, as the down and drag at 0.5 and the four keys at 1 show. A tap stays a
        // single entry here and becomes a press and a release when delivered.
        Assert.Equal(
            [
                new ScriptEvent(0.5, InputEvent.At(InputKind.Down, new Vector2(1, 2))),
                new ScriptEvent(0.5, InputEvent.At(InputKind.Drag, new Vector2(3.5f, 4))),
                new ScriptEvent(0.75, InputEvent.At(InputKind.Up, new Vector2(5, 6))),
                new ScriptEvent(1, InputEvent.KeyDown(Key.Space)),
                new ScriptEvent(1, InputEvent.KeyDown(Key.Enter)),
                new ScriptEvent(1, InputEvent.KeyDown(Key.W)),
                new ScriptEvent(1, InputEvent.KeyDown(Key.Up)),
                new ScriptEvent(2, InputEvent.At(InputKind.Down, new Vector2(10, 20)), ScriptAction.Tap),
            ],
            script!.Events);
    }

    [Theory]
    [InlineData("soon tap 1 2", "bad time 'soon'")]
    [InlineData("-1 tap 1 2", "bad time '-1'")]
    [InlineData("1", "missing event")]
    [InlineData("1 jump 1 2", "unknown event 'jump'")]
    [InlineData("1 tap 1", "expected \"T tap X Y\"")]
    [InlineData("1 down 1 2 3", "expected \"T down X Y\"")]
    [InlineData("1 drag a 2", "bad position 'a 2'")]
    [InlineData("1 key", "expected \"T key NAME\"")]
    [InlineData("1 key f13", "unknown key 'f13'")]
    [InlineData("1e9 end", "time 1e9 is past the longest session")]
    [InlineData("86400.5 key space", "past the longest session")]
    [InlineData("NaN tap 1 2", "bad time 'NaN'")]
    [InlineData("Infinity tap 1 2", "bad time 'Infinity'")]
    [InlineData("1 tap 1e39 2", "bad position '1e39 2'")]
    [InlineData("1 scroll 1 2 NaN", "bad scroll")]
    public void A_bad_line_is_reported_with_its_number(string bad, string message)
    {
        // The bad line stands third, after a comment, so the number 3 shows that comment lines are
        // counted. The good lines around it do not save the script: the result is null.
        var (script, error) = InputScript.Parse(["0 tap 1 1", "# fine", bad, "3 tap 1 1"], "moves.txt");
        Assert.Null(script);
        Assert.StartsWith("moves.txt line 3: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Events_arrive_in_the_first_frame_at_or_after_their_time_and_a_tap_releases_a_frame_later()
    {
        // At 60 frames a second the tap at 1 falls in frame 60. Time 1.01 is frame 60.6, so that
        // press waits for frame 61, where it comes after the tap's release.
        var (script, _) = InputScript.Parse(["1 tap 7 8", "0 key space", "1.01 down 3 3"]);
        using var host = new GameHost(new HeadlessPlatform(), new GameHostOptions());
        var seen = new List<(int Frame, InputKind Type, Vector2 Position)>();
        for (var frame = 1; frame <= 62; frame++)
        {
            // Delivery has to precede RunFrame for the events to be seen in the same frame.
            script!.Deliver(frame * HeadlessPlatform.FRAME_STEP, host.PendingInput);
            host.RunFrame();
            foreach (var e in host.Input.Events)
            {
                seen.Add((frame, e.Kind, e.Position));
            }
        }
        Assert.Equal(
            [
                (1, InputKind.Key, Vector2.Zero),
                (60, InputKind.Down, new Vector2(7, 8)),
                (61, InputKind.Up, new Vector2(7, 8)),
                (61, InputKind.Down, new Vector2(3, 3)),
            ],
            seen);
        // Nothing is left to deliver, the tap's delayed release included.
        Assert.False(script!.Pending);
    }
}
