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

    public static string ScoreText(int score) => ScorePrefix + score.ToString(CultureInfo.InvariantCulture);

    public static string HighScoreText(int highScore) => HighScorePrefix + highScore.ToString(CultureInfo.InvariantCulture);

    /// <summary>A run is starting: show the best score as it stands now (0 on a fresh install).</summary>
    public static void ShowStored(IPreferences prefs, TextLabel highscoreText) =>
        highscoreText.Text = HighScoreText(prefs.GetInt(HighScoreKey));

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
