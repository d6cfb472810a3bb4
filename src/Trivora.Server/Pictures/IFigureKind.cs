using SkiaSharp;
using Trivora.Server.Pictures.Kinds;

namespace Trivora.Server.Pictures;

/// <summary>One kind of figure: the grammar of its items and how it is drawn. Each kind keeps both
/// in its own file under Kinds/, so that one can be reworked without touching the others.</summary>
internal interface IFigureKind
{
    /// <summary>The kind as images.csv names it in its Kind column.</summary>
    string Name { get; }

    /// <summary>False for a kind that also has a picture without any items.</summary>
    bool NeedsItems => true;

    /// <summary>Null when the items fit the kind's grammar, else what is wrong; never called with no
    /// items when <see cref="NeedsItems"/>.</summary>
    string? Check(IReadOnlyList<string> items);

    /// <summary>Draws the figure into the card's area below the caption; called only with items that
    /// passed <see cref="Check"/>.</summary>
    void Draw(SKCanvas canvas, SKRect area, FigureDescription figure);
}

/// <summary>Every kind of figure a picture description may name.</summary>
internal static class FigureKinds
{
    /// <summary>The question's own words: the picture of a question with no figure described.</summary>
    public static readonly IFigureKind Card = new TextCardFigure();

    public static readonly IFigureKind[] All =
    [
        new BarsFigure(), new PieFigure(), new LineFigure(), new ScatterFigure(), new MapFigure(), new FlagFigure(),
        new StructureFigure(), new DiagramFigure(), new TableFigure(), new ShapeFigure(), Card,
    ];

    public static IFigureKind? Find(string name)
    {
        foreach (var kind in All)
        {
            if (kind.Name == name)
                return kind;
        }
        return null;
    }
}
