using Trivora.Platform;

namespace Trivora.Bot;

/// <summary>
/// Makes the bot's moves on a headless host, through the host's real input path: a tap is the
/// host's click (press, then release a frame later), a drag is the host's drag followed by a frame
/// for the contacts to settle, and typing taps the field, then types the text in one frame.
/// </summary>
public sealed class HeadlessBotDriver(HeadlessHost host)
{
    /// <summary>
    /// Makes the move's steps in order. False when one of them did not land (the tap reached
    /// something else, or its button did not take taps yet); the rest of the move is then dropped,
    /// as a player would stop and look again.
    /// </summary>
    public bool Perform(BotMove move)
    {
        ArgumentNullException.ThrowIfNull(move);
        foreach (var step in move.Steps)
        {
            switch (step.Kind)
            {
                case BotStepKind.Tap:
                    // A button that does not take taps yet (Submit before both slots are filled) is left alone.
                    if (step.Target.GetComponent<Button>() is { IsInteractable: false }) return false;
                    if (!host.Click(step.Target)) return false;
                    break;
                case BotStepKind.Drag:
                    host.Drag(step.Target.transform.worldRect.center, step.To!.transform.worldRect.center);
                    // Contacts settle on the next frame.
                    host.Step();
                    break;
                case BotStepKind.Type:
                    if (!host.Click(step.Target)) return false;
                    host.Type(step.Text);
                    if (step.Target.GetComponent<InputField>() is { } field && field.text != step.Text) return false;
                    break;
            }
        }
        return true;
    }
}
