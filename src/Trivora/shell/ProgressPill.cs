using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// A small ring of dots that chase each other round: the game is busy with something that the
/// player need not wait for. It only colours its dots, so it costs nothing per frame but their tint.
/// </summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turns a second.</summary>
    public const float Speed = 1.1f;

    public Image[] m_dots = [];
    public Color m_color = Theme.GoldLight;
    float m_phase;

    public override void Update(float dt)
    {
        m_phase = (m_phase + dt * Speed) % 1f;
        var n = m_dots.Length;
        for (var i = 0; i < n; i++)
        {
            if (m_dots[i] is not { } dot) continue;
            // The dot at the head is full, the ones behind it fade out.
            var behind = (m_phase * n - i + n) % n / n;
            dot.color = m_color.WithAlpha(0.2f + 0.8f * (1f - behind));
        }
    }
}

/// <summary>Builds the "Updating questions…" pill: a spinner and a line of text that never take a tap.</summary>
public static class ProgressPill
{
    public const string UpdatingText = "Updating questions…";
    const int Dots = 8;

    /// <summary>A hidden pill at the rectangle; show it while the work runs.</summary>
    public static GameObject Build(GameObject parent, string name, Rect r, string text = UpdatingText)
    {
        var pill = Ui.Panel(parent, name, r, Theme.IndigoDeep.WithAlpha(0.8f), Theme.CornerPill);
        pill.raycastTarget = false;
        var go = pill.gameObject;

        var size = r.height - 20f;
        var ring = Ui.Node(go, "Spinner", new Rect(18f, 10f, size, size));
        var spinner = ring.AddComponent<Spinner>();
        spinner.m_dots = new Image[Dots];
        var dot = size * 0.26f;
        var radius = (size - dot) / 2f;
        for (var i = 0; i < Dots; i++)
        {
            // Clockwise from the top, as a clock hand turns.
            var angle = i * MathF.Tau / Dots;
            var x = size / 2f + radius * MathF.Sin(angle) - dot / 2f;
            var y = size / 2f - radius * MathF.Cos(angle) - dot / 2f;
            var image = Ui.Panel(ring, "Dot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Rect(x, y, dot, dot), Theme.GoldLight, Theme.CornerPill);
            image.raycastTarget = false;
            spinner.m_dots[i] = image;
        }

        var left = 18f + size + 14f;
        Ui.Label(go, "Text", new Rect(left, 6f, r.width - left - 24f, r.height - 12f), text, Theme.SmallSize * 0.8f, Theme.OnDark, TextAnchor.MiddleLeft, bold: true);
        go.SetActive(false);
        return go;
    }
}

/// <summary>Shows its pill while the platform is still getting ready (the desktop's embedded server).</summary>
public sealed class SplashProgress : Behaviour
{
    public GameObject? m_pill;

    public override void Update(float dt)
    {
        var busy = !SplashGate.For(engine).IsReady;
        if (m_pill is not null && m_pill.activeSelf != busy) m_pill.SetActive(busy);
    }
}
