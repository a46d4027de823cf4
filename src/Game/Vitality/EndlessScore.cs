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
    public static string ScoreText(int score) => Scores[score];

    private const int MaxKept = 4096;

    [ThreadStatic] private static NumberedTexts? s_scores;

    private static NumberedTexts Scores => s_scores ??= new NumberedTexts(ScorePrefix, MaxKept);

    /// <summary>The "HighScore: " text, kept as the score texts are (the loss menu shows it).</summary>
    public static string HighScoreText(int highScore) => HighScores[highScore];

    [ThreadStatic] private static NumberedTexts? s_highScores;

    private static NumberedTexts HighScores => s_highScores ??= new NumberedTexts(HighScorePrefix, MaxKept);

    /// <summary>A run is starting: show the best score as it stands now (0 on a fresh install),
    /// and make the texts of every score kept, so scoring makes none however good the run
    /// (the first run of the game makes them, some 200 KB; later runs find them made).</summary>
    public static void ShowStored(IPreferences prefs, TextLabel highscoreText)
    {
        int best = prefs.GetInt(HighScoreKey);
        highscoreText.Text = HighScoreText(best);
        HighScores.Ready(best, MaxKept - 1);
        Scores.Ready(0, MaxKept - 1);
    }

    /// <summary>The run is over: a better score is stored (an equal one writes nothing). Call
    /// it before the loss menu opens, then <see cref="ShowOnMenu"/>.</summary>
    public static void Keep(IPreferences prefs, int score)
    {
        if (prefs.GetInt(HighScoreKey) < score) prefs.SetInt(HighScoreKey, score);
    }

    /// <summary>The loss menu's labels show this run's score and the best of all runs.</summary>
    public static void ShowOnMenu(IPreferences prefs, int score, TextLabel menuscoreText, TextLabel menuhighscoreText)
    {
        menuscoreText.Text = ScoreText(score);
        menuhighscoreText.Text = HighScoreText(prefs.GetInt(HighScoreKey));
    }
}
