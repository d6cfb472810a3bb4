using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Game;

/// <summary>
/// Builds the "MainGame" screen on the 1080 × 1920 design canvas: creates and names every object,
/// places it, and sets the controllers' fields. Each area of the screen has its own file
/// (<c>MainGameLayout.Main.cs</c>, <c>.Bonus.cs</c>, <c>.End.cs</c>).
/// </summary>
public static partial class MainGameLayout
{
    public static void Register(Engine engine) => engine.RegisterScreen(Screens.MainGame, Build);

    /// <summary>The root canvas and the controller every area of the screen wires into.</summary>
    public sealed class Context
    {
        public required GameObject Canvas { get; init; }
        public required TriviaController Controller { get; init; }
    }

    public static void Build(Engine engine)
    {
        var canvas = new GameObject("Canvas");
        Ui.Stretch(canvas);
        canvas.transform.sizeDelta = new System.Numerics.Vector2(RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        canvas.transform.anchorMin = System.Numerics.Vector2.Zero;
        canvas.transform.anchorMax = System.Numerics.Vector2.Zero;
        canvas.transform.pivot = System.Numerics.Vector2.Zero;
        canvas.transform.anchoredPosition = System.Numerics.Vector2.Zero;

        var eventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();

        // The controller lives on its own object; its Start runs on the next frame, after every
        // area below has set its fields.
        var controllerObject = new GameObject("GameController");
        var controller = controllerObject.AddComponent<TriviaController>();
        controllerObject.AddComponent<FeverModeController>();
        controllerObject.AddComponent<KeyboardShortcuts>();
        controller.m_EventSystem = eventSystem;

        AudioLayout.AddSfx(controllerObject);
        AudioLayout.AddGameMusic(controllerObject);

        var ctx = new Context { Canvas = canvas, Controller = controller };
        BuildMainArea(ctx);
        BuildBonusArea(ctx);
        // The pause button stays reachable over the bonus panels; the end screen covers it.
        controller.m_resetButton?.gameObject.SetAsLastSibling();
        BuildEndArea(ctx);
        // The pause menu covers everything, popups included.
        controller.m_pauseCanvas?.SetAsLastSibling();

        // Every button clicks but the answers, whose sound is their verdict (right or wrong, on
        // the answer itself or on the Submit that confirms ticks and tiles), and the slots tiles,
        // which sound as they are picked up.
        AudioLayout.ClickSounds(canvas,
        [
            .. controller.m_AnswerButtons,
            .. controller.OptionsUI?.m_AnswerButtons ?? [],
            .. controller.CombinationUI?.m_AnswerButtons ?? [],
            controller.CombinationUI?.m_confirmButton,
            .. controller.SlotsUI?.m_AnswerButtons ?? [],
            controller.SlotsUI?.m_confirmButton,
        ]);
    }
}
