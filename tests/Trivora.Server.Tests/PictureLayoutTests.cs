using SkiaSharp;
using Trivora.Server.Pictures.Kinds;

namespace Trivora.Server.Tests;

/// <summary>Figures that carry their question: no arrow behind a box, no label over another, and
/// line charts spaced by their values.</summary>
public sealed class PictureLayoutTests
{
    private static readonly SKRect Area = new(60, 140, 964, 580);

    public static TheoryData<string> Diagrams => new()
    {
        "50>30;50>70;30>20;30>40;40>35",
        "Laptop>Switch;Phone>Switch;Switch>?;?>Internet",
        "Right atrium>Tricuspid valve;Tricuspid valve>Right ventricle;Right ventricle>?;?>Pulmonary trunk",
        "A>B;B>C;A>C;C>D;A>D",
        "Glucose>Pyruvate;Pyruvate>Acetyl-CoA;Acetyl-CoA>Citrate;Citrate>Oxaloacetate;Oxaloacetate>Citrate",
        "A>B>C>D>E>F>G>H>I",
        "Root>A;Root>B;Root>C;A>A1;A>A2;C>C1;B>C1",
    };

    [Theory]
    [MemberData(nameof(Diagrams))]
    public void No_arrow_of_a_diagram_runs_behind_a_box_and_boxes_stay_apart(string items)
    {
        var layout = DiagramLayout.Compute(items.Split(';'), Area);
        for (int i = 0; i < layout.Boxes.Length; i++)
        {
            Assert.True(Area.Contains(layout.Boxes[i]), $"{layout.Names[i]} leaves the card");
            for (int j = i + 1; j < layout.Boxes.Length; j++)
                Assert.False(layout.Boxes[i].IntersectsWith(layout.Boxes[j]), $"{layout.Names[i]} overlaps {layout.Names[j]}");
        }
        foreach (var (from, to, path, _, _) in layout.Arrows)
        {
            using var measure = new SKPathMeasure(path);
            for (float d = 0; d <= measure.Length; d += 2)
            {
                measure.GetPosition(d, out var point);
                for (int b = 0; b < layout.Boxes.Length; b++)
                {
                    var inside = SKRect.Inflate(layout.Boxes[b], -1.5f, -1.5f);
                    Assert.False(inside.Contains(point), $"the arrow {layout.Names[from]} > {layout.Names[to]} runs behind {layout.Names[b]}");
                }
            }
        }
        Assert.Equal(items.Split(';').Sum(i => i.Split('>').Length - 1), layout.Arrows.Count);
    }

    [Fact]
    public void A_search_tree_keeps_smaller_children_left_and_parents_above()
    {
        var layout = DiagramLayout.Compute(["50>30", "50>70", "30>20", "30>40", "40>35"], Area);
        SKRect Box(string name) => layout.Boxes[layout.Names.IndexOf(name)];
        foreach (var (parent, child, left) in new[] { ("50", "30", true), ("50", "70", false), ("30", "20", true), ("30", "40", false), ("40", "35", true) })
        {
            Assert.True(Box(child).Top > Box(parent).Bottom, $"{child} hangs below {parent}");
            Assert.Equal(left, Box(child).MidX < Box(parent).MidX);
        }
    }

    [Fact]
    public void Map_labels_and_numbered_markers_never_cover_each_other_or_a_marker()
    {
        var map = new SKRect(76, 134, 948, 570);
        var places = new List<(string Name, double Lat, double Lon)>
        {
            ("Lima", -12.05, -77.04), ("La Paz", -16.5, -68.15), ("Santiago", -33.45, -70.67), ("Buenos Aires", -34.6, -58.38),
            ("Seville", 37.39, -5.98), ("Lisbon", 38.72, -9.14), ("Madrid", 40.42, -3.7), ("Porto", 41.15, -8.61),
            ("1", 36.14, -5.35), ("2", 35.9, -5.3), ("?", 40, -4),
        };
        SKPoint At(double lat, double lon) => new(map.Left + (float)((lon + 180) / 360) * map.Width, map.Top + (float)((90 - lat) / 180) * map.Height);
        var markers = places.Select(p => At(p.Lat, p.Lon)).ToList();
        using var font = new SKFont(Pictures.InterFont.Bold, 24);
        var labels = MapFigure.PlaceLabels(places, markers, map, font);

        Assert.Equal(places.Count - 1, labels.Count); // every place but the "?" badge is named
        for (int i = 0; i < labels.Count; i++)
        {
            Assert.True(map.Contains(labels[i].Box));
            for (int j = i + 1; j < labels.Count; j++)
                Assert.False(labels[i].Box.IntersectsWith(labels[j].Box), $"{places[labels[i].Index].Name} overlaps {places[labels[j].Index].Name}");
            for (int m = 0; m < markers.Count; m++)
            {
                if (m != labels[i].Index)
                    Assert.False(SKRect.Inflate(labels[i].Box, -1, -1).Contains(markers[m]), $"{places[labels[i].Index].Name} covers the marker of {places[m].Name}");
            }
        }
    }

    [Fact]
    public void A_line_chart_spaces_numeric_labels_by_value_and_others_evenly()
    {
        Assert.Equal([0, 0.5, 0.625, 1], LineFigure.XPositions([("0", 1), ("20", 2), ("25", 7), ("40", 12)]));
        Assert.Equal([0, 0.5, 1], LineFigure.XPositions([("Mon", 1), ("Tue", double.NaN), ("Wed", 3)]));
        Assert.Equal([0, 5, 10, 15], Pictures.Drawing.NiceTicks(0, 12.4));
        Assert.Equal([0, 0.2, 0.4, 0.6, 0.8, 1], Pictures.Drawing.NiceTicks(0, 0.97));
    }
}
