using System.Diagnostics;
using Trivora.Account;
using Trivora.Desktop.Platform;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// The two moments of start-up a player feels, logged once each in milliseconds from process
/// start: the first frame on screen, and the first frame on which the sign-in button takes a tap.
/// The second is looked for only on the first visit of the sign-in screen (a player already signed
/// in never sees the button), so once both are settled a frame costs nothing here.
/// </summary>
public sealed class StartupMarks(Engine engine, ILog log)
{
    static readonly DateTime s_processStart = ProcessStart();

    bool m_firstFrame;
    bool m_signInSettled;
    bool m_sawSignIn;

    public double? FirstFrameMs { get; private set; }
    public double? SignInUsableMs { get; private set; }

    /// <summary>After a frame has been presented.</summary>
    public void AfterFrame()
    {
        if (!m_firstFrame)
        {
            m_firstFrame = true;
            FirstFrameMs = SinceProcessStart().TotalMilliseconds;
            log.Write(LogLevel.Info, $"First frame drawn {FirstFrameMs:F0} ms after start ({ProcessMemory.Describe()}).");
        }
        if (m_signInSettled) return;
        if (engine.ActiveScreen != Trivora.Shell.Screens.Login)
        {
            // Left the sign-in screen without its button showing: a player already signed in.
            if (m_sawSignIn) m_signInSettled = true;
            return;
        }
        m_sawSignIn = true;
        if (engine.FindObjectOfType<LoginController>()?.m_googleSignInButton is { } button && engine.TakesTap(button))
        {
            m_signInSettled = true;
            SignInUsableMs = SinceProcessStart().TotalMilliseconds;
            log.Write(LogLevel.Info, $"Sign-in button takes taps {SignInUsableMs:F0} ms after start.");
        }
    }

    public static TimeSpan SinceProcessStart() => DateTime.Now - s_processStart;

    static DateTime ProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return p.StartTime;
    }
}
