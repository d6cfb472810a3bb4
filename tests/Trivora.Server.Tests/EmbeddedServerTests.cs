namespace Trivora.Server.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Starts_on_loopback_in_the_data_folder_and_stops_cleanly()
    {
        var folder = Directory.CreateTempSubdirectory("trivora-embedded-").FullName;
        try
        {
            var lines = new List<string>();
            string baseUrl;
            string published;
            await using (var server = await EmbeddedServer.StartAsync(folder, (_, line) => { lock (lines) lines.Add(line); }))
            {
                baseUrl = server.BaseUrl;
                Assert.Matches(@"^http://127\.0\.0\.1:\d+/trivora/app/$", baseUrl);
                Assert.Equal(Path.Combine(folder, EmbeddedServer.DatabaseFileName), server.DatabasePath);
                Assert.True(File.Exists(server.DatabasePath));
                using var http = new HttpClient();
                Assert.Equal("ok", await http.GetStringAsync(server.ProbeUrl));
                published = await http.GetStringAsync(baseUrl + "retrievelastupdatetime.php");
                // Seeded from the shipped bank when the game ships one.
                bool shipped = Bank.ShippedBank.Load() is not null;
                Assert.Equal(shipped, published != "none");
                Assert.Equal("true", await http.GetStringAsync(baseUrl + "newuserprofile.php?username=Me&email=me%40local&course=&appleuid="));
                await server.StopAsync();
                await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(baseUrl + "checkuser.php?email=me%40local"));
            }

            // A second start keeps the database and does not seed again.
            await using (var again = await EmbeddedServer.StartAsync(folder))
            {
                using var http = new HttpClient();
                Assert.Equal("true", await http.GetStringAsync(again.BaseUrl + "checkuser.php?email=me%40local"));
                Assert.Equal(published, await http.GetStringAsync(again.BaseUrl + "retrievelastupdatetime.php"));
            }
            lock (lines)
                Assert.DoesNotContain(lines, l => l.Contains("me@local", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
