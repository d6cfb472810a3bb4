using System.Numerics;
using Trivora.Bonus;
using Trivora.Platform;

namespace Trivora.Tests.GameScreen.Bonus;

public class SlotsDragTests
{
    const string Panel = "Canvas/SlotsCanvas/";

    sealed class Slots : IDisposable
    {
        public readonly BonusScreen Screen = new();
        public SlotsUIController Ui => Screen.Slots;

        public Slots()
        {
            Screen.Show(Screen.Controller.m_slotCanvas);
            Ui.ResetMode();
            Ui.UpdateText("Q", ["T1", "T2", "T3", "T4", "T5"], ["Left", "Right"], 2, 4);
            Screen.Host.Step();
        }

        public Vector2 TileAt(int tile) => Screen.Host.Find(Panel + tile).transform.worldRect.center;
        public Vector2 SlotAt(int slot) => Screen.Host.Find(Panel + "SlotRow/" + slot).transform.worldRect.center;
        public Vector2 Home(int tile) => Ui.m_AnswerButtons[tile - 1].GetComponent<SlotsButton>()!.origPosition;

        /// <summary>Drags a tile by the real pointer path and lets the contacts settle.</summary>
        public void Drag(int tile, Vector2 to)
        {
            Screen.Host.Drag(TileAt(tile), to);
            Screen.Host.Step();
        }

        public void Dispose() => Screen.Dispose();
    }

    [Fact]
    public void DraggingTilesIntoBothSlotsFillsThemAndConfirmReportsThem()
    {
        using var s = new Slots();

        s.Drag(2, s.SlotAt(1));
        Assert.Equal((1, -1), (s.Ui.m_Input1, s.Ui.m_Input2));
        Assert.Equal(s.SlotAt(1), s.TileAt(2));
        Assert.False(s.Ui.m_confirmButton!.interactable);

        s.Drag(3, s.SlotAt(2));
        Assert.Equal((1, 2), (s.Ui.m_Input1, s.Ui.m_Input2));
        Assert.True(s.Ui.m_confirmButton.interactable);
        Assert.Equal(["PlaySFX SlotPickup", "PlaySFX SlotDrop", "PlaySFX SlotPickup", "PlaySFX SlotDrop"], s.Screen.Events);

        // Slot 1 right (tile 2), slot 2 wrong (tile 3 instead of 4).
        Assert.True(s.Screen.Host.Click(Panel + "Submit"));
        Assert.Equal(["SLOTSANS 1,2", "PlaySFX Wrong", "COMBINEXT"], s.Screen.Events.Skip(4));
        var tiles = s.Ui.m_AnswerButtons.Select(b => b.targetGraphic!.color).ToArray();
        Assert.Equal(Color.white, tiles[1]);
        Assert.Equal(new Color(1f, 0f, 0.05f), tiles[2]);
        Assert.Equal(new Color(0f, 1f, 0.05f), tiles[3]);
        Assert.Equal(new Color(1f, 0f, 0.05f), s.Ui.m_confirmButton.targetGraphic!.color);
        Assert.Equal(new Color(1f, 0f, 0f), s.Ui.m_indicators[0].color);
    }

    [Theory]
    // A tile dropped away from the slots goes home and empties its slot.
    [InlineData("1>1,1>away", "-1,-1", "1")]
    // A second tile dropped on a full slot sends the first one home.
    [InlineData("1>1,2>1", "1,-1", "1")]
    // A tile moved straight from slot 1 to slot 2 empties slot 1.
    [InlineData("1>1,1>2", "-1,0", "")]
    // A tile sent home by another can still be dropped elsewhere and taken out again.
    [InlineData("1>1,2>1,1>2,1>away", "1,-1", "1")]
    public void TilesMoveBetweenSlotsAndHome(string moves, string inputs, string tilesAtHome)
    {
        using var s = new Slots();
        var away = new Vector2(540f, 1820f);

        foreach (var move in moves.Split(','))
        {
            var (tile, to) = (int.Parse(move[..1]), move[2..]);
            s.Drag(tile, to == "away" ? away : s.SlotAt(int.Parse(to)));
        }

        Assert.Equal(inputs, s.Ui.m_Input1 + "," + s.Ui.m_Input2);
        foreach (var tile in tilesAtHome.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            Assert.Equal(s.Home(tile), s.Ui.m_AnswerButtons[tile - 1].transform.anchoredPosition);
            Assert.False(s.Ui.m_AnswerButtons[tile - 1].GetComponent<SlotsButton>()!.slotted);
        }
        Assert.Equal(s.Ui.m_Input1 != -1 && s.Ui.m_Input2 != -1, s.Ui.m_confirmButton!.interactable);
    }

