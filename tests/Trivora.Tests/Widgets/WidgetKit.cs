using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

internal static class WidgetKit
{
    public static T On<T>(string name = "Widget", GameObject? parent = null) where T : Component, new() =>
        new GameObject(name, parent).AddComponent<T>();

    /// <summary>An object placed by its top-left corner in its parent.</summary>
    public static GameObject Box(string name, GameObject? parent, float x, float y, float width, float height)
    {
        var go = new GameObject(name, parent);
        var rt = go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return go;
    }

    /// <summary>A measurer with round numbers: every character as wide as the size (bold 1.5×), lines one size apart.</summary>
    public sealed class SquareMeasurer : ITextMeasurer
    {
        public int calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
        {
            calls++;
            return text.Length * size * (bold ? 1.5f : 1f);
        }

        public float LineHeight(float size) => size;
    }
}
