using System.Diagnostics;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// The pace of play while nobody looks: with the window unfocused, hidden or minimised the frames
/// drop to <see cref="UnfocusedFps"/> a second and the picture is drawn again only when it changed
/// (<see cref="PictureStamp"/>), at most once every <see cref="MinPictureSeconds"/> (a spinner
/// turns slowly), and after <see cref="RedrawSeconds"/> regardless, in case the window's content was
/// lost (a window over it on a desktop that keeps no copy). With the focus every frame draws.
/// On the way back the log says how many frames ran meanwhile.
/// </summary>
public sealed class FocusPace(ILog log)
{
    /// <summary>Frames a second while the window is not looked at.</summary>
    public const int UnfocusedFps = 10;

    /// <summary>While not looked at, a changed picture is drawn no sooner than this after the last.</summary>
    public const double MinPictureSeconds = 1;

    /// <summary>While not looked at, an unchanged picture is still drawn again after this long.</summary>
    public const double RedrawSeconds = 5;

    /// <summary>The longest sleep between two feeds of the music while waiting for a slow frame.</summary>
    public static readonly TimeSpan AudioFeedInterval = TimeSpan.FromMilliseconds(10);

    bool m_looking = true;
    long m_since;
    int m_frames, m_drawn;
    int? m_drawnStamp;
    long m_drawnAt;

    public bool Looking => m_looking;

    /// <summary>The window's state at the start of a frame; true when it changed.</summary>
    public bool Observe(bool looking, long timestamp)
    {
        if (looking == m_looking) return false;
        m_looking = looking;
        if (looking)
        {
            double seconds = Stopwatch.GetElapsedTime(m_since, timestamp).TotalSeconds;
            double rate = seconds > 0 ? m_frames / seconds : 0;
            log.Write(LogLevel.Info, $"Window looked at again after {seconds:F1} s; meanwhile the game ran {rate:F1} frames a second and drew {m_drawn} pictures.");
        }
        else log.Write(LogLevel.Info, $"Window no longer looked at: at most {UnfocusedFps} frames a second, and pictures only as they change.");
        m_since = timestamp;
        m_frames = m_drawn = 0;
        m_drawnStamp = null;
        return true;
    }

    /// <summary>Whether this frame's picture, of stamp <paramref name="stamp"/>, is to be drawn.</summary>
    public bool ShouldDraw(int stamp, long timestamp)
    {
        // The first picture unlooked-at is drawn at once: it shows what the loss of focus did.
        if (m_looking || m_drawnStamp is not { } drawn) return true;
        double since = Stopwatch.GetElapsedTime(m_drawnAt, timestamp).TotalSeconds;
        return since >= RedrawSeconds || (stamp != drawn && since >= MinPictureSeconds);
    }

    /// <summary>A frame ended, its picture drawn or not.</summary>
    public void Frame(bool drawn, int stamp, long timestamp)
    {
        m_frames++;
        if (!drawn) return;
        m_drawn++;
        m_drawnStamp = stamp;
        m_drawnAt = timestamp;
    }
}
