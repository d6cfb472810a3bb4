using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Game;

/// <summary>
/// The explanation card of the review: why the right answer is right, under the answers of a
/// record whose bank row has one. To make room, the record's screen takes its review arrangement
/// (a shorter question card, the answers lifted) while the card shows; a record without an
/// explanation, and a case header, shows its screen as the game did.
/// </summary>
public sealed class ReviewExplanation : Behaviour
{
    public GameObject? m_card;
    public Text? m_text;
    /// <summary>The arrangement of each screen while an explanation shows under it.</summary>
    public Rearrangement m_main = new(), m_options = new(), m_combination = new(), m_slots = new();

    /// <summary>The explanation on show, or null.</summary>
    public string? Shown { get; private set; }

    /// <summary>Shows the explanation of the record, or none, with its screen arranged to match.</summary>
    public void Show(IQn? record)
    {
        var text = ExplanationOf(record);
        var on = !string.IsNullOrWhiteSpace(text);
        var arrangement = on ? ArrangementOf(record) : null;
        foreach (var other in (ReadOnlySpan<Rearrangement>)[m_main, m_options, m_combination, m_slots])
            if (!ReferenceEquals(other, arrangement)) other.Apply(false);
        arrangement?.Apply(true);

        Shown = on ? text!.Trim() : null;
        if (on && m_text is not null) m_text.text = Shown!;
        m_card?.SetActive(on);
    }

    /// <summary>Takes the card away and gives every screen its own arrangement back.</summary>
    public void Hide() => Show(null);

    /// <summary>The bank's explanation of a record; a case header asks nothing, so it has none to show.</summary>
    public static string? ExplanationOf(IQn? record) => record switch
    {
        MainQuestion m when m.CorrectAns == -1 || m.IsCaseHeader => null,
        MainQuestion m => m.Explanation,
        OptionsQuestion o => o.Explanation,
        CombiQuestion c => c.Explanation,
        SlotsQuestion s => s.Explanation,
        _ => null,
    };

    Rearrangement? ArrangementOf(IQn? record) => record switch
    {
        MainQuestion => m_main,
        OptionsQuestion => m_options,
        CombiQuestion => m_combination,
        SlotsQuestion => m_slots,
        _ => null,
    };
}
