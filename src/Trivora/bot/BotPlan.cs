namespace Trivora.Bot;

/// <summary>
/// What the bot sets out to do beyond answering: the account it signs up with, the game it picks,
/// what it looks at once the game is over, and where it stops.
/// </summary>
public sealed record BotPlan
{
    public string Email { get; init; } = "bot.player@norvane.edu";
    public string UserName { get; init; } = "Bot Player";
    public string Course { get; init; } = "Medicine 2";

    /// <summary>The topic button to press (0 is the first topic in the list).</summary>
    public int Topic { get; init; }
    /// <summary>The difficulty setting 0 to 4 (the star to press).</summary>
    public int Difficulty { get; init; }
    public bool ChallengeMode { get; init; }

    /// <summary>Games to play before the after-games errands.</summary>
    public int Games { get; init; } = 1;
    /// <summary>Review pages to step through after each game (0: no review).</summary>
    public int ReviewPages { get; init; } = 1;
    /// <summary>
    /// In the review, report a question for this reason (1 to 5; 0: none): the bot steps back to a
    /// main question that shows an explanation (or reports the first record if none does), sends
    /// the report once and closes the dialog.
    /// </summary>
    public int ReportReason { get; init; }
    /// <summary>Open the topic's leaderboard after each game.</summary>
    public bool Leaderboard { get; init; } = true;
    /// <summary>After the last game: back on the topics, open the profile and its first achievement.</summary>
    public bool Profile { get; init; } = true;
}
