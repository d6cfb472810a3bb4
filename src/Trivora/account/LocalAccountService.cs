using System.Globalization;
using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Account;

/// <summary>An account service that draws the account's picture itself instead of giving a photo address.</summary>
public interface IAccountPictureSource
{
    /// <summary>The picture of that account, or null for none.</summary>
    Picture? PictureOf(AccountInfo account);
}

/// <summary>
/// The backend art of an account picture drawn from its initials: a disc in the account's colour
/// with one or two letters. The same art is the named sprite <see cref="SpriteName"/>
/// ("Initials:AB") for places that show a sprite directly.
/// </summary>
public sealed record InitialsArt(string Initials, Color Background)
{
    public const string SpritePrefix = "Initials:";

    public string SpriteName => SpritePrefix + Initials;

    /// <summary>
    /// Two capitals from the part before the "@": the first letters of its first two words
    /// ("ann.lee" gives "AL"), or the first two of its one word ("ann" gives "AN"); "?" when it has none.
    /// </summary>
    public static string InitialsOf(string email)
    {
        var at = email.IndexOf('@');
        var local = at < 0 ? email : email[..at];
        var words = new string(local.Select(c => char.IsAsciiLetterOrDigit(c) ? c : ' ').ToArray())
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return "?";
        var first = char.ToUpperInvariant(words[0][0]);
        if (words.Length > 1) return string.Concat(first, char.ToUpperInvariant(words[1][0]));
        return words[0].Length > 1 ? string.Concat(first, char.ToUpperInvariant(words[0][1])) : first.ToString();
    }

    /// <summary>A stable colour per address, from the palette's violets and blues.</summary>
    public static Color ColourOf(string email)
    {
        uint h = 2166136261;
        foreach (var c in email) h = (h ^ c) * 16777619;
        ReadOnlySpan<float> hues = [0.72f, 0.78f, 0.62f, 0.55f, 0.85f, 0.05f, 0.48f, 0.92f];
        return FromHue(hues[(int)(h % (uint)hues.Length)]);
    }

    static Color FromHue(float hue)
    {
        // A fixed saturation and value keep white letters readable on every colour.
        const float s = 0.55f, v = 0.78f;
        var i = (int)(hue * 6f) % 6;
        var f = hue * 6f - MathF.Floor(hue * 6f);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

/// <summary>
/// The desktop's account service when no sign-in provider is set: a sign-in asks for an
/// e-mail address in a small dialog over the current screen, the silent sign-in gives back the
/// last account, and sign-out forgets it. The account picture is drawn from the initials.
/// </summary>
public sealed class LocalAccountService : IAccountService, IAccountPictureSource
{
    /// <summary>Preference key of the remembered account.</summary>
    public const string LastAccountKey = "LocalAccount";
    public const string NoAccountError = "No local account is remembered on this device.";
    public const string CancelledError = "The sign-in was cancelled.";
    public const int PictureSize = 256;

    readonly IPreferences m_prefs;

    public LocalAccountService(IPreferences prefs) => m_prefs = prefs;

    /// <summary>Where a desktop should use this service: no sign-in provider is configured.</summary>
    public static bool AppliesTo(GameSettings settings) => !SignInProvider.IsConfigured(settings);

    public Task<SignInResult> SignInSilentlyAsync()
    {
        var email = m_prefs.GetString(LastAccountKey, "");
        // A damaged or hand-edited preference is no account rather than a strange player ID.
        if (!EmailAddress.TryNormalise(email, out var normalised))
            return Task.FromResult(new SignInResult(null, NoAccountError));
        return Task.FromResult(new SignInResult(Account(normalised), null));
    }

    public Task<SignInResult> SignInAsync()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return Task.FromResult(new SignInResult(null, CancelledError));
        var dialog = LocalSignInDialog.Open(engine);
        return Finish(dialog.Result);
    }

    async Task<SignInResult> Finish(Task<string?> dialog)
    {
        var email = await dialog;
        if (email is null) return new SignInResult(null, CancelledError);
        m_prefs.SetString(LastAccountKey, email);
        return new SignInResult(Account(email), null);
    }

    public void SignOut() => m_prefs.DeleteKey(LastAccountKey);

    static AccountInfo Account(string email) => new(email, email[..email.IndexOf('@')], null);

    public Picture? PictureOf(AccountInfo account) =>
        new(PictureSize, PictureSize, new InitialsArt(InitialsArt.InitialsOf(account.Email), InitialsArt.ColourOf(account.Email)));
}

/// <summary>The e-mail check of the local sign-in: one plain address, trimmed and lower-cased.</summary>
public static class EmailAddress
{
    public const int MaxLength = 254;

