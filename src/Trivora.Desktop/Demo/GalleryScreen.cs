using Trivora.Desktop.Art;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Desktop.Demo;

/// <summary>
/// Every piece of named art in a scrolling list (drag or wheel), below a zoomable picture (wheel to
/// zoom about the pointer, drag to pan); Escape or the close button goes back.
/// </summary>
public static class GalleryScreen
{
    public const string Name = "DesktopGallery";

    public static void Register(Engine engine) => engine.RegisterScreen(Name, Build);

    static void Build(Engine engine)
    {
        var canvas = new GameObject("Canvas");
        Ui.Stretch(canvas);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("Back").AddComponent<BackOnEscape>();
        Ui.Backdrop(canvas, "Background", Color.white, Sprite.Named("BgMain"));
        Ui.Label(canvas, "Title", new Rect(60, 50, 960, 90), "Art", Theme.TitleSize, Theme.Gold, bold: true);
        var close = Ui.Button(canvas, "Close", new Rect(940, 50, 96, 96), "", Theme.IndigoDeep.WithAlpha(0.8f), Theme.OnDark, 0, 30, false);
        Ui.Panel(close.gameObject, "Icon", new Rect(24, 24, 48, 48), Color.white, sprite: Sprite.Named("Close")).raycastTarget = false;
        close.onClick.AddListener(() => engine.LoadScreen(DemoScreen.Name));

        var view = Ui.Panel(canvas, "ZoomView", new Rect(60, 170, 960, 420), Theme.IndigoDeep, 28);
        var zoom = view.gameObject.AddComponent<PinchZoomView>();
        var content = Ui.Panel(view.gameObject, "Content", new Rect(0, 0, 960, 420), Color.white, sprite: Sprite.Named("BgFever"));
        content.preserveAspect = false;
        Ui.Label(content.gameObject, "Hint", new Rect(40, 160, 880, 100), "Wheel to zoom, drag to pan", 48, Color.white, bold: true);
        zoom.content = content.transform;

        var list = Ui.Node(canvas, "List", new Rect(60, 620, 960, 1260));
        Ui.AddImage(list, Theme.IndigoDeep.WithAlpha(0.35f), 28);
        var scroll = list.AddComponent<ScrollLayout>();
        scroll.spacing = 16;
        scroll.paddingTop = 16;
        scroll.paddingBottom = 16;
        var names = ArtPainter.Names.ToList();
        names.Add("NoSuchArt");
        for (int row = 0; row * 4 < names.Count; row++)
        {
            var r = Ui.Node(list, $"Row{row}", new Rect(16, 0, 928, 250));
            for (int col = 0; col < 4 && row * 4 + col < names.Count; col++)
            {
                string name = names[row * 4 + col];
                var cell = Ui.Panel(r, name, new Rect(col * 236, 0, 220, 250), Color.white.WithAlpha(0.08f), 22);
                cell.raycastTarget = false;
                Ui.Panel(cell.gameObject, "Art", new Rect(30, 14, 160, 160), Color.white, sprite: Sprite.Named(name)).preserveAspect = true;
                Ui.Label(cell.gameObject, "Name", new Rect(8, 184, 204, 50), name, 28, Theme.OnDarkSoft);
            }
        }
    }
}

/// <summary>Escape leaves the gallery.</summary>
public sealed class BackOnEscape : Behaviour
{
    public override void Update(float dt)
    {
        if (engine.Input.GetKeyDown(Key.Escape)) engine.LoadScreen(DemoScreen.Name);
    }
}
