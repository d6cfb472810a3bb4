using System.Numerics;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Account;

/// <summary>
/// Over the current screen while the player signs in in the browser: "Waiting for your browser…"
/// with Cancel. Cancel, three minutes on the game's clock without an answer, or the screen going
/// away end the wait (the sign-in's token is cancelled); so does the sign-in itself ending, and
/// then the panel simply goes. A closed browser tab cannot be seen from here, so the time limit
/// is what ends a sign-in the player walked away from.
/// </summary>
public sealed class BrowserWaitPanel : Behaviour
{
    public const string ObjectName = "BrowserWait";
    public const string TitleText = "Waiting for your browser…";
    public const string MessageText = "Sign in in the browser window that opened, then come back here.";
    public static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(3);

    public enum Ending { None, Cancelled, TimedOut, Finished }

    public Button? m_cancelButton;

    CancellationTokenSource? m_wait;
    IClock? m_clock;
    DateTime m_openedAt;
    Task? m_signIn;

    /// <summary>Why the wait ended, once it has.</summary>
    public Ending Outcome { get; private set; }

    /// <summary>Closes the panel when the sign-in ends on its own (an answer came, or it failed).</summary>
    public void Watch(Task signIn) => m_signIn = signIn;

    public override void Update(float dt)
    {
        if (Outcome != Ending.None) return;
        if (m_signIn is { IsCompleted: true })
            End(Ending.Finished);
        else if (m_clock is not null && m_clock.Now - m_openedAt >= TimeLimit)
            End(Ending.TimedOut);
    }

    public void Cancel() => End(Ending.Cancelled);

    void End(Ending why)
    {
        if (Outcome != Ending.None) return;
        Outcome = why;
        if (why != Ending.Finished) m_wait?.Cancel();
        Objects.Destroy(gameObject);
    }

    // A screen change takes the panel with it: the sign-in it stood for ends too.
    public override void OnDestroy()
    {
        if (Outcome != Ending.None) return;
        Outcome = Ending.Cancelled;
        m_wait?.Cancel();
    }

    /// <summary>Builds the panel over the current screen (its "Canvas" when it has one); <paramref name="wait"/> is cancelled when the wait ends.</summary>
    public static BrowserWaitPanel Open(Engine engine, CancellationTokenSource wait)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(wait);
        const float width = 840f, height = 640f;
        var (root, card, animator) = Ui.ModalCard(engine, ObjectName, width, height);
        Ui.Label(card, "Title", new Rect(60f, 60f, width - 120f, 90f), TitleText, Theme.HeadingSize, Theme.Ink, bold: true);
        Ui.Label(card, "Message", new Rect(60f, 180f, width - 120f, 200f), MessageText, Theme.SmallSize, Theme.InkSoft);
        var cancel = Ui.Button(card, "Cancel", new Rect((width - 400f) / 2f, 440f, 400f, 120f), "Cancel", Theme.CardMuted, Theme.Ink);

        var panel = root.AddComponent<BrowserWaitPanel>();
        panel.m_cancelButton = cancel;
        panel.m_wait = wait;
        panel.m_clock = engine.Services.Clock;
        panel.m_openedAt = engine.Services.Clock.Now;
        cancel.onClick.AddListener(panel.Cancel);
        AudioLayout.ClickSound(cancel);
        // Nothing to confirm while the browser has the sign-in: Esc cancels, as Enter does.
        Ui.DialogKeys(root, cancel, cancel);
        animator.SetTrigger("intro");
        return panel;
    }
}
