using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

/// <summary>Dresses the game screen for fever mode and golden fever.</summary>
public sealed class FeverModeController : Behaviour
{
    public GameObject[] m_activatedObjects = [];
    public Image[] m_feverBG = [];
    public GameObject? m_timerOuterRing;
    public Sprite? m_rainbowBG;
    public Sprite? m_goldenBG;

    // The screen opens out of fever mode, whatever the layout left showing.
    public override void Start() => DeactivateFeverMode();

    public void ActivateFeverMode(bool golden)
    {
        foreach (var go in m_activatedObjects)
            go?.SetActive(true);
        SetRing(Theme.ClockRing, outline: true);
        var sprite = golden ? m_goldenBG : m_rainbowBG;
        foreach (var image in m_feverBG)
            if (image is not null) image.sprite = sprite;
    }

    public void DeactivateFeverMode()
    {
        foreach (var go in m_activatedObjects)
            go?.SetActive(false);
        SetRing(Color.white, outline: false);
    }

    void SetRing(Color color, bool outline)
    {
        if (m_timerOuterRing is null) return;
        if (m_timerOuterRing.GetComponent<Image>() is { } image) image.color = color;
        if (m_timerOuterRing.GetComponent<Outline>() is { } effect) effect.enabled = outline;
    }
}
