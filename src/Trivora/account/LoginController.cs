using Trivora.Online;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Account;

/// <summary>
/// The sign-in screen: settles who the player is (silently when it can), registers a new player
/// with a user name and, for members of the organisation, a course, and hands over to the topics.
/// </summary>
public sealed class LoginController : Behaviour
{
    public const string EmailKey = "Email";
    public const string AppleUidKey = "AppleUID";

    public const string NoInternetText = "Unable to detect Internet connection. Press OK to restart application";
    public const string GoogleFailedText = "Google Authorisation Failed. Please try again.";
    public const string AppleFailedPrefix = "Sign in with Apple failed ";
    public const string ServerLoginFailedText = "Unable to log into game server. Hit OK to try again.";
    public const string EmptyUsernameText = "Please enter a username";
    public const string EmptyCourseText = "Please enter a course/section";
    public const string RegisterRefusedText = "Unable to register user. Please Try Again";
    public const string NeedsProviderText = "This server needs your university sign-in.";

    public string loginURL = "";
    public string appleloginURL = "";
    public string checkUserURL = "";
    public string registerURL = "";

    public GameObject? m_googleSignInGroup;
    public GameObject? m_registerUsernameGroup;
    public GameObject? m_registerCourseGroup;
    public GameObject? m_startGroup;
    public GameObject? m_errorGroup;
    public GameObject? m_policyGroup;
    public Button? m_googleSignInButton;
    public Button? m_appleSignInButton;
    public Button? m_StartGameButton;
    public Button? m_LogoutButton;
    public Button? m_CourseButton;
    public Button? m_errorButton;
    public Button? m_policyOpenButton;
    public Button? m_policyCloseButton;
    public Button? m_UsernameButton;
    public InputField? m_usernameField;
    public InputField? m_courseSectionField;
    public Text? m_errorText;
    public bool m_isNorvane;
    public bool m_criticalError;
    public string m_appleUID = "";
    public IAppleSignIn? m_appleSignInClient;

    // The account the service signed in last on this screen; its photo URL is read from here.
    AccountInfo? m_account;
    // The server knows the player: the account check said so, or the registration went through.
    // A critical error before that forgets the player ID, so the next visit checks again.
    bool m_confirmed;

    PlatformServices Services => engine.Services;
    static PlayerProfile Profile => PlayerProfile.Instance!;

    public override void Awake()
    {
        // The four addresses are fixed when the component is made; requests themselves are built
        // (and their values encoded) by the shared request builder.
        var baseUrl = Services.Settings.ServerBaseUrl;
        loginURL = baseUrl + "checkuser.php?";
        appleloginURL = baseUrl + "applecheckuser.php?";
        checkUserURL = baseUrl + "checkuser.php?";
        registerURL = baseUrl + "newuserprofile.php?";
    }

    public override void Start()
    {
        Wire(m_googleSignInButton, LogInGoogle);
        Wire(m_appleSignInButton, LogInApple);
        Wire(m_StartGameButton, StartGame);
        Wire(m_LogoutButton, LogoutGoogle);
        Wire(m_CourseButton, EnterCourseButtonClick);
        Wire(m_UsernameButton, EnterUsernameButtonClick);
        Wire(m_errorButton, ErrorButtonClick);
        Wire(m_policyOpenButton, OpenPolicyWindow);
        Wire(m_policyCloseButton, ClosePolicyWindow);

        // Results of the Apple service come back as finished tasks on the game thread, so there is
        // no per-frame delivery call to make.
        if (Services.Apple.IsSupported) m_appleSignInClient = Services.Apple;

        if (Profile.playerID != "")
        {
            ShowStart();
            return;
        }
        Run(() => checkInternetConnection(_ => Run(SilentSignIn)));
    }

    static void Wire(Button? button, Action action) => button?.onClick.AddListener(action);

    void Run(Func<Task> work) => engine.RunTask(this, work);

    public async Task checkInternetConnection(Action<bool> action)
    {
        var online = await engine.Server.ProbeAsync();
        if (!online)
        {
            DisplayError(NoInternetText, true);
            action(false);
            return;
        }
        action(true);
    }

