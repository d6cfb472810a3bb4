using System.Runtime.CompilerServices;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>
/// A digest of what the renderer would draw: every shown object's place and every enabled image's
/// and text's look, and where a caret stands. Two equal stamps mean the picture has not changed, so
/// a window nobody looks at need not be drawn again (under a software renderer each picture costs
/// tens of milliseconds of every core). Motion that only decorates, particles in flight and the
/// caret's blink, is left out: unwatched, it would keep the window drawing for nothing. Walks the
/// objects without allocating.
/// </summary>
public static class PictureStamp
{
    public static int Of(Engine engine, int windowWidth, int windowHeight)
    {
        var hash = new HashCode();
        hash.Add(windowWidth);
        hash.Add(windowHeight);
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Add(ref hash, roots[i]);
        return hash.ToHashCode();
    }

    static void Add(ref HashCode hash, GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        hash.Add(RuntimeHelpers.GetHashCode(go));
        hash.Add(go.transform.worldRect);
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { enabled: true } image:
                    hash.Add(RuntimeHelpers.GetHashCode(image.sprite));
                    hash.Add(image.drawColor);
                    hash.Add(image.fillAmount);
                    hash.Add(image.type);
                    hash.Add(image.fillMethod);
                    hash.Add(image.fillOrigin);
                    hash.Add(image.fillClockwise);
                    hash.Add(image.preserveAspect);
                    hash.Add(image.cornerRadius);
                    hash.Add(image.shadow);
                    break;
                case Text { enabled: true } text:
                    hash.Add(RuntimeHelpers.GetHashCode(text.text));
                    hash.Add(text.color);
                    hash.Add(text.fontSize);
                    break;
                case InputField { enabled: true } field:
                    hash.Add(field.isFocused);
                    hash.Add(field.caretPosition);
                    break;
                case Outline { enabled: true } outline:
                    hash.Add(outline.effectColor);
                    hash.Add(outline.effectDistance);
                    break;
            }
        }
        var children = go.children;
        for (int i = 0; i < children.Count; i++) Add(ref hash, children[i]);
    }
}
