using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// The signed-in player for the whole run: the player ID, the account picture, the statistics of
/// the last profile answer and the nine achievement levels. It keeps nothing on the device; the
/// server is its store, and it sends every change there itself.
/// </summary>
public sealed class PlayerProfile : Singleton<PlayerProfile>
{
    public string playerID = "";
    public string? playerUsername;
    public string? playerCourse;
    public int playerTrim;
    public int playerFlair;
    public Picture? playerPicture;
    public int playerGames;
    public int playerWins;
    public int playerStreaks;
    public bool playerHasFirstChallenged;
    public bool playerOnLeaderboard;
    public bool playerHasBeenFirst;
    public bool playerIsNowFirst;
    public bool playerMuteSFX;
    public bool playerMuteBGM;
    public bool isAppleLogin;
    public Dictionary<string, int>? playerAchievements;

    public override void Start()
    {
        EnsureAchievements();
        playerPicture ??= engine.Services.Pictures.Create(256, 256);
    }

    // The map is made on the first frame; a caller that comes earlier gets it made on the spot
    // rather than a crash.
    Dictionary<string, int> EnsureAchievements()
    {
        if (playerAchievements is null)
        {
            playerAchievements = new Dictionary<string, int>(AchievementString.Keys.Length);
            foreach (var key in AchievementString.Keys) playerAchievements[key] = 0;
        }
        return playerAchievements;
    }

    /// <summary>Takes the achievement string of a profile answer; any length but nine is ignored.</summary>
    public void SetInitialAchievements(string achievements)
    {
        if (achievements is null || achievements.Length != AchievementString.Keys.Length) return;
        var levels = EnsureAchievements();
        DevLog.Info(achievements[0].ToString());
        DevLog.Info(levels["games"].ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var p = 0; p < achievements.Length; p++)
        {
            var ch = achievements[p];
            // A malformed answer stops here: earlier positions keep their new levels.
            if (ch is < '0' or > '9') return;
            var digit = ch - '0';
            levels[AchievementString.Keys[p]] = digit;
            if (digit != 1) continue;
            switch (p)
            {
                case 1: playerStreaks = 5; break;
                case 2: playerStreaks = 10; break;
                case 3: playerOnLeaderboard = true; break;
                case 4: playerHasBeenFirst = true; break;
                case 5: playerIsNowFirst = true; break;
                case 6: playerHasFirstChallenged = true; break;
            }
        }
    }

    /// <summary>Sets one level and uploads the whole string; reaching "nowfirst" also reaches "oncefirst".</summary>
    public void UpdateAchievement(string achievementName, int status)
    {
        var levels = EnsureAchievements();
        levels[achievementName] = status;
        if (status == 1 && achievementName == "nowfirst") levels["oncefirst"] = 1;
        StartUpload(UpdateServerAchievements);
    }

    public void UpdateAllAchievements() => StartUpload(UpdateServerAchievements);

    /// <summary>The level of one of the nine achievements.</summary>
    public int CheckAchievement(string achievementName)
    {
        if (EnsureAchievements().TryGetValue(achievementName, out var level)) return level;
        // Asking for a name that is not an achievement is a caller's mistake; say so and treat it as locked.
        DevLog.Error("Unknown achievement \"" + achievementName + "\"");
        return 0;
    }

    public void UpdateTrimFlair() => StartUpload(() => UpdateServerTrimFlair(playerTrim, playerFlair));

    public void UpdateCourse(string course)
    {
        playerCourse = course;
        StartUpload(UpdateServerCourse);
    }

    // The uploads belong to the profile, which outlives every screen, so they are never dropped.
    void StartUpload(Func<Task> upload) => engine.RunTask(this, upload);

    public async Task UpdateServerAchievements()
    {
        var levels = EnsureAchievements();
        var text = AchievementString.Build(key => levels.TryGetValue(key, out var l) ? l : 0);
        await engine.Server.UpdateAchievementsAsync(playerID, text);
    }

    public async Task UpdateServerTrimFlair(int trim, int flair)
    {
        await engine.Server.UpdateTrimFlairAsync(playerID, trim, flair);
    }

    public async Task UpdateServerCourse()
    {
        await engine.Server.UpdateUserCourseAsync(playerID, playerCourse ?? "");
    }

    // Releasing the picture takes the place of the base's destroy handling: destroying the
    // profile does not end the singleton; quitting still does.
    public override void OnDestroy()
    {
        playerPicture = null;
    }
}