    // The account service is configured once for the run by the platform (its client identifiers
    // come from the settings), so the silent sign-in follows the check directly.
    async Task SilentSignIn()
    {
        var result = await SignIn(silent: true);
        if (result.Failed)
        {
            m_googleSignInGroup?.SetActive(true);
            return;
        }
        Profile.playerID = result.Account!.Email;
        Services.Preferences.SetString(EmailKey, Profile.playerID);
        await Login(Profile.playerID);
    }

    public void LogInGoogle() => Run(async () =>
    {
        var result = await SignIn(silent: false);
        if (result.Failed)
        {
            // A provider's sign-in says what went wrong when the player can act on it (an
            // unverified address, a sign-in left unfinished in the browser).
            DisplayError(result.PlayerMessage ?? GoogleFailedText, false);
            return;
        }
        Profile.playerID = result.Account!.Email;
        await Login(Profile.playerID);
    });

    // A service that throws is a sign-in that did not complete, never a stopped screen.
    async Task<SignInResult> SignIn(bool silent)
    {
        SignInResult result;
        try
        {
            var accounts = Services.Accounts;
            result = await (silent ? accounts.SignInSilentlyAsync() : accounts.SignInAsync());
        }
        catch (Exception e)
        {
            result = new SignInResult(null, e.Message);
        }
        if (result.Account is { } account) m_account = account;
        return result;
    }

    public void LogInApple()
    {
        // Without the service there is no client and the button does nothing.
        var client = m_appleSignInClient;
        if (client is null) return;
        Run(async () =>
        {
            AppleSignInResult result;
            try
            {
                result = await client.SignInAsync();
            }
            catch (Exception e)
            {
                result = new AppleSignInResult(null, "", "Failed " + e.Message);
            }
            if (result.Failed)
            {
                // The service's error text is the code's name, a space and the description.
                DisplayError(AppleFailedPrefix + (result.Error ?? ""), false);
                return;
            }
            Services.Preferences.SetString(AppleUidKey, result.UserId!);
            await AppleLogin(result.UserId!, result.Email ?? "");
        });
    }

    public async Task Login(string email)
    {
        var answer = await engine.Server.CheckUserAsync(email);
        switch (answer.Kind)
        {
            case CheckUserKind.New:
                m_isNorvane = IsMember(email, Services.Settings);
                ShowRegisterNewUserUI();
                break;
            case CheckUserKind.Exists:
                ShowStart();
                break;
            default:
                // A server that signs players in refuses a local account outright.
                var local = answer.SignInRequired && Services.Accounts is not IServerCredentials;
                DisplayError(local ? NeedsProviderText : ServerLoginFailedText, true);
                break;
        }
    }

    public async Task AppleLogin(string appleuid, string email)
    {
        var answer = await engine.Server.AppleCheckUserAsync(appleuid);
        switch (answer.Kind)
        {
            case AppleCheckKind.New:
                Profile.playerID = email;
                Profile.isAppleLogin = true;
                m_isNorvane = false;
                m_appleUID = appleuid;
                ShowRegisterNewUserUI();
                break;
            case AppleCheckKind.Bound:
                Profile.playerID = answer.Text;
                Profile.isAppleLogin = true;
                ShowStart();
                break;
            default:
                DisplayError(ServerLoginFailedText, true);
                break;
        }
    }

    /// <summary>Whether the player ID belongs to the organisation: a plain, case-sensitive substring test.</summary>
    public static bool IsMember(string playerId, GameSettings settings) =>
        playerId.Contains(settings.OrganisationDomain, StringComparison.Ordinal);

    public void EnterUsernameButtonClick()
    {
        var username = m_usernameField?.text ?? "";
        if (username == "")
        {
            DisplayError(EmptyUsernameText, false);
            return;
        }
        if (!NameRules.IsAllowed(username))
        {
            DisplayError(NameRules.NotAllowedText, false);
            return;
        }
        if (m_isNorvane)
        {
            m_registerUsernameGroup?.SetActive(false);
            m_registerCourseGroup?.SetActive(true);
            return;
        }
        var (email, appleUid) = (Profile.playerID, m_appleUID);
        Run(() => RegisterNewUser(email, username, "", appleUid));
    }

