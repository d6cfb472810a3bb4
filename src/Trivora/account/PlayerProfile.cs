using Trivora.Game;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Account;

/// <summary>
/// The signed-in player for the whole run: the player ID, the account picture, the statistics of
/// the last profile answer and the nine achievement levels. It keeps nothing on the device; the
/// server is its store, and it sends every change there itself.
/// </summary>
/// <remarks>
/// Levels only rise, here as on the server: a level read from the server never lowers one reached
/// here, since an upload can still be on its way when the profile is read. The levels belong to
/// one player; when another signs in they start again from nothing, so no unlock of one account
/// can reach another's. Achievement uploads go one at a time, and a change while one is out is
/// sent after it with the levels of that moment, so the server sees them in the order they rose.
/// Nothing goes up before this player's levels were read from the server: an upload built on
/// levels never read (a failed profile fetch) would carry zeros where the server holds more, so a
/// change made meanwhile waits and goes up, merged, once they are read.
/// </remarks>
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

    // Whose levels the map holds, and whether that player's levels were read from the server.
    string? m_levelsOwner;
    bool m_levelsRead;
    bool m_uploading;
    bool m_uploadWanted;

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
        if (m_levelsOwner != playerID)
        {
            // Someone else signed in: nothing of the last player's levels carries over.
            if (m_levelsOwner is not null) ForgetLevels(playerAchievements);
            m_levelsOwner = playerID;
            m_levelsRead = false;
            m_uploadWanted = false;
        }
        return playerAchievements;
    }

    void ForgetLevels(Dictionary<string, int> levels)
    {
        foreach (var key in AchievementString.Keys) levels[key] = 0;
        playerStreaks = 0;
        playerOnLeaderboard = false;
        playerHasBeenFirst = false;
        playerIsNowFirst = false;
        playerHasFirstChallenged = false;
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
            var key = AchievementString.Keys[p];
            levels[key] = Math.Max(levels[key], digit);
            if (p == achievements.Length - 1) ReleaseUploads();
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
        RequestAchievementUpload();
    }

    public void UpdateAllAchievements() => RequestAchievementUpload();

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

    void RequestAchievementUpload()
    {
        EnsureAchievements();
        m_uploadWanted = true;
        if (m_levelsRead && !m_uploading) StartUpload(UpdateServerAchievements);
    }

    // This player's levels are known now: whatever waited for them goes up.
    void ReleaseUploads()
    {
        m_levelsRead = true;
        if (m_uploadWanted && !m_uploading) StartUpload(UpdateServerAchievements);
    }

    /// <summary>
    /// Sends the achievement string, built when it leaves; while an upload is out, asking again
    /// only marks that the newest levels go up after it.
    /// </summary>
    public async Task UpdateServerAchievements()
    {
        m_uploadWanted = true;
        if (m_uploading) return;
        m_uploading = true;
        try
        {
            while (m_uploadWanted && m_levelsRead)
            {
                m_uploadWanted = false;
                var levels = EnsureAchievements();
                // The player may have changed while the last one was out; their levels wait to be read.
                if (!m_levelsRead) break;
                var text = AchievementString.Build(key => levels.TryGetValue(key, out var l) ? l : 0);
                await engine.Server.UpdateAchievementsAsync(playerID, text);
            }
        }
        finally
        {
            m_uploading = false;
        }
    }

    public async Task UpdateServerTrimFlair(int trim, int flair)
    {
        await engine.Server.UpdateTrimFlairAsync(playerID, trim, flair);
    }

    public async Task UpdateServerCourse()
    {
        await engine.Server.UpdateUserCourseAsync(playerID, playerCourse ?? "");
    }

    /// <summary>
    /// Sign-out: nothing of this player stays for the next one. Their address, the mirrored
    /// statistics and decorations, every achievement level and flag (the next player's profile
    /// check would otherwise upload them as that player's) and their picture.
    /// </summary>
    public void ForgetPlayer()
    {
        playerID = "";
        isAppleLogin = false;
        playerUsername = null;
        playerCourse = null;
        playerTrim = 0;
        playerFlair = 0;
        playerGames = 0;
        playerWins = 0;
        playerStreaks = 0;
        playerHasFirstChallenged = false;
        playerOnLeaderboard = false;
        playerHasBeenFirst = false;
        playerIsNowFirst = false;
        var levels = EnsureAchievements();
        foreach (var key in AchievementString.Keys) levels[key] = 0;
        playerPicture?.LoadFrom(engine.Services.Pictures.Create(256, 256));
    }

    // Releasing the picture takes the place of the base's destroy handling: destroying the
    // profile does not end the singleton; quitting still does.
    public override void OnDestroy()
    {
        playerPicture = null;
    }
}
