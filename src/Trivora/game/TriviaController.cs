using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Game;

/// <summary>
/// The controller of the "MainGame" screen: one instance per visit holds the whole state of one
/// game. Its concerns live in partial files beside their subsystems.
/// </summary>
public sealed partial class TriviaController : Behaviour
{
    /// <summary>The format being played.</summary>
    public enum GAMETYPE
    {
        MAIN = 0,
        COMBI = 1,
        SLOTS = 2,
        OPTIONS = 3,
        REVISION = 4,
    }

    /// <summary>The topic of this game, zero-based; taken from the shared game state at start.</summary>
    public int m_Topic = 1;

    public List<MainQuestion> m_questionList = new();
    public List<CombiQuestion> m_combiList = new();
    public List<SlotsQuestion> m_slotsList = new();
    public List<OptionsQuestion> m_optionsList = new();

    public List<MainQuestion>? m_questionListPrime;
    public List<CombiQuestion>? m_combiListPrime;
    public List<SlotsQuestion>? m_slotsListPrime;
    public List<OptionsQuestion>? m_optionsListPrime;

    public Dictionary<int, List<MainQuestion>> m_caseQuestions = new();
    /// <summary>Case numbers in the order they were first met: cases are visited in that order.</summary>
    internal readonly List<int> m_caseOrder = new();

    public List<int>[] m_questionsByDifficulty = new List<int>[3];
    public List<int>[] m_combiByDifficulty = new List<int>[3];
    public List<int>[] m_slotsByDifficulty = new List<int>[3];
    public List<int>[] m_optionsByDifficulty = new List<int>[3];
    public List<int> m_imageQuestions = new();

    /// <summary>Gives every difficulty group a fresh empty list, as the screen's start does before loading.</summary>
    internal void ResetDifficultyGroups()
    {
        for (var g = 0; g < 3; g++)
        {
            m_questionsByDifficulty[g] = new List<int>();
            m_combiByDifficulty[g] = new List<int>();
            m_slotsByDifficulty[g] = new List<int>();
            m_optionsByDifficulty[g] = new List<int>();
        }
    }
}
