using System.Globalization;
using Trivora.Platform;

namespace Trivora.Online;

/// <summary>
/// The leaderboard panel: a heading and a fixed number of rows (name and score), best first.
/// Each fill rebuilds every row, so nothing of an earlier answer stays on show.
/// </summary>
public sealed class LeaderboardController : Behaviour
{
    /// <summary>The name of each row.</summary>
    public List<Text> m_playerNames = new();
    /// <summary>The score of each row; a score's parent object is its row's whole line.</summary>
    public List<Text> m_playerScores = new();
    /// <summary>A picture per row, from the screen design.</summary>
    public List<Image> m_playerProfiles = new();
    public Text? m_topicName;
    public Button? m_backButton;

    bool m_wired;

    public override void Start() => Wire();

    // The panel starts hidden, so its Start may come late; the first fill wires the button too.
    void Wire()
    {
        if (m_wired || m_backButton is null) return;
        m_wired = true;
        m_backButton.onClick.AddListener(Close);
    }

    /// <summary>Shows the first rows of the answer (best first) under the topic's title.</summary>
    public void Populate(string topicName, string[] names, int[] scores)
    {
        Wire();
        for (var i = 0; i < m_playerScores.Count; i++)
        {
            var score = m_playerScores[i];
            var line = score.gameObject.parent ?? score.gameObject;
            if (i < names.Length)
            {
                line.SetActive(true);
                score.text = i < scores.Length ? scores[i].ToString(CultureInfo.InvariantCulture) : "";
                // Names are chosen by the players themselves: shown as typed, never read as markup.
                if (i < m_playerNames.Count) m_playerNames[i].ShowPlain(names[i]);
            }
            else
            {
                line.SetActive(false);
            }
        }
        m_topicName?.ShowPlain(topicName);
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>
    /// Asks the server for the board of a topic and difficulty. A failed request is logged and
    /// handed back for the caller to report as it sees fit; otherwise every entry of the answer
    /// goes to the log as it came, readable or not.
    /// </summary>
    public static async Task<LeaderboardAnswer> Fetch(GameServerClient server, int topic, int difficulty)
    {
        var answer = await server.RetrieveLeaderboardAsync(topic, difficulty);
        if (answer.Kind == LeaderboardKind.Failed)
        {
            DevLog.Warning(answer.Error);
            return answer;
        }
        LogEntries(answer.Text);
        return answer;
    }

    /// <summary>Fills the panel on <paramref name="canvas"/> with the entries, best first, under the title.</summary>
    public static void Show(GameObject? canvas, string title, IReadOnlyList<LeaderboardEntry> entries)
    {
        var panel = canvas?.GetComponent<LeaderboardController>();
        if (panel is null)
        {
            DevLog.Warning("The leaderboard panel has no LeaderboardController; nothing shown");
            return;
        }
        var names = new string[entries.Count];
        var scores = new int[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            names[i] = entries[i].Name;
            scores[i] = entries[i].Score;
        }
        panel.Populate(title, names, scores);
    }

    // Whatever follows the last ";" of the answer is not an entry.
    static void LogEntries(string text)
    {
        if (text == "none") return;
        var end = text.LastIndexOf(';');
        for (var start = 0; start <= end;)
        {
            var cut = text.IndexOf(';', start);
            DevLog.Info(text[start..cut]);
            start = cut + 1;
        }
    }
}