    /// <summary>
    /// True for "local@domain.tld": a local part of 1 to 64 characters and a domain of dot-separated
    /// labels of letters, digits and inner hyphens, with at least two labels. Letters are ASCII only;
    /// spaces, quotes and control characters are refused. The address is lower-cased, so that
    /// "Ann@Norvane.edu" and "ann@norvane.edu" are one player.
    /// </summary>
    public static bool TryNormalise(string? typed, out string email)
    {
        email = "";
        if (typed is null) return false;
        var s = typed.Trim().ToLowerInvariant();
        if (s.Length is 0 or > MaxLength) return false;
        var at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@') || at > 64) return false;
        var local = s.AsSpan(0, at);
        if (local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in local)
            if (!(char.IsAsciiLetterOrDigit(c) || "!#$%&'*+/=?^_`{|}~.-".Contains(c))) return false;
        var domain = s.AsSpan(at + 1);
        var labels = 0;
        foreach (var range in domain.Split('.'))
        {
            var label = domain[range];
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (var c in label)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
            labels++;
        }
        if (labels < 2) return false;
        email = s;
        return true;
    }
}

/// <summary>
/// The small sign-in dialog over the current screen: an address field, OK and Cancel. OK with an
/// address that is not one shows why and keeps the dialog; Cancel, or the screen going away,
/// ends the sign-in without an account.
/// </summary>
public sealed class LocalSignInDialog : Behaviour
{
    public const string ObjectName = "LocalSignIn";
    public const string InvalidText = "Please enter a valid e-mail address";

    public InputField? m_emailField;
    public Button? m_okButton;
    public Button? m_cancelButton;
    public Text? m_message;

    readonly TaskCompletionSource<string?> m_result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The address confirmed, normalised; null when cancelled.</summary>
    public Task<string?> Result => m_result.Task;

    public void Confirm()
    {
        if (!EmailAddress.TryNormalise(m_emailField?.text, out var email))
        {
            if (m_message is not null)
            {
                m_message.text = InvalidText;
                m_message.color = Theme.WrongSoft;
            }
            return;
        }
        Close(email);
    }

    public void Cancel() => Close(null);

    void Close(string? email)
    {
        if (m_result.TrySetResult(email)) Objects.Destroy(gameObject);
    }

    public override void OnDestroy() => m_result.TrySetResult(null);

    /// <summary>Builds the dialog on top of the current screen (its "Canvas" when it has one).</summary>
    public static LocalSignInDialog Open(Engine engine)
    {
        var existing = Objects.FindObjectOfType<LocalSignInDialog>();
        // A second press while the dialog is up starts no second dialog: it answers with the first one's outcome.
        if (existing is not null) return existing;

        const float width = 840f, height = 720f;
        var (root, card, animator) = Ui.ModalCard(engine, ObjectName, width, height);

        Ui.Label(card, "Title", new Rect(60f, 50f, width - 120f, 80f), "Sign in", Theme.HeadingSize, Theme.Ink, bold: true);
        var message = Ui.Label(card, "Message", new Rect(60f, 150f, width - 120f, 110f),
            "Enter your e-mail address to play with your account.", Theme.SmallSize * 0.85f, Theme.InkSoft);

        var fieldObject = Ui.Node(card, "EmailField", new Rect(60f, 300f, width - 120f, 120f));
        Ui.AddImage(fieldObject, Theme.CardMuted, Theme.CornerButton);
        var typed = Ui.Label(fieldObject, "Text", new Rect(30f, 10f, width - 180f, 100f), "", Theme.SmallSize, Theme.Ink, TextAnchor.MiddleLeft);
        // The placeholder shows the organisation's own domain.
        var placeholder = Ui.Label(fieldObject, "Placeholder", new Rect(30f, 10f, width - 180f, 100f),
            "name@" + engine.Services.Settings.OrganisationDomain, Theme.SmallSize, Theme.InkSoft.WithAlpha(0.6f), TextAnchor.MiddleLeft);

        var cancel = Ui.Button(card, "Cancel", new Rect(60f, 520f, 330f, 120f), "Cancel", Theme.CardMuted, Theme.Ink);
        var ok = Ui.Button(card, "OK", new Rect(width - 390f, 520f, 330f, 120f), "OK", Theme.Gold, Theme.Brown);

        var field = fieldObject.AddComponent<InputField>();
        field.textComponent = typed;
        field.placeholder = placeholder;
        field.contentType = ContentType.Email;
        field.characterLimit = EmailAddress.MaxLength;

        var dialog = root.AddComponent<LocalSignInDialog>();
        dialog.m_emailField = field;
        dialog.m_okButton = ok;
        dialog.m_cancelButton = cancel;
        dialog.m_message = message;
        ok.onClick.AddListener(dialog.Confirm);
        cancel.onClick.AddListener(dialog.Cancel);
        Ui.DialogKeys(root, ok, cancel);
        animator.SetTrigger("intro");
        return dialog;
    }
}