    public void EnterCourseButtonClick()
    {
        var course = m_courseSectionField?.text ?? "";
        if (course == "")
        {
            DisplayError(EmptyCourseText, false);
            return;
        }
        if (!NameRules.IsAllowed(course))
        {
            DisplayError(NameRules.NotAllowedText, false);
            return;
        }
        var (email, username) = (Profile.playerID, m_usernameField?.text ?? "");
        Run(() => RegisterNewUser(email, username, course, ""));
    }

    public async Task RegisterNewUser(string email, string username, string course, string appleuid)
    {
        var answer = await engine.Server.NewUserProfileAsync(username, email, course, appleuid);
        switch (answer.Kind)
        {
            case RegistrationKind.Failed:
                DevLog.Warning("Register error:" + answer.Error);
                break;
            case RegistrationKind.Registered:
                ShowStart();
                break;
            case RegistrationKind.Invalid:
                // The server does not say which detail it refused, so both can be corrected: the
                // registration starts again at the name, with what was typed still in the fields.
                DisplayError(NameRules.NotAllowedText, false);
                m_registerCourseGroup?.SetActive(false);
                m_registerUsernameGroup?.SetActive(true);
                break;
            default:
                DisplayError(RegisterRefusedText, false);
                break;
        }
    }

    public void ShowStart()
    {
        m_confirmed = true;
        LoadUserDetails();
        m_googleSignInGroup?.SetActive(false);
        m_registerUsernameGroup?.SetActive(false);
        m_registerCourseGroup?.SetActive(false);
        m_startGroup?.SetActive(true);
    }

    public void ShowRegisterNewUserUI()
    {
        m_googleSignInGroup?.SetActive(false);
        m_registerUsernameGroup?.SetActive(true);
    }

    public void LoadUserDetails()
    {
        if (m_appleUID != "") return;
        var url = m_account?.PictureUrl;
        // An account service that has no photo address but draws its own picture (the local
        // accounts of the desktop) hands it over directly: there is nothing to download.
        if (string.IsNullOrEmpty(url) && m_account is { } account && Services.Accounts is IAccountPictureSource source)
        {
            var picture = source.PictureOf(account);
            if (picture is not null) Profile.playerPicture?.LoadFrom(picture);
            return;
        }
        Run(() => LoadUserProfilePicture(url ?? ""));
    }

    public async Task LoadUserProfilePicture(string url)
    {
        var bytes = await engine.Server.GetAccountPictureAsync(url);
        // A failed download or bytes that are not a picture leave the old picture.
        if (bytes.Failed) return;
        Picture? picture;
        try
        {
            picture = await Services.Pictures.DecodeAsync(bytes.Bytes);
        }
        catch (Exception)
        {
            picture = null;
        }
        if (picture is not null) Profile.playerPicture?.LoadFrom(picture);
    }

    public void StartGame() => SceneManager.LoadScene(Screens.TopicSelect);

    public void LogoutGoogle()
    {
        AccountSignOut.Run(Services);
        m_appleUID = "";
        m_account = null;
        m_confirmed = false;
        m_googleSignInGroup?.SetActive(true);
        m_startGroup?.SetActive(false);
    }

    public void DisplayError(string message, bool critical)
    {
        if (m_errorText is not null) m_errorText.text = message;
        m_errorGroup?.SetActive(true);
        if (critical) m_criticalError = true;
    }

    public void ErrorButtonClick()
    {
        m_errorGroup?.SetActive(false);
        if (!m_criticalError) return;
        if (!m_confirmed)
        {
            Profile.playerID = "";
            Profile.isAppleLogin = false;
        }
        SceneManager.LoadScene(Screens.Splash);
    }

    public void OpenPolicyWindow() => m_policyGroup?.SetActive(true);

    public void ClosePolicyWindow() => m_policyGroup?.SetActive(false);
}

/// <summary>Signs out and leads back to the start of the screen flow, from any screen that carries it (the profile panel).</summary>
public sealed class LogOutButton : Behaviour
{
    public override void Start() => GetComponent<Button>()?.onClick.AddListener(() =>
    {
        AccountSignOut.Run(engine.Services);
        SceneManager.LoadScene(Screens.Splash);
    });
}