    // Moves: "k" a tile put in with the keys (its number, then the slot's), "d" a drag.
    [Theory]
    [InlineData("k2>1,d2>away", "-1,-1", "2")]
    [InlineData("k2>1,d2>2", "-1,1", "")]
    [InlineData("d2>1,k2>2,d2>away", "-1,-1", "2")]
    [InlineData("k2>1,k3>1,d3>away", "-1,-1", "2,3")]
    [InlineData("k2>1,k4>2,d2>away,d4>1", "3,-1", "2")]
    public void TilesPutInWithTheKeysDragOutAsIfDraggedIn(string moves, string inputs, string tilesAtHome)
    {
        using var s = new Slots();
        var host = s.Screen.Host;
        var away = new Vector2(540f, 1820f);
        Key Digit(char c) => (Key)((int)Key.Digit1 + (c - '1'));

        foreach (var move in moves.Split(','))
        {
            var (tile, to) = (move[1], move[3..]);
            if (move[0] == 'k')
            {
                host.Press(Digit(tile));
                host.Press(Digit(to[0]));
                host.Step();
            }
            else
            {
                s.Drag(tile - '0', to == "away" ? away : s.SlotAt(int.Parse(to)));
            }
        }

        Assert.Equal(inputs, s.Ui.m_Input1 + "," + s.Ui.m_Input2);
        foreach (var tile in tilesAtHome.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            Assert.Equal(s.Home(tile), s.Ui.m_AnswerButtons[tile - 1].transform.anchoredPosition);
            Assert.False(s.Ui.m_AnswerButtons[tile - 1].GetComponent<SlotsButton>()!.slotted);
        }
        for (var slot = 1; slot <= 2; slot++)
        {
            var held = slot == 1 ? s.Ui.m_Input1 : s.Ui.m_Input2;
            if (held >= 0) Assert.Equal(s.SlotAt(slot), s.TileAt(held + 1));
        }
    }

    [Fact]
    public void ATileCalledDirectlyFollowsThePointerAndDropsWhereTheContactsSay()
    {
        using var s = new Slots();
        var host = s.Screen.Host;
        var tile = s.Ui.m_AnswerButtons[3].GetComponent<SlotsButton>()!;

        tile.ButtonDown();
        host.Engine.Input.PointerMove(s.SlotAt(2));
        host.Step();
        host.Step();
        Assert.Equal(s.SlotAt(2), s.TileAt(4));
        Assert.True(tile.buttonLocked);
        tile.ButtonUp();

        Assert.Equal(3, s.Ui.m_Input2);
        Assert.True(tile.slotted);

        // The conversion maps the design canvas onto anchored positions from its centre.
        var canvas = s.Screen.Controller.m_slotCanvas!.transform;
        Assert.Equal(new Vector3(-540f, 960f, 0f), SlotsButton.ScreenToCanvasPosition(canvas, new Vector3(0f, 1920f, 0f)));
        Assert.Equal(Vector3.Zero, SlotsButton.ViewportToCanvasPosition(canvas, new Vector3(0.5f, 0.5f, 0f)));
    }

    [Fact]
    public void ThreeConfirmsEndTheGameAndReviewPutsTheRightTilesInTheSlots()
    {
        using var s = new Slots();
        foreach (var _ in Enumerable.Range(0, 3))
        {
            s.Ui.UpdateText("Q", ["T1", "T2", "T3", "T4", ""], ["L", "R"], 2, 4);
            s.Screen.Host.Step();
            Assert.False(s.Ui.m_AnswerButtons[4].gameObject.activeSelf);
            s.Drag(2, s.SlotAt(1));
            s.Drag(4, s.SlotAt(2));
            s.Screen.Host.Click(Panel + "Submit");
        }
        Assert.Equal("COMBIEND 3", s.Screen.Events[^1]);

        s.Ui.ResetMode();
        s.Ui.UpdateText("Q", ["T1", "T2", "T3", "T4", "T5"], ["L", "R"], 1, 5);
        s.Ui.SetReview(0, 2);
        Assert.Equal(s.SlotAt(1), s.TileAt(1));
        Assert.Equal(s.SlotAt(2), s.TileAt(5));
        Assert.Equal(new Color(1f, 0f, 0.05f), s.Ui.m_confirmButton!.targetGraphic!.color);
        Assert.All(s.Ui.m_AnswerButtons, b => Assert.False(b.GetComponent<SlotsButton>()!.enabled));
    }
}
