using System.Numerics;
using Trivora.Bot;
using Trivora.Platform;

namespace Trivora.Desktop.Tour;

/// <summary>
/// Makes the bot's moves on the desktop through the engine's input, as the window delivers it
/// (the window's own input is not pumped meanwhile): the pointer moves onto a control, goes down,
/// and comes up a frame later; a drag moves in even steps a frame apart; text arrives one typed
/// character a frame. Each move is a sequence of frames (<c>yield return</c> once per frame). A tap
/// waits, within a limit, until the control takes it, as a player waits for a button to appear.
/// </summary>
public sealed class DesktopBotDriver(Engine engine)
{
    /// <summary>Frames a tap waits for its control to take taps.</summary>
    public const int TapWait = 300;
    const int DragSteps = 12;

    InputState Input => engine.Input;

    /// <summary>
    /// The frames of the move. <paramref name="beforeStep"/> runs before each step with the step's
    /// index (the tour's pictures and pauses); a step that cannot be made throws <see cref="TourStuckException"/>.
    /// </summary>
    public IEnumerable<int> Perform(BotMove move, Func<BotMove, int, IEnumerable<int>>? beforeStep = null)
    {
        ArgumentNullException.ThrowIfNull(move);
        for (var i = 0; i < move.Steps.Count; i++)
        {
            if (beforeStep is not null)
                foreach (var f in beforeStep(move, i)) yield return f;
            var step = move.Steps[i];
            var frames = step.Kind switch
            {
                BotStepKind.Drag => Drag(step.Target, step.To!),
                BotStepKind.Type => Type(step.Target, step.Text),
                _ => Tap(step.Target),
            };
            foreach (var f in frames) yield return f;
        }
    }

    bool Takes(GameObject target) =>
        target.GetComponent<Button>() is { } button ? engine.TakesTap(button) : engine.Reaches(target);

    IEnumerable<int> Tap(GameObject target)
    {
        for (var i = 0; !Takes(target); i++)
        {
            if (i >= TapWait) throw new TourStuckException($"waited {TapWait} frames for '{target.path}' to take a tap (screen '{engine.ActiveScreen}')");
            yield return 0;
        }
        var at = target.transform.worldRect.center;
        Input.PointerMove(at);
        Input.PointerDown(at);
        yield return 0;
        Input.PointerUp(at);
        yield return 0;
    }

    IEnumerable<int> Type(GameObject target, string text)
    {
        foreach (var f in Tap(target)) yield return f;
        foreach (var ch in text)
        {
            Input.TypeChar(ch);
            yield return 0;
        }
        for (var i = 0; i < 10; i++) yield return 0;
        if (target.GetComponent<InputField>() is { } field && field.text != text)
            throw new TourStuckException($"typing into '{target.path}' gave \"{field.text}\", not \"{text}\"");
    }

    IEnumerable<int> Drag(GameObject from, GameObject onto)
    {
        Vector2 start = from.transform.worldRect.center, end = onto.transform.worldRect.center;
        Input.PointerMove(start);
        Input.PointerDown(start);
        yield return 0;
        for (var i = 1; i <= DragSteps; i++)
        {
            Input.PointerMove(Vector2.Lerp(start, end, i / (float)DragSteps));
            yield return 0;
        }
        Input.PointerUp(end);
        yield return 0;
        // The dropped tile settles into its slot.
        for (var i = 0; i < 3; i++) yield return 0;
    }
}
