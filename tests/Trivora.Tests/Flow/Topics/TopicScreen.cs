using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Tests.Flow.Topics;

/// <summary>
/// The "TopicSelect" screen on a headless host with a signed-in player. The server says "none"
/// to the last-update check and "None" to both polls unless a test scripts otherwise (later
/// rules win). <see cref="Open"/> loads the screen and runs its start.
/// </summary>
sealed class TopicScreen : IDisposable
{
    public const string BaseUrl = "https://game.test/trivora/app/";
    public const string Player = "me@uni.test";

    public readonly HeadlessHost Host;
    public readonly List<string> Sounds = new();

    public TopicScreen(IFileStore? files = null, MemoryPreferences? prefs = null)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            Settings = new GameSettings { ServerBaseUrl = BaseUrl },
            Files = files,
            Preferences = prefs,
            Setup = e =>
            {
                TopicSelectLayout.Register(e);
                MainGameLayout.Register(e);
            },
        });
        Host.Http.When(Endpoint("retrievelastupdatetime.php"), "none");
        Host.Http.When(Endpoint("checkforreply.php"), "None");
        Host.Http.When(Endpoint("checkforchallenge.php"), "None");
        PlayerProfile.Instance!.playerID = Player;
    }

    /// <summary>Loads the screen and steps the frame of its start.</summary>
    public TopicScreen Open()
    {
        Host.LoadScreen(Screens.TopicSelect);
        Host.Step();
        Host.Engine.Bus.AddListener<string>("PlaySFX", Sounds.Add);
        return this;
    }

    public TopicSelectScreen S => Objects.FindObjectOfType<TopicSelectScreen>()!;
    public GameManager Game => GameManager.Instance!;
    public bool Shown(string path) => Host.Find(path).activeInHierarchy;
    public string TextAt(string path) => Host.Find<Text>(path).text;
    public int Requests(string endpoint) => Host.Http.RequestCount(Endpoint(endpoint));
    public bool Logged(string line) => Host.Log.All.Any(l => l.Text == line);

    /// <summary>The topic buttons on show, as (object name, title).</summary>
    public List<(string Name, string Title)> ShownTopics() =>
        S.buttons.Where(b => b.gameObject.activeSelf)
            .Select(b => (b.gameObject.name, b.gameObject.GetComponentInChildren<Text>()!.text)).ToList();

    /// <summary>Sprite names of a row of star images ("StarOn" / "StarOff").</summary>
    public static string Stars(IEnumerable<Image> stars) => string.Join(",", stars.Select(s => s.sprite?.name == "StarOn" ? "on" : "off"));

    public static Func<string, bool> Endpoint(string endpoint) => u => u.Contains(endpoint, StringComparison.Ordinal);

    /// <summary>A topics table, as the CSV reader reads it from the data folder.</summary>
    public static string TopicsCsv(params string[] titles) =>
        "ID,Name\r\n" + string.Concat(titles.Select((t, i) => $"{i + 1},{t}\r\n"));

    public void Dispose() => Host.Dispose();
}
