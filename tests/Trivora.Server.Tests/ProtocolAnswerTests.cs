namespace Trivora.Server.Tests;

/// <summary>The exact answers and markers of every endpoint, on a server with nothing in it yet.</summary>
public sealed class ProtocolAnswerTests : OneServerTests
{
    public static TheoryData<string, string> EmptyServerAnswers => new()
    {
        { "checkuser.php?email=nobody%40uni.edu", "false" },
        { "checkuser.php?email=", "false" },
        { "applecheckuser.php?appleuid=000123.abc", "false" },
        { "applecheckuser.php?appleuid=", "false" },
        { "retrieveprofile.php?id=nobody%40uni.edu", "None" },
        { "checkforchallenge.php?id=nobody%40uni.edu", "None" },
        { "checkforreply.php?id=nobody%40uni.edu", "None" },
        { "retrievelastupdatetime.php", "none" },
        { "retrieveleaderboard.php?topic=0&difficulty=0", "none" },
        { "retrieveleaderboard.php?topic=5000&difficulty=9", "none" },
        { "retrievequestiondata.php", "0[|]0[|]0[|]0[|]0" },
        { "recordgame.php?email=nobody%40uni.edu&challenge=no&topic=0&difficulty=0&score=10", "false" },
        { "recordreply.php?email=nobody%40uni.edu&challenge=1&topic=0&difficulty=0&score=10", "false" },
        { "recordchallenge.php?email=nobody%40uni.edu&challenge=x&topic=0&difficulty=0&score=10", "false" },
        { "updateachievements.php?id=nobody%40uni.edu&achievements=000000000", "false" },
        { "updateusercourse.php?id=nobody%40uni.edu&course=BSc", "false" },
        { "updatetrimflair.php?id=nobody%40uni.edu&trim=1&flair=2", "false" },
        // No bank is published, so there is no question to report.
        { "reportquestion.php?email=nobody%40uni.edu&table=main&question=1&reason=1", "invalid" },
    };

    [Theory, Sqlite(nameof(EmptyServerAnswers)), Postgres(nameof(EmptyServerAnswers))]
    public async Task Empty_server_answers_with_the_exact_markers(StoreKind store, string request, string answer)
    {
        await Start(store);
        var (status, body) = await _server.GetWithStatus(request);
        Assert.Equal(200, status);
        Assert.Equal(answer, body);
    }

    public static TheoryData<string> MalformedRequests => new()
    {
        { "retrieveleaderboard.php?topic=x&difficulty=0" },
        { "retrieveleaderboard.php?topic=0" },
        { "retrieveleaderboard.php?topic=1.5&difficulty=0" },
        { "retrieveleaderboard.php?topic=%2B1&difficulty=0" },
        { "retrieveleaderboard.php?topic=99999999999&difficulty=0" },
        { "retrieveleaderboard.php?topic=0&topic=1&difficulty=0" },
        { "recordgame.php?email=a%40uni.edu&challenge=no&topic=0&difficulty=0&score=ten" },
        { "recordreply.php?email=a%40uni.edu&challenge=first&topic=0&difficulty=0&score=1" },
        { "recordchallenge.php?email=a%40uni.edu&challenge=b&topic=0&difficulty=&score=1" },
        { "updatetrimflair.php?id=a%40uni.edu&trim=one&flair=2" },
        { "checkuser.php?email=a%40uni.edu&email=b%40uni.edu" },
        { "reportquestion.php?email=a%40uni.edu&table=main&question=&reason=1" },
        { "reportquestion.php?email=a%40uni.edu&table=main&question=1&reason=Typo" },
    };

    [Theory, Sqlite, Postgres]
    public async Task A_kept_board_is_sent_as_the_same_utf8_text_as_a_fresh_one(StoreKind store)
    {
        await Start(store);
        await _server.Register("z@uni.edu", "Zoë Ōtani");
        await _server.Register("a@uni.edu", "Ann");
        await _server.RecordGame("z@uni.edu", 0, 1, 40);
        await _server.RecordGame("a@uni.edu", 0, 1, 30);
        var expected = System.Text.Encoding.UTF8.GetBytes("Zoë Ōtani,40,z@uni.edu;Ann,30,a@uni.edu;");
        // The first read makes the answer, the second is sent from what was kept.
        for (int read = 0; read < 2; read++)
        {
            using var response = await _server.Http.GetAsync("retrieveleaderboard.php?topic=0&difficulty=1");
            Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        }
    }

    [Theory, Sqlite(nameof(MalformedRequests)), Postgres(nameof(MalformedRequests))]
    public async Task A_malformed_or_repeated_value_answers_400_with_a_fixed_text(StoreKind store, string request)
    {
        await Start(store);
        var (status, body) = await _server.GetWithStatus(request);
        Assert.Equal(400, status);
        Assert.Equal("bad request", body);
    }

