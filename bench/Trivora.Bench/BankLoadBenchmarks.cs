using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Bench;

/// <summary>
/// Loading one topic's four banks as the game screen does when it starts: 5,000 questions in each
/// bank, every one of the chosen topic, read from assets and grouped by level.
/// </summary>
[MemoryDiagnoser]
public class BankLoadBenchmarks
{
    const int Questions = 5000;
    HeadlessHost? m_host;

    sealed class NullLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(new HeadlessOptions { EmbeddedAssets = false, Log = new NullLog() });
        var assets = m_host.Assets.Texts;
        assets["Data/main"] = MainTable();
        assets["Data/combination_bonus"] = Rows("Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty",
            i => $"{i},1,Which of these fit rule {i}?,Alpha {i},Beta,Gamma,Delta,\"1,3\",{i % 3 + 1}");
        assets["Data/options_bonus"] = Rows("Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty",
            i => $"{i},1,Pick the right one for {i},One,Two,Three,Four,Five,{i % 5 + 1},{i % 3 + 1}");
        assets["Data/slots_bonus"] = Rows("Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty",
            i => $"{i},1,Sort the tiles of set {i},Tile A,Tile B,Tile C,Tile D,Tile E,Left,Right,1,2,{i % 3 + 1}");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    static string MainTable()
    {
        // Ordinary questions with a case of three members every 50 rows and a picture every 20.
        return Rows("Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case", i =>
        {
            if (i % 50 == 0) return $"{i},1,A case about sample {i},,,,,,,1,";
            if (i % 50 is 1 or 2 or 3) return $"{i},1,Case question {i},Yes,No,,,1,{i % 3 + 1},1,{i - i % 50}";
            var image = i % 20 == 0 ? " []" : "";
            return $"{i},1,\"What is the value of item {i}, roughly?{image}\",{i},{i + 1},\"{i + 2:N0}\",{i + 3}.5,{i % 4 + 1},{i % 3 + 1},1,";
        });
    }

    static string Rows(string header, Func<int, string> row)
    {
        var sb = new StringBuilder(header.Length + Questions * 90);
        sb.Append(header).Append("\r\n");
        for (var i = 1; i <= Questions; i++) sb.Append(CultureInfo.InvariantCulture, $"{row(i)}\r\n");
        return sb.ToString();
    }

    [Benchmark]
    public int LoadFourBanks()
    {
        m_host!.Engine.MakeCurrent();
        var c = new TriviaController { m_Topic = 0 };
        c.ResetDifficultyGroups();
        c.ReadMainCSV();
        c.ReadComboCSV();
        c.ReadOptionsCSV();
        c.ReadSlotsCSV();
        return c.m_questionList.Count + c.m_combiList.Count + c.m_optionsList.Count + c.m_slotsList.Count;
    }
}
