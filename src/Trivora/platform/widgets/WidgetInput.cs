using System.Numerics;

namespace Trivora.Platform;

// Pointer reports the widgets need beyond press, release, click and drag. The engine's pointer
// dispatch delivers them to the topmost widget under the pointer, like the others.

/// <summary>The pointer came over the widget (hover colours).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left the widget.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