    [Theory, Sqlite, Postgres]
    public async Task Over_long_values_and_request_lines_are_refused(StoreKind store)
    {
        await Start(store);
        var (status, body) = await _server.GetWithStatus("checkuser.php?email=" + new string('a', 300));
        Assert.Equal((400, "bad request"), (status, body));
        var (lineStatus, _) = await _server.GetWithStatus("checkuser.php?email=a&pad=" + new string('b', 3000));
        Assert.True(lineStatus is 400 or 414, $"status {lineStatus}");
    }

    public static TheoryData<string> UnknownPaths => new()
    {
        { "images/1.jpg" },
        { "1.jpg" },
        { "images/-1.jpg" },
        { "images/1.png" },
        { "images/..%2F..%2Fserver.db" },
        { "images/%2E%2E%2Fserver.jpg" },
        { "..%2Fserver.jpg" },
        { "images/0x10.jpg" },
        { "nothing.php" },
    };

    [Theory, Sqlite(nameof(UnknownPaths)), Postgres(nameof(UnknownPaths))]
    public async Task A_missing_picture_or_unknown_path_is_an_error_status(StoreKind store, string request)
    {
        await Start(store);
        var (status, body) = await _server.GetWithStatus(request);
        Assert.Equal(404, status);
        Assert.Equal("not found", body);
    }

    [Theory, Sqlite, Postgres]
    public async Task The_constant_endpoint_sits_outside_the_game_paths(StoreKind store)
    {
        await Start(store);
        using var http = new HttpClient();
        var origin = new Uri(_server.BaseUrl).GetLeftPart(UriPartial.Authority);
        Assert.Equal("ok", await http.GetStringAsync(origin + TrivoraHost.HealthPath));
        // The base URL answers too: it is the connectivity probe when no other is set.
        Assert.Equal("Trivora game server", await http.GetStringAsync(_server.BaseUrl));
    }

    [Theory, Sqlite, Postgres]
    public async Task Registration_answers_true_once_and_the_account_checks_then_find_the_player(StoreKind store)
    {
        await Start(store);
        Assert.Equal("true", await _server.Register("ann@uni.edu", "Ann", "BSc 1", ""));
        Assert.Equal("true", await _server.Register("ann@uni.edu", "Ann", "BSc 1", "")); // the same press twice
        Assert.Equal("exists", await _server.Register("ann@uni.edu", "Someone else", "", ""));
        Assert.Equal("true", await _server.Register("bo@gmail.com", "Bo", "", "001.apple.uid"));
        Assert.Equal("invalid", await _server.Register("cy@gmail.com", "Cy", "", "001.apple.uid"));

        Assert.Equal("true", await _server.Get("checkuser.php?email=ann%40uni.edu"));
        Assert.Equal("true", await _server.Get("checkuser.php?email=ANN%40UNI.EDU"));
        Assert.Equal("bo@gmail.com", await _server.Get("applecheckuser.php?appleuid=001.apple.uid"));
        Assert.Equal("false", await _server.Get("applecheckuser.php?appleuid=001.APPLE.UID"));
    }

    public static TheoryData<string, string, string> BreakingTexts => new()
    {
        { "", "Ann", "" },
        { "no-at-sign", "Ann", "" },
        { "ann@uni.edu", "", "" },
        { "ann@uni.edu", "Ann, the first", "" },
        { "ann@uni.edu", "Ann;", "" },
        { "ann@uni.edu", "Ann\nBo", "" },
        { "ann@uni.edu", "Ann", "BSc, year 2" },
        { "a,b@uni.edu", "Ann", "" },
    };

    [Theory, Sqlite(nameof(BreakingTexts)), Postgres(nameof(BreakingTexts))]
    public async Task Registration_refuses_texts_that_would_break_an_answer(StoreKind store, string email, string name, string course)
    {
        await Start(store);
        Assert.Equal("invalid", await _server.Register(email, name, course));
        Assert.Equal("false", await _server.Get("checkuser.php?email=" + TestServer.E(email)));
    }

    /// <summary>Invisible characters that would let a name pass for another, vanish, or reorder what
    /// follows it on everybody's leaderboard.</summary>
    public static TheoryData<string> FormatCharacters => new()
    {
        "\u200B", // zero-width space
        "\u200D", // zero-width joiner
        "\u200E", // left-to-right mark
        "\u200F", // right-to-left mark
        "\u202A", // left-to-right embedding
        "\u202E", // right-to-left override
        "\u2066", // left-to-right isolate
        "\u2069", // pop directional isolate
        "\u2060", // word joiner
        "\uFEFF", // zero-width no-break space
        "\u00AD", // soft hyphen
        "\u061C", // Arabic letter mark
        "\U000E0041", // tag letter A, outside the first plane
    };

