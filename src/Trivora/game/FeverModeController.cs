using Trivora.Platform;

namespace Trivora.Game;

/// <summary>Dresses the game screen for fever mode and golden fever.</summary>
public sealed class FeverModeController : Behaviour
{
    public GameObject[] m_activatedObjects = [];
    public Image[] m_feverBG = [];
    public GameObject? m_timerOuterRing;
    public Sprite? m_rainbowBG;
    public Sprite? m_goldenBG;

    public void ActivateFeverMode(bool golden) { }

    public void DeactivateFeverMode() { }
}
