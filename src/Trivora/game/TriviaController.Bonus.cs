using Trivora.Platform;

namespace Trivora.Game;

// Fever mode and the bonus games.
public sealed partial class TriviaController
{
    public void StartFeverMode() { }

    public void EndFeverMode() { }

    public void GoldenFeverMode() { }

    public void SwitchMode(GAMETYPE mode) { }

    public void SetCombiQuestion() { }

    public void SetOptionsQuestion() { }

    public void SetSlotsQuestion() { }

    public void BonusNext() { }

    public void BonusEnd(int results) { }

    public void TriggerBonusEnd(int results) { }

    public void RegCombiAns(List<int> answers) { }

    public void RegOptionsAns(int answer) { }

    public void RegSlotsAns(int[] answers) { }
}
