using Trivora.QuestionBank;

namespace Trivora.Game;

// Stepping through the questions of the last game.
public sealed partial class TriviaController
{
    public void OnShowReview() { }

    public void SetRevisionMode() { }

    public void SetRevisionQuestion(int id) { }

    public void SetNextReviewQn() { }

    public void SetPrevReviewQn() { }

    public void SwitchReviewMode(GAMETYPE mode) { }

    public void SetReviewMainQuestion(MainQuestion question, int answer) { }

    public void SetOptionsReview(OptionsQuestion question, int answer) { }

    public void SetCombiReview(CombiQuestion question, int[] answers) { }

    public void SetSlotsReview(SlotsQuestion question, int[] answers) { }
}
