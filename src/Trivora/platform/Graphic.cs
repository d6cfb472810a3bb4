namespace Trivora.Platform;

/// <summary>A drawn widget (image, text). Only graphics with <see cref="raycastTarget"/> catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}
