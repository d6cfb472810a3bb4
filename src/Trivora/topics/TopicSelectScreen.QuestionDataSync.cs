using System.Globalization;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Topics;

// Newer question data from the server: ask when it last changed, download all five tables when
// that is later than our last download, and store them as one set.
public sealed partial class TopicSelectScreen
{
    public const string CannotRetrieveTimestampLog = "Cannot retrieve timestamp";
    public const string NoTimestampLog = "No timestamp found, updating question bank";
    public const string OutdatedLog = "Outdated data. Updating Question Bank";
    public const string CannotDownloadLog = "Cannot Download Data: ";

    /// <summary>Shown while question data downloads.</summary>
    public GameObject? m_updatingIndicator;

    /// <summary>Starts the last-update check, then lists the topics stored now without waiting for it.</summary>
    public void UpdateQuestionBank()
    {
        engine.RunTask(this, RetrieveLastUpdateTimestamp);
        GenerateTopicButtons();
    }

    /// <summary>Asks the server when its question data changed; downloads when it is newer than ours.</summary>
    public async Task RetrieveLastUpdateTimestamp()
    {
        var answer = await engine.Server.RetrieveLastUpdateTimeAsync();
        switch (answer.Kind)
        {
            case LastUpdateKind.Failed:
                DevLog.Warning(CannotRetrieveTimestampLog);
                return;
            case LastUpdateKind.None:
                return;
            case LastUpdateKind.Malformed:
                // An unreadable server time gives no reason to fetch everything again.
                DevLog.Warning("Cannot read the server's timestamp: " + answer.Text);
                return;
        }

        var stored = engine.Services.Preferences.GetString(QuestionTableSet.LastUpdateKey, "none");
        if (stored == "none")
        {
            DevLog.Info(NoTimestampLog);
            await DownloadQuestionData(answer.Time);
            return;
        }
        if (!ServerAnswers.TryParseTime(stored, out var storedTime))
        {
            // Our own record is damaged: a fresh download puts a good one back.
            DevLog.Warning("Stored timestamp \"" + stored + "\" is unreadable, updating question bank");
            await DownloadQuestionData(answer.Time);
            return;
        }
        if (answer.Time > storedTime)
        {
            DevLog.Info(OutdatedLog);
            await DownloadQuestionData(answer.Time);
        }
    }

    /// <summary>
    /// Downloads the five tables in one answer and stores them as one set, then relists the topics.
    /// <paramref name="serverTime"/> is the server's last-update time that called for the download.
    /// </summary>
    public async Task DownloadQuestionData(DateTime serverTime)
    {
        m_updatingIndicator?.SetActive(true);
        try
        {
            await DownloadAndStore(serverTime);
        }
        finally
        {
            m_updatingIndicator?.SetActive(false);
        }
    }

    async Task DownloadAndStore(DateTime serverTime)
    {
        var answer = await engine.Server.RetrieveQuestionDataAsync();
        if (answer.Kind == QuestionDataKind.Failed)
        {
            DevLog.Warning(CannotDownloadLog + answer.Error);
            return;
        }
        if (answer.Kind == QuestionDataKind.Malformed)
        {
            // Counts that do not add up would leave a table cut short or run into the next one.
            DevLog.Error("Question data answer rejected, nothing stored: " + answer.Reason);
            return;
        }

        var tables = QuestionTableSet.Tables;
        var texts = new[]
        {
            QuestionTableSet.FileText(tables[0].Header, answer.Topics),
            QuestionTableSet.FileText(tables[1].Header, answer.Main),
            QuestionTableSet.FileText(tables[2].Header, answer.Combination),
            QuestionTableSet.FileText(tables[3].Header, answer.Options),
            QuestionTableSet.FileText(tables[4].Header, answer.Slots),
        };
        var services = engine.Services;
        // The server's own time is kept, not this device's: the next check then compares the
        // server's clock with itself, so a device clock that runs ahead (or a time zone east of the
        // server's) can never hide a bank published after this download. Should the bank change
        // between the check and the download, the older time only costs one more download.
        var stamp = serverTime.ToString(QuestionTableSet.LastUpdateFormat, CultureInfo.InvariantCulture);
        try
        {
            QuestionTableSet.Commit(services.Files, texts, stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Put the folder back to one whole set (old or new) before anything reads it.
            DevLog.Error("Cannot store question data: " + e.Message);
            QuestionTableSet.Recover(services.Files, services.Preferences);
            GenerateTopicButtons();
            return;
        }

        GenerateTopicButtons();
        services.Preferences.SetString(QuestionTableSet.LastUpdateKey, stamp);
    }
}
