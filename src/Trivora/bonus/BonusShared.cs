using Trivora.Platform;

namespace Trivora.Bonus;

/// <summary>The message-bus events the bonus games and the game controller exchange.</summary>
public static class BonusEvents
{
    public const string OptionsAnswer = "OPTIONSANS";
    public const string CombiAnswer = "COMBIANS";
    public const string SlotsAnswer = "SLOTSANS";
    public const string Next = "COMBINEXT";
    public const string End = "COMBIEND";
    public const string PlaySfx = "PlaySFX";
}

/// <summary>Small lookups the three bonus screens share.</summary>
internal static class BonusLook
{
    /// <summary>
    /// The 1-based number a tapped button carries as its object name, or 0 (with a warning) when
    /// the tap cannot be attributed: the screen names its buttons "1" upwards.
    /// </summary>
    public static int TappedNumber(Engine engine, string screen)
    {
        var selected = engine.CurrentSelected;
        if (selected is not null && int.TryParse(selected.name, out var n) && n > 0) return n;
        DevLog.Warning(screen + ": a tap on " + (selected?.path ?? "nothing") + " carries no answer number");
        return 0;
    }

    public static void SetColor(Button[] buttons, int index, Color color)
    {
        if ((uint)index < (uint)buttons.Length && buttons[index] is { } button
            && (button.targetGraphic ?? button.GetComponent<Image>()) is { } image)
            image.color = color;
    }

    public static void SetColor(Image[] images, int index, Color color)
    {
        if ((uint)index < (uint)images.Length && images[index] is { } image) image.color = color;
    }

    public static void Show(Image[] images, int index, bool show)
    {
        if ((uint)index < (uint)images.Length && images[index] is { } image) image.gameObject.SetActive(show);
    }

    public static void Show(Button[] buttons, int index, bool show)
    {
        if ((uint)index < (uint)buttons.Length && buttons[index] is { } button) button.gameObject.SetActive(show);
    }

    public static void SetLabel(Text[] labels, int index, string text)
    {
        if ((uint)index < (uint)labels.Length && labels[index] is { } label) label.text = text;
    }

    /// <summary>Hides the row that holds the indicators (their common parent).</summary>
    public static void HideIndicatorRow(Image[] indicators)
    {
        foreach (var light in indicators)
        {
            if (light?.gameObject.parent is { } row)
            {
                row.SetActive(false);
                return;
            }
        }
    }
}
