using Trivora.QuestionBank;

namespace Trivora.Game;

// What the review adds to each record it shows: the bank's explanation and the report button.
public sealed partial class TriviaController
{
    public ReviewExplanation? m_reviewExplanation;
    public QuestionReport? m_questionReport;

    /// <summary>The review record on show, or null before the review shows one.</summary>
    public IQn? ReviewedRecord => (uint)m_currReviewQn < (uint)m_answeredQns.Count ? m_answeredQns[m_currReviewQn] : null;

    /// <summary>How many records the review steps through.</summary>
    public int ReviewRecordCount => m_answeredQns.Count;

    void BeginReviewVisit() => m_questionReport?.BeginVisit();

    void ShowReviewExtras(IQn record)
    {
        m_reviewExplanation?.Show(record);
        m_questionReport?.Show(record);
    }
}