    [Theory, Sqlite(nameof(FormatCharacters)), Postgres(nameof(FormatCharacters))]
    public async Task Names_and_courses_holding_an_invisible_format_character_are_refused(StoreKind store, string format)
    {
        await Start(store);
        Assert.Equal("invalid", await _server.Register("ann@uni.edu", "Ann" + format, "BSc"));
        Assert.Equal("invalid", await _server.Register("ann@uni.edu", format + "Ann", "BSc"));
        Assert.Equal("invalid", await _server.Register("ann@uni.edu", "Ann", "BSc" + format));
        Assert.Equal("false", await _server.Get("checkuser.php?email=ann%40uni.edu"));

        Assert.Equal("true", await _server.Register("ann@uni.edu", "Ann", "BSc"));
        Assert.Equal("invalid", await _server.Get("updateusercourse.php?id=ann%40uni.edu&course=" + TestServer.E("MSc" + format)));
        Assert.StartsWith("Ann,BSc,", await _server.Get("retrieveprofile.php?id=ann%40uni.edu"));
    }

    /// <summary>Visible neighbours of the refused characters: marks, scripts written right to left,
    /// emoji with modifiers.</summary>
    public static TheoryData<string> ShownTexts => new()
    {
        "Zoe\u0308", // a combining diaeresis
        "\u05E9\u05DC\u05D5\u05DD", // Hebrew letters
        "\u0633\u0644\u0627\u0645", // Arabic letters
        "Ann \U0001F44D\U0001F3FD", // thumbs up, medium skin tone
        "\u00A0Ann\u3000", // no-break and ideographic spaces
    };

    [Theory, Sqlite(nameof(ShownTexts)), Postgres(nameof(ShownTexts))]
    public async Task Names_and_courses_of_any_visible_script_are_kept(StoreKind store, string text)
    {
        await Start(store);
        Assert.Equal("true", await _server.Register("ann@uni.edu", text, text));
        Assert.Equal("true", await _server.Get("updateusercourse.php?id=ann%40uni.edu&course=" + TestServer.E(text + "!")));
        Assert.StartsWith($"{text},{text}!,", await _server.Get("retrieveprofile.php?id=ann%40uni.edu"));
    }

    [Theory, Sqlite, Postgres]
    public async Task Profile_updates_are_stored_and_checked(StoreKind store)
    {
        await Start(store);
        await _server.Register("ann@uni.edu", "Ann", "BSc 1");
        Assert.Equal("true", await _server.Get("updateachievements.php?id=ann%40uni.edu&achievements=310110021"));
        Assert.Equal("invalid", await _server.Get("updateachievements.php?id=ann%40uni.edu&achievements=31011002"));
        Assert.Equal("invalid", await _server.Get("updateachievements.php?id=ann%40uni.edu&achievements=31011002x"));
        Assert.Equal("true", await _server.Get("updateusercourse.php?id=ann%40uni.edu&course=MSc%20Physics"));
        Assert.Equal("true", await _server.Get("updatetrimflair.php?id=ann%40uni.edu&trim=6&flair=7"));
        Assert.Equal("invalid", await _server.Get("updatetrimflair.php?id=ann%40uni.edu&trim=7&flair=0"));
        Assert.Equal("invalid", await _server.Get("updatetrimflair.php?id=ann%40uni.edu&trim=0&flair=-1"));

        var fields = (await _server.Get("retrieveprofile.php?id=ann%40uni.edu")).Split(',');
        Assert.Equal(14, fields.Length);
        Assert.Equal(["Ann", "MSc Physics", "6", "7", "310110021", "", ""], fields[..7]);
    }

    public static TheoryData<int, int, int> OutOfRangeGames => new()
    {
        { -1, 0, 10 },
        { 0, -1, 10 },
        { 0, 5, 10 },
        { 0, 0, -3 },
        { 1000, 0, 10 },
        { 0, 0, 1_000_001 },
    };

    [Theory, Sqlite(nameof(OutOfRangeGames)), Postgres(nameof(OutOfRangeGames))]
    public async Task Out_of_range_games_are_not_recorded(StoreKind store, int topic, int difficulty, int score)
    {
        await Start(store);
        await _server.Register("ann@uni.edu", "Ann");
        await _server.Register("bo@uni.edu", "Bo");
        Assert.Equal("invalid", await _server.RecordGame("ann@uni.edu", topic, difficulty, score));
        // A challenge the game could not have played is not sent; a reply to a real one is refused.
        Assert.Equal("false", await _server.Challenge("ann@uni.edu", "Bo", topic, difficulty, score));
        Assert.Equal("None", await _server.Get("checkforchallenge.php?id=bo%40uni.edu"));
        Assert.Equal("true", await _server.Challenge("bo@uni.edu", "Ann", 0, 0, 10));
        int challenge = int.Parse((await _server.Get("checkforchallenge.php?id=ann%40uni.edu")).Split(',')[4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("invalid", await _server.Reply("ann@uni.edu", challenge, topic, difficulty, score));
        Assert.EndsWith(",0,0", await _server.Get("retrieveprofile.php?id=ann%40uni.edu"));
    }
}
