using Trivora.Bonus;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

/// <summary>
/// The game screen's keys. Number keys answer the question on show (1 to 4 for a main question or
/// a combination, 1 to 5 for options), Enter confirms a combination or a slots answer (or the case
/// card's button), Esc pauses (the pause menu's own dialog keys resume), F1 pauses and lists the
/// keys. Slots: a number key 1 to 5 picks a tile, then 1 or 2 drops it into that slot. A key works exactly like a tap on its button: only a button that is
/// shown, interactable and not covered by something else reacts, and nothing reacts while the
/// screen's input is off.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    static readonly Key[] s_digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    TriviaController? m_game;
    SlotsButton? m_pickedTile;

    /// <summary>The slots tile waiting for its slot number, if any.</summary>
    public SlotsButton? PickedTile => m_pickedTile;

    public override void Start() => m_game = GetComponent<TriviaController>();

    public override void Update(float dt)
    {
        var input = engine.Input;
        if (m_game is not { } game) return;
        if (input.GetKeyDown(Key.F1))
        {
            ShowKeys(game);
            return;
        }
        // While the pause menu shows, its own dialog keys answer Esc: resume, or close the page on it.
        if (input.GetKeyDown(Key.Escape))
        {
            Tap(game.m_resetButton, Key.Escape);
            return;
        }
        if (game.m_slotCanvas is not { activeInHierarchy: true }) m_pickedTile = null;

        int digit = -1;
        for (var i = 0; i < s_digits.Length; i++)
            if (input.GetKeyDown(s_digits[i])) digit = i;
        bool enter = input.GetKeyDown(Key.Enter);
        if (digit < 0 && !enter) return;
        var digitKey = digit >= 0 ? s_digits[digit] : Key.None;

        if (game.m_slotCanvas is { activeInHierarchy: true } && game.SlotsUI is { } slots) Slots(slots, digit, enter);
        else if (game.m_optionsCanvas is { activeInHierarchy: true } && game.OptionsUI is { } options)
        {
            if (digit >= 0) Tap(At(options.m_AnswerButtons, digit), digitKey);
        }
        else if (game.m_combinationCanvas is { activeInHierarchy: true } && game.CombinationUI is { } combination)
        {
            if (digit is >= 0 and < 4) Tap(At(combination.m_AnswerButtons, digit), digitKey);
            if (enter) Tap(combination.m_confirmButton, Key.Enter);
        }
        else
        {
            if (digit is >= 0 and < 4) Tap(At(game.m_AnswerButtons, digit), digitKey);
            if (enter) Tap(game.m_caseNextButton, Key.Enter);
        }
    }

    // The keys list is a page of the pause menu, so the game pauses to show it; F1 again hides it.
    void ShowKeys(TriviaController game)
    {
        if (game.m_pauseCanvas is not { } menu || menu.GetComponent<PauseController>() is not { m_keysObject: { } keys } pause) return;
        if (keys.activeInHierarchy)
        {
            pause.CloseKeys();
            engine.Input.TakeKeyDown(Key.F1);
            return;
        }
        if (!menu.activeInHierarchy)
        {
            if (game.m_gameEnded) return;
            Tap(game.m_resetButton, Key.F1);
            if (!menu.activeInHierarchy) return;
        }
        pause.OpenKeys();
        engine.Input.TakeKeyDown(Key.F1);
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

    // A key presses its button as a tap would, and is then spent: a dialog the press opens does
    // not take the same key as its own.
    void Tap(Button? button, Key key = Key.None)
    {
        if (!Reachable(button) || !engine.PressByKey(button!.gameObject)) return;
        if (key != Key.None) engine.Input.TakeKeyDown(key);
    }

    /// <summary>True when a tap at the button's centre would reach it.</summary>
    static bool Reachable(Button? button) => button is not null && button.engine.TakesTap(button);
}
