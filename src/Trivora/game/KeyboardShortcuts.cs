using Trivora.Bonus;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

/// <summary>
/// The game screen's keys. Number keys answer the question on show (1 to 4 for a main question or
/// a combination, 1 to 5 for options), Enter confirms a combination or a slots answer (or the case
/// card's button), Esc pauses and resumes. Slots: a number key 1 to 5 picks a tile, then 1 or 2
/// drops it into that slot. A key works exactly like a tap on its button: only a button that is
/// shown, interactable and not covered by something else reacts, and nothing reacts while the
/// screen's input is off.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    static readonly Key[] s_digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    readonly PointerEventData m_tap = new();
    TriviaController? m_game;
    SlotsButton? m_pickedTile;

    /// <summary>The slots tile waiting for its slot number, if any.</summary>
    public SlotsButton? PickedTile => m_pickedTile;

    public override void Start() => m_game = GetComponent<TriviaController>();

    public override void Update(float dt)
    {
        var input = engine.Input;
        if (m_game is not { } game) return;
        if (input.GetKeyDown(Key.Escape))
        {
            PauseOrResume(game);
            return;
        }
        if (game.m_slotCanvas is not { activeInHierarchy: true }) m_pickedTile = null;

        int digit = -1;
        for (var i = 0; i < s_digits.Length; i++)
            if (input.GetKeyDown(s_digits[i])) digit = i;
        bool enter = input.GetKeyDown(Key.Enter);
        if (digit < 0 && !enter) return;

        if (game.m_slotCanvas is { activeInHierarchy: true } && game.SlotsUI is { } slots) Slots(slots, digit, enter);
        else if (game.m_optionsCanvas is { activeInHierarchy: true } && game.OptionsUI is { } options)
        {
            if (digit >= 0) Tap(At(options.m_AnswerButtons, digit));
        }
        else if (game.m_combinationCanvas is { activeInHierarchy: true } && game.CombinationUI is { } combination)
        {
            if (digit is >= 0 and < 4) Tap(At(combination.m_AnswerButtons, digit));
            if (enter) Tap(combination.m_confirmButton);
        }
        else
        {
            if (digit is >= 0 and < 4) Tap(At(game.m_AnswerButtons, digit));
            if (enter) Tap(game.m_caseNextButton);
        }
    }

    void PauseOrResume(TriviaController game)
    {
        if (game.m_pauseCanvas is { activeInHierarchy: true } menu && menu.GetComponent<PauseController>() is { } pause)
        {
            // An open page of the menu closes first; the menu itself resumes the game.
            if (pause.m_htpObject is { activeInHierarchy: true }) Tap(pause.m_htpCloseButton);
            else if (pause.m_creditsObject is { activeInHierarchy: true }) Tap(pause.m_creditsCloseButton);
            else Tap(pause.m_resumeButton);
            return;
        }
        Tap(game.m_resetButton);
    }

    void Slots(SlotsUIController slots, int digit, bool enter)
    {
        if (enter)
        {
            m_pickedTile = null;
            Tap(slots.m_confirmButton);
            return;
        }
        if (m_pickedTile is { } tile && digit is 0 or 1)
        {
            m_pickedTile = null;
            if (digit < slots.m_slots.Length && slots.m_slots[digit] is { } slot && Reachable(tile.GetComponent<Button>()))
                DropInto(tile, slot);
            return;
        }
        if (At(slots.m_AnswerButtons, digit) is { } button && Reachable(button) && button.GetComponent<SlotsButton>() is { enabled: true } picked)
        {
            m_pickedTile = picked;
            // The picked tile shows on top, as it does when held by the pointer.
            picked.gameObject.SetAsLastSibling();
            Messenger.Broadcast(BonusEvents.PlaySfx, "SlotPickup");
        }
    }

    // The same drop a drag ends with: the tile lies over the slot as it is released. Its count of
    // slot contacts is left to the engine, which reports the new contact once the tile lies there,
    // so a drag can take it out again as it takes out a tile dragged in.
    static void DropInto(SlotsButton tile, GameObject slot)
    {
        tile.slot = slot;
        tile.lockedPosition = slot.transform.position;
        tile.buttonLocked = true;
        tile.ButtonUp();
    }

    static Button? At(Button[] buttons, int index) => (uint)index < (uint)buttons.Length ? buttons[index] : null;

    void Tap(Button? button)
    {
        if (!Reachable(button)) return;
        button!.OnPointerClick(m_tap);
    }

    /// <summary>True when a tap at the button's centre would reach it.</summary>
    static bool Reachable(Button? button) => button is not null && button.engine.TakesTap(button);
}
