using System.Numerics;

namespace Trivora.Platform;

/// <summary>A coloured outline the backend draws around the graphic on the same object.</summary>
public sealed class Outline : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>How far the outline reaches, in design units (x right, y down).</summary>
    public Vector2 effectDistance = new(1f, 1f);
}
