namespace Trivora.Server.Tests;

/// <summary>Achievement uploads: levels only rise, whatever order the uploads arrive in.</summary>
public sealed class AchievementTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestServer? _sibling;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The sibling first: the first server drops the schema they share.
        if (_sibling is not null)
            await _sibling.DisposeAsync();
        if (_server is not null)
            await _server.DisposeAsync();
    }

    private Task<string> Upload(TestServer server, string achievements) =>
        server.Get("updateachievements.php?id=ann%40uni.edu&achievements=" + achievements);

    private async Task<string> Stored() => (await _server.Get("retrieveprofile.php?id=ann%40uni.edu")).Split(',')[4];

    public static TheoryData<string, string, string> Uploads => new()
    {
        // Two uploads of one frame arriving in the wrong order: the older does not undo the newer.
        { "011111000", "011100000", "011111000" },
        // A device that never read the stored levels uploads what it unlocked since.
        { "301100020", "010000000", "311100020" },
        { "000000000", "123456789", "123456789" },
        { "999999999", "000000000", "999999999" },
        { "120030201", "210300102", "220330202" },
    };

    [Theory, Sqlite(nameof(Uploads)), Postgres(nameof(Uploads))]
    public async Task An_upload_keeps_the_higher_level_of_each_digit(StoreKind store, string stored, string sent, string kept)
    {
        _server = await TestServer.StartAsync(store);
        Assert.Equal("true", await _server.Register("ann@uni.edu", "Ann"));
        Assert.Equal("true", await Upload(_server, stored));
        Assert.Equal("true", await Upload(_server, sent));
        Assert.Equal(kept, await Stored());
        // The same upload again changes nothing.
        Assert.Equal("true", await Upload(_server, sent));
        Assert.Equal(kept, await Stored());
    }

    [Theory, Sqlite, Postgres]
    public async Task Uploads_racing_each_other_lose_no_digit(StoreKind store)
    {
        _server = await TestServer.StartAsync(store);
        // On PostgreSQL the uploads also race through two instances sharing the database.
        _sibling = store == StoreKind.Postgres ? await _server.StartSiblingAsync() : null;
        Assert.Equal("true", await _server.Register("ann@uni.edu", "Ann"));
        // Each upload raises one digit over what its device last read, and keeps the others low.
        for (int round = 1; round <= 3; round++)
        {
            var uploads = Enumerable.Range(0, 9).Select(digit =>
            {
                char[] levels = "000000000".ToCharArray();
                levels[digit] = (char)('0' + round);
                return Upload(digit % 2 == 0 || _sibling is null ? _server : _sibling, new string(levels));
            });
            Assert.All(await Task.WhenAll(uploads), answer => Assert.Equal("true", answer));
            Assert.Equal(new string((char)('0' + round), 9), await Stored());
        }
    }
}
