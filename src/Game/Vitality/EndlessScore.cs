using System.Globalization;

namespace Graveblade.Game.Vitality;

/// <summary>
/// The score texts of a run in the graveyard and the best score of all runs, kept under
/// "HighScore". Shared by the two endless health behaviours, which differ only in how a run
/// ends.
/// </summary>
public static class EndlessScore
{
    public const string ScorePrefix = "Score: ";
    public const string HighScorePrefix = "HighScore: ";
    public const string HighScoreKey = "HighScore";

    /// <summary>The "Score: " text. A point is scored in the middle of a fight, so each score's
    /// text is made once and kept (the texts of a run's likely scores are made as it starts, see
    /// <see cref="ShowStored"/>); each thread keeps its own, as games run side by side in the tests.</summary>
    public static string ScoreText(int score)
    {
        if ((uint)score >= MaxKept) return MakeScoreText(score);
        var kept = s_scores ??= new string?[MaxKept];
        return kept[score] ??= MakeScoreText(score);
    }

    private const int MaxKept = 4096;

    /// <summary>How many scores past the best so far have their texts made as a run starts.</summary>
    private const int ReadyPastBest = 64;

    [ThreadStatic] private static string?[]? s_scores;

    private static string MakeScoreText(int score) => ScorePrefix + score.ToString(CultureInfo.InvariantCulture);

    public static string HighScoreText(int highScore) => HighScorePrefix + highScore.ToString(CultureInfo.InvariantCulture);

    /// <summary>A run is starting: show the best score as it stands now (0 on a fresh install),
    /// and make the texts of every score up to a little past it, so scoring makes none.</summary>
    public static void ShowStored(IPreferences prefs, TextLabel highscoreText)
    {
        int best = prefs.GetInt(HighScoreKey);
        highscoreText.Text = HighScoreText(best);
        int last = (int)Math.Min((long)Math.Max(best, 0) + ReadyPastBest, MaxKept - 1);
        for (int score = 0; score <= last; score++) ScoreText(score);
    }

    /// <summary>The run is over: a better score is stored (an equal one writes nothing) before
    /// <paramref name="raiseMenu"/> opens the loss menu; then the menu's labels show this
    /// run's score and the best of all runs.</summary>
    public static void Finish(IPreferences prefs, int score, Action raiseMenu, TextLabel menuscoreText, TextLabel menuhighscoreText)
    {
        if (prefs.GetInt(HighScoreKey) < score) prefs.SetInt(HighScoreKey, score);
        raiseMenu();
        menuscoreText.Text = ScoreText(score);
        menuhighscoreText.Text = HighScoreText(prefs.GetInt(HighScoreKey));
    }
}
