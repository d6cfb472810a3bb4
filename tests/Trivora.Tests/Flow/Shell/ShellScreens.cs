using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Flow.Shell;

/// <summary>A host whose screens are small layouts of a test's own.</summary>
static class ShellScreens
{
    public static HeadlessHost Host(params (string name, Action<Engine> layout)[] screens) =>
        new(new HeadlessOptions
        {
            EmbeddedAssets = false,
            Setup = e =>
            {
                foreach (var (name, layout) in screens) e.RegisterScreen(name, layout);
            },
        });

    /// <summary>Loads the screen and runs the frame in which its components start.</summary>
    public static void Show(this HeadlessHost host, string screen)
    {
        host.LoadScreen(screen);
        host.Step();
    }

    /// <summary>A canvas point over visible character <paramref name="index"/> of a text.</summary>
    public static Vector2 PointOver(Text text, int index)
    {
        var from = text.GetCaretRect(index);
        var to = text.GetCaretRect(index + 1);
        var local = new Vector2((from.x + (to.x > from.x ? to.x : from.x + 4f)) / 2f, from.y + from.height / 2f);
        // Layout units count from the box's top-left corner; the box is unscaled here.
        var box = text.transform.worldRect;
        return new Vector2(box.x, box.y) + local;
    }
}
