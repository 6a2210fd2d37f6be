/*
 * Keeps CurrentState and announces its changes. Each transition stores the new state before
 * raising its event, so handlers already read the new one. GameUI picks its screen from
 * CurrentState, and LeaderboardManager posts scores from OnGameOver.
 */
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Scripts;

/// <summary>Holds the one game state and performs the five transitions between states.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const int TARGET_FRAME_RATE = 60;

    public enum GameState
    {
        Menu = 0,
        Playing = 1,
        Falling = 2,
        GameOver = 3,
        Shop = 4,
    }

    public GameState CurrentState { get; private set; } = GameState.Menu;

    public event Action? OnGameStart;
    public event Action? OnGameOver;
    public event Action? OnFalling;
    public event Action? OnShopOpen;
    public event Action? OnShopClose;

    /// <summary>The game is back on the menu, from a result or the shop.</summary>
    public event Action? OnMenu;

    protected override void Initialize() => Application.TargetFrameRate = TARGET_FRAME_RATE;

    public void StartGame()
    {
        // No state is refused here, so the caller must check: a call in mid-run would reset the
        // score and count another attempt.
        CurrentState = GameState.Playing;
        ScoreManager.Instance!.ResetScore();
        RageCounter.Instance!.IncrementAttempts();
        OnGameStart?.Invoke();
    }

    public void StartFalling()
    {
        if (CurrentState != GameState.Playing)
        {
            return;
        }
        CurrentState = GameState.Falling;
        OnFalling?.Invoke();
    }

    public void EndGame()
    {
        // Playing may end directly, without Falling; a repeated call is ignored, so one death
        // counts once.
        if (CurrentState == GameState.GameOver)
        {
            return;
        }
        CurrentState = GameState.GameOver;
        // Must precede OnGameOver, whose leaderboard handler reads IsNewHighScore and HighScore.
        ScoreManager.Instance!.SaveHighScore();
        RageCounter.Instance!.IncrementDeaths();
        OnGameOver?.Invoke();
    }

    public void ReturnToMenu()
    {
        // Remembered because the next line overwrites it: leaving Shop raises OnShopClose, then
        // OnMenu, while leaving GameOver raises only OnMenu.
        var before = CurrentState;
        CurrentState = GameState.Menu;
        if (before == GameState.Shop)
        {
            OnShopClose?.Invoke();
        }
        OnMenu?.Invoke();
    }

    public void OpenShop()
    {
        if (CurrentState == GameState.Shop)
        {
            return;
        }
        CurrentState = GameState.Shop;
        OnShopOpen?.Invoke();
    }
}
