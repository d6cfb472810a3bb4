using System.Text;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Tests.Online;

/// <summary>Random answers built from separators, numbers, keywords and noise, fed to every reader.</summary>
public class AnswerFuzzTests
{
    private static readonly string[] s_tokens =
    [
        ",", ",", ";", ";", "[|]", "[|]", "[", "|", "]", "@", " ", "\t", "\r\n", "\v", "\f", "\0",
        "0", "1", "2", "5", "14", "-1", "-", "+", "007", "2147483647", "2147483648", "-2147483648",
        "99999999999999999999", "none", "None", "true", "false", "invalid", "2024-03-05 14:07:09.250",
        "2024-02-30 25:61:61", "\uD800", "\uDC00", "\U0001F600", "é", "\u00A0", "٣",
    ];

    private static string RandomText(Random random)
    {
        var sb = new StringBuilder();
        var length = random.Next(0, 40);
        for (var i = 0; i < length; i++)
        {
            if (random.Next(6) == 0)
            {
                sb.Append((char)random.Next(0, 0x10000));
            }
            else
            {
                sb.Append(s_tokens[random.Next(s_tokens.Length)]);
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void NoAnswerMakesAReaderThrowAndEveryResultIsConsistent()
    {
        var random = new Random(20240305);
        for (var i = 0; i < 5000; i++)
        {
            var text = RandomText(random);
            var ok = HttpTextResult.Ok(text);

            ServerAnswers.ReadCheckUser(ok);
            ServerAnswers.ReadAppleCheckUser(ok);
            ServerAnswers.ReadNewUserProfile(ok);
            ServerAnswers.ReadRecordGame(ok);
            ServerAnswers.ReadRecordReply(ok);
            ServerAnswers.ReadRecordChallenge(ok);
            ServerAnswers.ReadLastUpdateTime(ok);
            ServerAnswers.TryParseTime(text, out _);

            var profile = ServerAnswers.ReadProfile(ok);
            Assert.True(profile.Kind is ProfileKind.None or ProfileKind.Profile or ProfileKind.Malformed, text);
            Assert.Equal(profile.Kind == ProfileKind.Malformed, profile.BadField is >= 0 and <= 13);

            var challenge = ServerAnswers.ReadChallengeCheck(ok);
            var fields = text.Split(',').Length;
            if (text != "None")
            {
                Assert.Equal(fields, challenge.FieldCount);
                Assert.Equal(fields != 5, challenge.Kind == ChallengeCheckKind.WrongLength);
            }
            ServerAnswers.ReadReplyCheck(ok);

            var board = ServerAnswers.ReadLeaderboard(ok);
            if (board.Kind == LeaderboardKind.Entries)
            {
                Assert.Equal(text.Split(';').Length - 1, board.Entries.Count + board.SkippedEntries);
            }

            var data = ServerAnswers.ReadQuestionData(ok);
            if (data.Kind == QuestionDataKind.Sections)
            {
                var rows = data.Topics.Count + data.Main.Count + data.Combination.Count + data.Options.Count + data.Slots.Count;
                Assert.True(rows + 5 <= text.Split("[|]").Length, text);
            }

            // The same text as an error never reads as an answer.
            var failed = new HttpTextResult(text, text);
            Assert.Equal(CheckUserKind.Failure, ServerAnswers.ReadCheckUser(failed).Kind);
            Assert.Equal(ProfileKind.Failed, ServerAnswers.ReadProfile(failed).Kind);
            Assert.Equal(QuestionDataKind.Failed, ServerAnswers.ReadQuestionData(failed).Kind);
        }
    }

    [Fact]
    public void RandomTextsReachTheServerUnchanged()
    {
        var random = new Random(77);
        var req = new ServerRequests("https://games.norvane.edu/trivora/app/");
        var prefix = req.RecordChallenge("", "", 0, 0, 0).Split("&challenge=")[0] + "&challenge=";
        for (var i = 0; i < 2000; i++)
        {
            var text = RandomText(random);
            var url = req.RecordChallenge("", text, 0, 0, 0);
            var encoded = url[prefix.Length..url.IndexOf("&topic=", StringComparison.Ordinal)];

            Assert.Matches("^([A-Za-z0-9._~-]|%[0-9A-F]{2})*$", encoded);
            // What the server decodes is the text, lone surrogates replaced.
            var expected = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            Assert.Equal(expected, Uri.UnescapeDataString(encoded));
        }
    }
}
