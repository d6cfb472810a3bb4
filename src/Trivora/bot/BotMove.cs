using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Bot;

/// <summary>What a move of the bot is for; drivers and whoever watches them tell moves apart by it.</summary>
public enum BotMoveKind
{
    // The sign-in screen.
    SignIn,
    EnterEmail,
    ConfirmEmail,
    EnterUserName,
    ConfirmUserName,
    EnterCourse,
    ConfirmCourse,
    Play,

    // The topic screen.
    PickTopic,
    PickDifficulty,
    PickMode,
    StartGame,
    DeclineChallenge,
    CloseResult,
    OpenProfile,
    OpenAchievement,

    // The game screen.
    MainAnswer,
    CaseCard,
    OptionsAnswer,
    CombinationAnswer,
    SlotsAnswer,
    Resume,

    // The end of the game.
    OpenReview,
    NextReview,
    PreviousReview,
    OpenReport,
    ChooseReportReason,
    SendReport,
    CloseReport,
    CloseReview,
    OpenLeaderboard,
    CloseLeaderboard,
    BackToTopics,
}

public enum BotStepKind { Tap, Drag, Type }

/// <summary>
/// One thing a player's hand does: tap an object's centre, drag one object's centre onto another's,
/// or tap a text field and type into it. Positions are taken when the step is made, so a step
/// decided before an earlier one moved things still aims at where they are.
/// </summary>
public readonly record struct BotStep(BotStepKind Kind, GameObject Target, GameObject? To, string Text)
{
    public static BotStep Tap(Component control) => new(BotStepKind.Tap, control.gameObject, null, "");

    public static BotStep Drag(Component from, GameObject to) => new(BotStepKind.Drag, from.gameObject, to, "");

    public static BotStep Type(InputField field, string text) => new(BotStepKind.Type, field.gameObject, null, text);

    public override string ToString() => Kind switch
    {
        BotStepKind.Drag => $"drag '{Target.path}' onto '{To?.path}'",
        BotStepKind.Type => $"type \"{Text}\" into '{Target.path}'",
        _ => $"tap '{Target.path}'",
    };
}

/// <summary>
/// What the bot does next: its steps, made in order, decided together (a combination's ticks and
/// its Submit are one answer), and for a main answer the question and whether the pick is right.
/// </summary>
public sealed class BotMove
{
    public BotMove(BotMoveKind kind, IReadOnlyList<BotStep> steps)
    {
        Kind = kind;
        Steps = steps;
    }

    public BotMove(BotMoveKind kind, BotStep step) : this(kind, [step]) { }

    public BotMoveKind Kind { get; }
    public IReadOnlyList<BotStep> Steps { get; }

    /// <summary>The main question a <see cref="BotMoveKind.MainAnswer"/> answers.</summary>
    public MainQuestion Question { get; init; }

    /// <summary>Whether a main answer picks the question's right answer.</summary>
    public bool Right { get; init; }

    public override string ToString() => Kind + ": " + string.Join(", ", Steps);
}
