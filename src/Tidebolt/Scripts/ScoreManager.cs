using Tidebolt.Engine.Saving;
using Tidebolt.Rules;

namespace Tidebolt.Scripts;

/// <summary>
/// The current run's score and the best score ever reached on this device. A daily dive scores like any run but
/// counts for its day's best alone (<see cref="DailyDiveManager"/>): it never moves the best score, whose board it
/// never reaches.
/// </summary>
public sealed class ScoreManager : Singleton<ScoreManager>
{
    public const string HIGH_SCORE_KEY = "Tidebolt_HighScore";

    public int CurrentScore { get; private set; }
    public int HighScore { get; private set; }
    public bool IsNewHighScore { get; private set; }

    public event Action<int>? OnScoreChanged;
    public event Action? OnNewHighScore;

    protected override void Initialize() => HighScore = Prefs.GetCount(HIGH_SCORE_KEY);

    public void ResetScore()
    {
        CurrentScore = 0;
        IsNewHighScore = false;
        OnScoreChanged?.Invoke(0);
    }

    public void AddScore(int delta)
    {
        if (delta < 1)
        {
            return;
        }
        CurrentScore += delta;
        OnScoreChanged?.Invoke(CurrentScore);
        if (CurrentScore > HighScore && !IsDive)
        {
            HighScore = CurrentScore;
            IsNewHighScore = true;
            OnNewHighScore?.Invoke();
        }
    }

    /// <summary>Whether the run in play (or the last run) is a day's dive.</summary>
    private static bool IsDive => DailyDiveManager.Instance is { RunMode: RunMode.Daily };

    /// <summary>
    /// A best set by a run still going when the program ends is kept: it would be lost otherwise, since the best is
    /// stored at game over. The death counter is left alone; no death happened.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (IsNewHighScore && GameManager.Instance is { CurrentState: GameManager.GameState.Playing or GameManager.GameState.Falling })
        {
            SaveHighScore();
        }
    }

    /// <summary>Writes the best score whether or not it changed, and flushes.</summary>
    public void SaveHighScore()
    {
        Prefs.SetInt(HIGH_SCORE_KEY, HighScore);
        Prefs.Save();
    }
}
