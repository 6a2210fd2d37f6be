/*
 * Checks which calls move GameManager from one state to another, and what each move raises and
 * saves. Start builds a stepped TestGame and turns the manager's events into strings in a shared
 * list, Reach drives the manager into a starting state, and the table-driven test then calls one
 * operation by name and compares state and list. The last test follows score, deaths and attempts
 * through a repeated EndGame and a restart.
 */
using Tidebolt.Scripts;
using Tidebolt.Tests.Support;
using State = Tidebolt.Scripts.GameManager.GameState;

namespace Tidebolt.Tests;

public sealed class GameStateTests
{
    /// <summary>
    /// Each entry joins the event's name to CurrentState as the handler sees it, so "start:Playing"
    /// also proves that the state had changed before the event was raised. The caller must dispose
    /// the returned game.
    /// </summary>
    private static (TestGame Game, GameManager Gm, List<string> Events) Start()
    {
        var game = new TestGame();
        // GameManager.Instance is read only after these steps, and the handlers are added after
        // them too, so nothing raised during start-up lands in the list.
        game.Step(2);
        var gm = GameManager.Instance!;
        var events = new List<string>();
        gm.OnGameStart += () => events.Add($"start:{gm.CurrentState}");
        gm.OnGameOver += () => events.Add($"over:{gm.CurrentState}");
        gm.OnFalling += () => events.Add($"falling:{gm.CurrentState}");
        gm.OnShopOpen += () => events.Add($"shopopen:{gm.CurrentState}");
        gm.OnShopClose += () => events.Add($"shopclose:{gm.CurrentState}");
        return (game, gm, events);
    }

    /// <summary>
    /// Menu has no case because a fresh game is already there; the caller asserts the state
    /// reached, so a missing case would show up at once.
    /// </summary>
    private static void Reach(GameManager gm, State state)
    {
        switch (state)
        {
            case State.Playing:
                gm.StartGame();
                break;
            case State.Falling:
                gm.StartGame();
                gm.StartFalling();
                break;
            case State.GameOver:
                gm.EndGame();
                break;
            case State.Shop:
                gm.OpenShop();
                break;
        }
    }

    /// <summary>
    /// Columns are starting state, operation, expected state and the single expected event, with
    /// null for none. StartGame from Shop expects "start:Playing" alone, so a shopclose raised
    /// there would fail the row.
    /// </summary>
    public static TheoryData<State, string, State, string?> Transitions => new()
    {
        { State.Menu, nameof(GameManager.StartFalling), State.Menu, null },
        { State.GameOver, nameof(GameManager.StartFalling), State.GameOver, null },
        { State.Shop, nameof(GameManager.StartFalling), State.Shop, null },
        { State.Playing, nameof(GameManager.StartFalling), State.Falling, "falling:Falling" },
        { State.GameOver, nameof(GameManager.StartGame), State.Playing, "start:Playing" },
        { State.Shop, nameof(GameManager.StartGame), State.Playing, "start:Playing" },
        { State.Falling, nameof(GameManager.StartGame), State.Playing, "start:Playing" },
        { State.Menu, nameof(GameManager.EndGame), State.GameOver, "over:GameOver" },
        { State.Shop, nameof(GameManager.EndGame), State.GameOver, "over:GameOver" },
        { State.GameOver, nameof(GameManager.EndGame), State.GameOver, null },
        { State.Shop, nameof(GameManager.ReturnToMenu), State.Menu, "shopclose:Menu" },
        { State.GameOver, nameof(GameManager.ReturnToMenu), State.Menu, null },
        { State.Menu, nameof(GameManager.ReturnToMenu), State.Menu, null },
        { State.Shop, nameof(GameManager.OpenShop), State.Shop, null },
        { State.Menu, nameof(GameManager.OpenShop), State.Shop, "shopopen:Shop" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void TransitionsFollowTheirGuardsAndRaiseTheirEventAfterTheStateChanged(State from, string operation, State to, string? raised)
    {
        var (game, gm, events) = Start();
        using (game)
        {
            Reach(gm, from);
            Assert.Equal(from, gm.CurrentState);
            // Reaching the starting state raises events of its own, such as start and falling on
            // the way to Falling, and they must not count towards the operation under test.
            events.Clear();
            typeof(GameManager).GetMethod(operation)!.Invoke(gm, null);
            Assert.Equal(to, gm.CurrentState);
            Assert.Equal(raised is null ? [] : [raised], events);
        }
    }

    [Fact]
    public void EndGameTwiceSavesOnceAndStartGameFromGameOverResetsTheScore()
    {
        var (game, gm, _) = Start();
        using (game)
        {
            gm.StartGame();
            ScoreManager.Instance!.AddScore(4);
            gm.EndGame();
            gm.EndGame();
            // The second EndGame must change nothing: one death is counted for two calls.
            Assert.Equal(1, RageCounter.Instance!.TotalDeaths);
            // A separate Preferences opened on the data folder shows that the score of 4 was
            // stored there, not just held by the running game.
            Assert.Equal(4, new Engine.Saving.Preferences(game.DataDir, new Engine.Hosting.Logger()).GetInt(ScoreManager.HIGH_SCORE_KEY, 0));
            gm.StartGame();
            Assert.Equal(0, ScoreManager.Instance.CurrentScore);
            // The two StartGame calls make two attempts, while the score of 4 is gone.
            Assert.Equal(2, RageCounter.Instance.TotalAttempts);
        }
    }
}
