using Trivora.Account;
using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.Flow.Accounts;

public class LocalAccountTests
{
    const string Dialog = "Canvas/" + LocalSignInDialog.ObjectName + "/Card";

    [Theory]
    [InlineData("ann.lee@norvane.edu", "ann.lee@norvane.edu")]
    [InlineData("  Ann.Lee@Norvane.EDU ", "ann.lee@norvane.edu")]
    [InlineData("o'neil+quiz@cs.norvane.edu", "o'neil+quiz@cs.norvane.edu")]
    [InlineData("", null)]
    [InlineData("ann", null)]
    [InlineData("ann@norvane", null)]
    [InlineData("ann@@norvane.edu", null)]
    [InlineData("a@b@norvane.edu", null)]
    [InlineData("ann lee@norvane.edu", null)]
    [InlineData(".ann@norvane.edu", null)]
    [InlineData("ann..lee@norvane.edu", null)]
    [InlineData("ann@-norvane.edu", null)]
    [InlineData("ann@norvane..edu", null)]
    [InlineData("\"ann\"@norvane.edu", null)]
    [InlineData("ann@norvane.edu&id=x", null)]
    public void OnlyAPlainAddressIsAccepted(string typed, string? expected)
    {
        Assert.Equal(expected is not null, EmailAddress.TryNormalise(typed, out var email));
        Assert.Equal(expected ?? "", email);
    }

    [Theory]
    [InlineData("ann.lee@norvane.edu", "AL")]
    [InlineData("ann@norvane.edu", "AN")]
    [InlineData("a@norvane.edu", "A")]
    [InlineData("j_doe-2@x.org", "JD")]
    [InlineData("...@x.org", "?")]
    public void ThePictureIsDrawnFromTheInitials(string email, string initials)
    {
        var service = new LocalAccountService(new MemoryPreferences());
        var picture = service.PictureOf(new AccountInfo(email, "", null))!;

        var art = Assert.IsType<InitialsArt>(picture.Native);
        Assert.Equal(initials, art.Initials);
        Assert.Equal("Initials:" + initials, art.SpriteName);
        Assert.Equal(art.Background, InitialsArt.ColourOf(email));
    }

    static AccountScreens Open(MemoryPreferences prefs) => AccountScreens.Open(new LocalAccountService(prefs), prefs);

    [Fact]
    public void TheDialogAsksForAnAddressRemembersItAndTheNextRunSignsInSilently()
    {
        var prefs = new MemoryPreferences();
        using (var s = Open(prefs))
        {
            s.Host.Http.When(AccountScreens.CheckUser("ann.lee@norvane.edu"), "true");
            s.Settle();
            Assert.Equal(AccountScreens.SignIn, s.Panel);

            Assert.True(s.Host.Click(AccountScreens.SignIn + "/GoogleSignIn"));
            s.Settle(20);
            s.TypeInto(Dialog + "/EmailField", "not an address");
            Assert.True(s.Host.Click(Dialog + "/OK"));
            Assert.Equal(LocalSignInDialog.InvalidText, s.Host.Find<Text>(Dialog + "/Message").text);

            s.Host.Find<InputField>(Dialog + "/EmailField").text = "Ann.Lee@norvane.edu";
            Assert.True(s.Host.Click(Dialog + "/OK"));
            s.Settle();

            Assert.Null(s.Host.TryFind("Canvas/" + LocalSignInDialog.ObjectName));
            Assert.Equal(AccountScreens.Start, s.Panel);
            Assert.Equal("ann.lee@norvane.edu", PlayerProfile.Instance!.playerID);
            Assert.Equal("AL", Assert.IsType<InitialsArt>(PlayerProfile.Instance!.playerPicture!.Native).Initials);
        }

        using (var again = Open(prefs))
        {
            again.Host.Http.When(AccountScreens.CheckUser("ann.lee@norvane.edu"), "true");
            again.Settle();
            Assert.Equal(AccountScreens.Start, again.Panel);
            Assert.Equal("ann.lee@norvane.edu", again.Host.Prefs.GetString(LoginController.EmailKey));

            Assert.True(again.Host.Click(AccountScreens.Start + "/SignOut"));
            Assert.False(prefs.HasKey(LocalAccountService.LastAccountKey));
        }

        using var afterSignOut = Open(prefs);
        afterSignOut.Settle();
        Assert.Equal(AccountScreens.SignIn, afterSignOut.Panel);
    }

    [Fact]
    public void CancelEndsTheSignInAsNotCompleted()
    {
        var prefs = new MemoryPreferences();
        using var s = Open(prefs);
        s.Settle();

        s.Host.Click(AccountScreens.SignIn + "/GoogleSignIn");
        // The dialog pops in first.
        s.Settle(20);
        Assert.True(s.Host.Click(Dialog + "/Cancel"));
        s.Settle(2);

        Assert.Equal(LoginController.GoogleFailedText, s.ShownError);
        Assert.False(s.C.m_criticalError);
        Assert.False(prefs.HasKey(LocalAccountService.LastAccountKey));
    }

    [Theory]
    [InlineData("https://g.test/app/newuserprofile.php?username=Ann&email=ann.lee%40norvane.edu&course=&appleuid=A1",
        "https://g.test/app/newuserprofile.php?username=Ann&email=a***%40norvane.edu&course=&appleuid=***")]
    [InlineData("https://g.test/app/retrieveprofile.php?id=bob%40example.com", "https://g.test/app/retrieveprofile.php?id=b***%40example.com")]
    [InlineData("https://g.test/app/checkuser.php?email=", "https://g.test/app/checkuser.php?email=")]
    [InlineData("https://g.test/app/retrievequestiondata.php", "https://g.test/app/retrievequestiondata.php")]
    public void LoggedUrlsHideThePlayersAddress(string url, string logged) => Assert.Equal(logged, SafeLog.Url(url));
}
