using Trivora.Account;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>Builds the "Splash" screen: the game's name over the background, a tap to go on, and the way on to "Login".</summary>
public static class SplashLayout
{
    public static void Register(Engine engine) => engine.RegisterScreen(Screens.Splash, Build);

    public static void Build(Engine engine)
    {
        var canvas = LoginLayout.MakeCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        const float w = RectTransform.CanvasWidth;

        Ui.Backdrop(canvas, "Background", Color.white, Sprite.Named("BgMain")).raycastTarget = false;
        var logo = Ui.Node(canvas, "Logo", new Rect(0f, 640f, w, 520f));
        Ui.Panel(logo, "Trophy", new Rect((w - 260f) / 2f, 0f, 260f, 260f), Theme.Gold, sprite: Sprite.Named("Trophy")).raycastTarget = false;
        Ui.Label(logo, "Name", new Rect(0f, 290f, w, 150f), "TRIVORA", Theme.TitleSize * 1.8f, Theme.Gold, bold: true);
        Ui.Label(logo, "Tagline", new Rect(0f, 440f, w, 70f), "The campus trivia challenge", Theme.SmallSize, Theme.OnDarkSoft);
        var animator = logo.AddComponent<Animator>();
        animator.AddClip("intro", Tween.PopIn(0.5f));
        animator.SetTrigger("intro");

        // The whole screen is the button: a tap goes on without waiting.
        var skip = Ui.Fill(canvas, "TapToContinue");
        var skipImage = Ui.AddImage(skip, Color.clear);
        var button = skip.AddComponent<Button>();
        button.targetGraphic = skipImage;
        Ui.Label(canvas, "Hint", new Rect(0f, 1700f, w, 70f), "Tap to continue", Theme.SmallSize * 0.85f, Theme.OnDarkSoft);

        // Shown while the platform gets ready; the tap above still goes through it.
        var progress = ProgressPill.Build(canvas, "Progress", new Rect((w - 480f) / 2f, 1580f, 480f, 76f));

        var flow = new GameObject("Splash");
        flow.AddComponent<SplashScreen>();
        flow.AddComponent<SplashProgress>().m_pill = progress;
        var next = flow.AddComponent<SplashContinue>();
        next.m_skipButton = button;
    }
}
