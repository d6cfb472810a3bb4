using System.Numerics;
using Raylib_cs;
using Trivora.Desktop.Fonts;
using Trivora.Platform;
using Trivora.Shell;
using RlColor = Raylib_cs.Color;
using TColor = Trivora.Platform.Color;
using TImage = Trivora.Platform.Image;

namespace Trivora.Desktop.Rendering;

/// <summary>
/// Draws the engine's objects, whatever screen they belong to: depth first over the roots in order,
/// each object before its children and later siblings over earlier ones (the order the pointer's
/// hit test uses). It knows widgets, not screens: images (art, pictures, rounded cards, shadows,
/// fills), text from its laid-out glyph runs, input carets, outlines, particles, and the clipped
/// contents of scroll lists and zoom views. A frame is recorded as primitives first and then drawn
/// in batches of one texture and clip (art and shapes share the art atlas, text its glyph atlas),
/// so the GPU switches textures a few times a frame rather than at every label; what overlaps
/// keeps its order, so the picture is the one painting in order gives. Nothing here allocates in
/// a steady frame.
/// </summary>
public sealed class Renderer
{
    public static readonly RlColor BarColour = ToRl(Theme.Letterbox);
    static readonly TColor s_shadow = Theme.CardShadow;

    readonly FontSet m_fonts;
    readonly Textures m_textures;
    readonly FontMetrics m_regular, m_bold;
    readonly (int x, int y, int w, int h)[] m_clips = new (int, int, int, int)[32];
    int m_clipDepth;
    Letterbox m_box;
    Sprite? m_sparkle;

    public Renderer(FontSet fonts, Textures textures)
    {
        m_fonts = fonts;
        m_textures = textures;
        m_regular = fonts.Measurer.Regular;
        m_bold = fonts.Measurer.Bold;
    }

    public FontSet Fonts => m_fonts;

    /// <summary>Objects drawn in the last frame (for the measuring run).</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Texture switches and draw calls of the last frame.</summary>
    public DrawCounter Counter { get; } = new();

    /// <summary>rlgl's own draw count of the last frame, once <see cref="ProbeBatches"/> is on.</summary>
    public BatchProbe? Probe { get; private set; }

    uint m_shapesTexture;

    /// <summary>Draws into a batch whose draw list the measuring run can read.</summary>
    public void ProbeBatches() => Probe ??= new BatchProbe();

    /// <summary>Back to rlgl's own batch.</summary>
    public void StopProbing()
    {
        Probe?.Dispose();
        Probe = null;
    }

    public void Draw(Engine engine, Letterbox box)
    {
        m_box = box;
        DrawnObjects = 0;
        Counter.BeginFrame();
        Probe?.BeginFrame();
        m_textures.BeginFrame();
        m_shapesTexture = Raylib.GetShapesTexture().Id;
        Raylib.ClearBackground(BarColour);

        // The frame is recorded first, then drawn batch by batch (see BatchPlanner).
        m_planner.Clear();
        m_clipCount = 0;
        m_clipDepth = 0;
        PushClip(new Rect(0, 0, RectTransform.CanvasWidth, RectTransform.CanvasHeight));
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(roots[i]);
        PopClip();

        // Pieces first drawn this frame are now in the atlas; its mip levels must be too.
        m_textures.Settle();
        var camera = new Camera2D { Offset = new Vector2(box.X, box.Y), Target = Vector2.Zero, Rotation = 0, Zoom = box.Scale };
        Raylib.BeginMode2D(camera);
        int clip = -1;
        for (int b = 0; b < m_planner.BatchCount; b++)
        {
            int c = m_planner.ClipOf(b);
            if (c != clip)
            {
                Flushing();
                var r = m_clipRects[c];
                Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
                clip = c;
            }
            for (int i = m_planner.FirstOf(b); i >= 0; i = m_planner.Next(i)) Execute(in m_commands[i]);
        }
        Flushing();
        if (clip >= 0) Raylib.EndScissorMode();
        Raylib.EndMode2D();
    }

    // rlgl draws its batch out before a clip or camera change.
    void Flushing()
    {
        Counter.Flush();
        Probe?.BeforeFlush();
    }

    // ---- recording ---------------------------------------------------------------------------

    enum Op : byte { Texture, Box, Rounded, Circle, Ring, Sector, Turned }

    struct Command
    {
        public Op Op;
        public Texture2D Texture;
        public Rectangle A, B;
        public Vector2 V;
        public float F0, F1, F2, F3;
        public int Segments;
        public RlColor Colour;
    }

    readonly BatchPlanner m_planner = new();
    Command[] m_commands = new Command[256];

    void Record(in Command command, uint texture, float x0, float y0, float x1, float y1)
    {
        int i = m_planner.Add(texture, m_clipIds[Math.Min(m_clipDepth, m_clipIds.Length) - 1], x0, y0, x1, y1);
        if (i >= m_commands.Length) Array.Resize(ref m_commands, m_commands.Length * 2);
        m_commands[i] = command;
    }

    void Execute(in Command c)
    {
        Counter.Use(c.Op == Op.Texture ? c.Texture.Id : m_shapesTexture);
        switch (c.Op)
        {
            case Op.Texture: Raylib.DrawTexturePro(c.Texture, c.A, c.B, c.V, c.F0, c.Colour); break;
            case Op.Box: Raylib.DrawRectangleRec(c.A, c.Colour); break;
            case Op.Rounded: Raylib.DrawRectangleRounded(c.A, c.F0, c.Segments, c.Colour); break;
            case Op.Circle: Raylib.DrawCircleSector(c.V, c.F0, 0f, 360f, c.Segments, c.Colour); break;
            case Op.Ring: Raylib.DrawRing(c.V, c.F0, c.F1, c.F2, c.F3, c.Segments, c.Colour); break;
            case Op.Sector: Raylib.DrawCircleSector(c.V, c.F0, c.F1, c.F2, c.Segments, c.Colour); break;
            case Op.Turned: Raylib.DrawRectanglePro(c.A, c.V, c.F0, c.Colour); break;
        }
        Probe?.AfterDraw();
    }

    // At most the 36 segments rlgl gives a circle of its own.
    void Circle(Vector2 centre, float radius, RlColor c) =>
        Record(new Command { Op = Op.Circle, V = centre, F0 = radius, Segments = ArcSegments(radius, 360f, 36), Colour = c },
            m_shapesTexture, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    // How far a chord may stray inside the true curve, in window pixels. The software rasteriser
    // pays for every vertex on this thread, and segments finer than this turn hardly a pixel.
    internal const float ArcTolerance = 0.25f;
    // A pixel a chord leaves out changes by the shape's opacity at most, so a faint shape (a
    // shadow's layer) may stray further, up to the half pixel rlgl allows its own circles.
    internal const float FaintArcTolerance = 0.5f;
    // Below this rlgl picks a count of its own.
    internal const int FewestSegments = 4;

    int ArcSegments(float radius, float degrees, int most, float opacity = 1f) =>
        ArcSegmentsAt(radius * m_box.Scale, degrees, most, MathF.Min(FaintArcTolerance, ArcTolerance / MathF.Max(opacity, 0.01f)));

    /// <summary>
    /// Segments for an arc of <paramref name="degrees"/> at <paramref name="pixels"/> window pixels'
    /// radius: as few as keep every chord within <paramref name="tolerance"/> pixels of the curve,
    /// at most <paramref name="most"/>, and even, as rlgl fills two segments a quad.
    /// </summary>
    internal static int ArcSegmentsAt(float pixels, float degrees, int most, float tolerance = ArcTolerance)
    {
        int n = FewestSegments;
        if (pixels > tolerance)
        {
            float step = 2f * MathF.Acos(1f - tolerance / pixels);
            n = (int)MathF.Ceiling(degrees * (MathF.PI / 180f) / step);
        }
        n += n & 1;
        return Math.Clamp(n, FewestSegments, Math.Max(FewestSegments, most));
    }

    void Ring(Vector2 centre, float inner, float outer, float start, float end, int segments, RlColor c) =>
        Record(new Command { Op = Op.Ring, V = centre, F0 = inner, F1 = outer, F2 = start, F3 = end, Segments = segments, Colour = c },
            m_shapesTexture, centre.X - outer, centre.Y - outer, centre.X + outer, centre.Y + outer);

    void Sector(Vector2 centre, float radius, float start, float end, int segments, RlColor c) =>
        Record(new Command { Op = Op.Sector, V = centre, F0 = radius, F1 = start, F2 = end, Segments = segments, Colour = c },
            m_shapesTexture, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    void Box(Rectangle r, RlColor c) =>
        Record(new Command { Op = Op.Box, A = r, Colour = c }, m_shapesTexture, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    void RoundedRectangle(Rectangle r, float roundness, int segments, RlColor c) =>
        Record(new Command { Op = Op.Rounded, A = r, F0 = roundness, Segments = segments, Colour = c }, m_shapesTexture, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    // Turned about its origin: anything it covers lies within its diagonal of that point.
    void TurnedRectangle(Rectangle r, Vector2 origin, float rotation, RlColor c)
    {
        float reach = MathF.Max(origin.Length(), new Vector2(r.Width - origin.X, r.Height - origin.Y).Length()) + MathF.Max(r.Width, r.Height);
        Record(new Command { Op = Op.Turned, A = r, V = origin, F0 = rotation, Colour = c }, m_shapesTexture, r.X - reach, r.Y - reach, r.X + reach, r.Y + reach);
    }

    void Picture(Texture2D texture, Rectangle source, Rectangle dest, RlColor c) =>
        Record(new Command { Op = Op.Texture, Texture = texture, A = source, B = dest, Colour = c }, texture.Id, dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height);

    void TurnedPicture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RlColor c)
    {
        float reach = MathF.Max(dest.Width, dest.Height) * 1.5f;
        Record(new Command { Op = Op.Texture, Texture = texture, A = source, B = dest, V = origin, F0 = rotation, Colour = c }, texture.Id, dest.X - reach, dest.Y - reach, dest.X + reach, dest.Y + reach);
    }

    void DrawObject(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        DrawnObjects++;
        var components = go.components;
        Rect world = default;
        bool haveWorld = false, clips = false;
        Outline? outline = null;
        InputField? field = null;
        ParticleEffect? particles = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Outline { enabled: true } o: outline = o; break;
                case InputField { enabled: true } f: field = f; break;
                case ParticleEffect { enabled: true } p: particles = p; break;
                case ScrollLayout { enabled: true } or PinchZoomView { enabled: true }: clips = true; break;
                case IClipsChildren when components[i] is not Behaviour { enabled: false }: clips = true; break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is TImage { enabled: true } image)
            {
                if (!haveWorld) { world = go.transform.worldRect; haveWorld = true; }
                DrawImage(image, world, outline);
            }
            else if (c is Text { enabled: true } text)
            {
                if (!haveWorld) { world = go.transform.worldRect; haveWorld = true; }
                DrawText(text, world, outline);
            }
        }

        var children = go.children;
        if (children.Count > 0)
        {
            if (clips)
            {
                if (!haveWorld) { world = go.transform.worldRect; haveWorld = true; }
                PushClip(world);
            }
            for (int i = 0; i < children.Count; i++) DrawObject(children[i]);
            if (clips) PopClip();
        }
        if (field is not null) DrawCaret(field);
        if (particles is not null) DrawParticles(particles);
    }

    // ---- clipping ----------------------------------------------------------------------------

    // Each push opens a clip of its own; drawing returns to the parent's after the pop.
    (int x, int y, int w, int h)[] m_clipRects = new (int, int, int, int)[16];
    int m_clipCount;
    readonly int[] m_clipIds = new int[32];

    void PushClip(Rect canvas)
    {
        var r = m_box.ToWindowPixels(canvas);
        if (m_clipDepth > 0)
        {
            var p = m_clips[Math.Min(m_clipDepth, m_clips.Length) - 1];
            int x0 = Math.Max(r.x, p.x), y0 = Math.Max(r.y, p.y);
            int x1 = Math.Min(r.x + r.width, p.x + p.w), y1 = Math.Min(r.y + r.height, p.y + p.h);
            r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (m_clipDepth < m_clips.Length)
        {
            m_clips[m_clipDepth] = r;
            if (m_clipCount == m_clipRects.Length) Array.Resize(ref m_clipRects, m_clipRects.Length * 2);
            m_clipRects[m_clipCount] = r;
            m_clipIds[m_clipDepth] = m_clipCount++;
        }
        m_clipDepth++;
    }

    void PopClip() => m_clipDepth--;

    // ---- images ------------------------------------------------------------------------------

    void DrawImage(TImage image, Rect world, Outline? outline)
    {
        var colour = image.drawColor;
        if (colour.a <= 0.002f || world.width <= 0 || world.height <= 0) return;
        var rect = image.GetDrawRect(world);
        float k = ScaleOf(image.transform, world);
        float radius = MathF.Min(image.cornerRadius * k, MathF.Min(rect.width, rect.height) / 2f);
        var sprite = image.sprite;

        if (image.shadow) DrawShadow(rect, MathF.Max(radius, 4f * k), colour.a, k);
        if (outline is not null)
        {
            var d = Vector2.Abs(outline.effectDistance) * k;
            var grown = new Rect(rect.x - d.X, rect.y - d.Y, rect.width + 2 * d.X, rect.height + 2 * d.Y);
            if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
                Circle(ToRl(rect.center), MathF.Min(grown.width, grown.height) / 2f, ToRl(outline.effectColor));
            else
                Rounded(grown, radius + MathF.Max(d.X, d.Y), outline.effectColor);
        }

        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, rect, colour, sprite);
            return;
        }
        if (image.type == ImageType.Filled)
        {
            var part = image.GetFilledRect(rect);
            if (part.width <= 0 || part.height <= 0) return;
            if (sprite is null)
            {
                Rounded(part, MathF.Min(radius, MathF.Min(part.width, part.height) / 2f), colour);
                return;
            }
            if (TextureOf(sprite, rect, out var tex, out var src))
            {
                // The fill shows the same share of the picture as of the box.
                float u0 = (part.x - rect.x) / rect.width, v0 = (part.y - rect.y) / rect.height;
                var sub = new Rectangle(src.X + u0 * src.Width, src.Y + v0 * src.Height, src.Width * part.width / rect.width, src.Height * part.height / rect.height);
                Picture(tex, sub, ToRl(part), ToRl(colour));
            }
            return;
        }
        if (sprite is null)
        {
            Rounded(rect, radius, colour);
            return;
        }
        if (TextureOf(sprite, rect, out var texture, out var source))
        {
            Picture(texture, source, ToRl(rect), ToRl(colour));
        }
    }

    // The texture and the part of it a sprite shows, drawn whole over drawn (canvas units).
    bool TextureOf(Sprite sprite, Rect drawn, out Texture2D texture, out Rectangle source)
    {
        if (sprite.picture is { } picture)
        {
            var r = sprite.rect;
            if (!(r.width > 0 && r.height > 0)) r = new Rect(0, 0, picture.Width, picture.Height);
            float scale = MathF.Max(drawn.width / MathF.Max(r.width, 1f), drawn.height / MathF.Max(r.height, 1f)) * m_box.Scale;
            var t = m_textures.Picture(picture, scale);
            if (t is null)
            {
                texture = default;
                source = default;
                return false;
            }
            texture = t.Value;
            // The texture may be kept smaller than the picture.
            float kx = picture.Width > 0 ? texture.Width / (float)picture.Width : 1f, ky = picture.Height > 0 ? texture.Height / (float)picture.Height : 1f;
            source = new Rectangle(r.x * kx, r.y * ky, r.width * kx, r.height * ky);
            return true;
        }
        texture = m_textures.Art(sprite.name, out source);
        return true;
    }

    void DrawRadial(TImage image, Rect rect, TColor colour, Sprite? sprite)
    {
        var (start, end) = image.GetRadialArc();
        if (end - start <= 0.01f) return;
        var centre = ToRl(rect.center);
        float outer = MathF.Min(rect.width, rect.height) / 2f;
        int segments = Math.Max(16, (int)((end - start) / 4f));
        var c = ToRl(colour);
        if (sprite is { picture: null, name: "Ring" })
        {
            // The same proportions as the ring art, with round ends.
            float inner = outer * 0.75f, rim = outer * 0.97f;
            Ring(centre, inner, rim, start, end, ArcSegments(rim, end - start, segments), c);
            if (end - start < 359.5f)
            {
                float mid = (inner + rim) / 2f, half = (rim - inner) / 2f;
                Circle(FillGeometry.PointAt(rect.center, mid, start), half, c);
                Circle(FillGeometry.PointAt(rect.center, mid, end), half, c);
            }
            return;
        }
        Sector(centre, outer, start, end, ArcSegments(outer, end - start, segments), c);
    }

    void DrawShadow(Rect rect, float radius, float alpha, float k)
    {
        // A few growing translucent layers below the card read as one soft shadow.
        float drop = 10f * k;
        for (int i = 3; i >= 0; i--)
        {
            float spread = (i + 1) * 4f * k;
            var r = new Rect(rect.x - spread * 0.6f, rect.y + drop - spread * 0.3f, rect.width + spread * 1.2f, rect.height + spread * 1.2f);
            Rounded(r, radius + spread, s_shadow.WithAlpha(alpha * (0.07f + 0.035f * (3 - i))));
        }
    }

    void Rounded(Rect r, float radius, TColor colour)
    {
        var c = ToRl(colour);
        if (radius < 0.5f)
        {
            Box(ToRl(r), c);
            return;
        }
        float shortSide = MathF.Min(r.width, r.height);
        if (shortSide <= 0) return;
        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        RoundedRectangle(ToRl(r), roundness, ArcSegments(radius, 90f, Math.Clamp((int)(radius / 3f), 6, 16), colour.a), c);
    }

    // ---- text --------------------------------------------------------------------------------

    void DrawText(Text text, Rect world, Outline? outline)
    {
        if (text.color.a <= 0.002f && !HasColourTags(text)) return;
        var layout = text.layout;
        if (layout.lines.IsEmpty) return;
        float kx = ScaleOf(text.transform, world);
        var local = text.transform.rect;
        float ky = local.height > 0 ? world.height / local.height : kx;
        if (outline is not null)
        {
            var d = outline.effectDistance * kx;
            var oc = ToRl(outline.effectColor);
            DrawGlyphs(text, layout, world, kx, ky, new Vector2(d.X, d.Y), oc, true);
            DrawGlyphs(text, layout, world, kx, ky, new Vector2(-d.X, d.Y), oc, true);
            DrawGlyphs(text, layout, world, kx, ky, new Vector2(d.X, -d.Y), oc, true);
            DrawGlyphs(text, layout, world, kx, ky, new Vector2(-d.X, -d.Y), oc, true);
        }
        DrawGlyphs(text, layout, world, kx, ky, Vector2.Zero, default, false);
    }

    static bool HasColourTags(Text text)
    {
        var runs = text.document.runs;
        for (int i = 0; i < runs.Count; i++) if (runs[i].color is { a: > 0 }) return true;
        return false;
    }

    void DrawGlyphs(Text text, TextLayout layout, Rect world, float kx, float ky, Vector2 offset, RlColor fixedColour, bool useFixed)
    {
        var lines = layout.lines;
        var runs = layout.runs;
        var glyphs = layout.glyphs;
        var docRuns = text.document.runs;
        for (int l = 0; l < lines.Length; l++)
        {
            ref readonly var line = ref lines[l];
            float baseline = world.y + line.baseline * ky + offset.Y;
            for (int r = line.firstRun, rEnd = line.firstRun + line.runCount; r < rEnd; r++)
            {
                ref readonly var run = ref runs[r];
                var metrics = run.bold ? m_bold : m_regular;
                float em = run.size * ky;
                float cell = em * metrics.CellHeightPerEm;
                var font = m_fonts.For(run.bold, cell * m_box.Scale);
                float top = baseline - em * metrics.AscentPerEm;
                bool mono = (uint)run.runIndex < (uint)docRuns.Count && docRuns[run.runIndex].monospace > 0;
                for (int g = run.firstGlyph, gEnd = run.firstGlyph + run.glyphCount; g < gEnd; g++)
                {
                    ref readonly var glyph = ref glyphs[g];
                    int cp = glyph.character;
                    if (cp <= ' ' || char.IsLowSurrogate(glyph.character)) continue;
                    if (char.IsHighSurrogate(glyph.character))
                    {
                        if (g + 1 >= gEnd || !char.IsLowSurrogate(glyphs[g + 1].character)) continue;
                        cp = char.ConvertToUtf32(glyph.character, glyphs[g + 1].character);
                    }
                    float x = world.x + glyph.x * kx + offset.X;
                    if (mono) x += (glyph.advance - metrics.AdvancePerEm(cp) * run.size) / 2f * kx;
                    RlColor colour;
                    if (useFixed) colour = fixedColour;
                    else
                    {
                        var tc = glyph.characterIndex >= 0 ? text.GetCharacterColor(glyph.characterIndex) : run.color ?? text.color;
                        if (tc.a <= 0.002f) continue;
                        colour = ToRl(tc);
                    }
                    Glyph(font, cp, new Vector2(x, top), cell, colour);
                }
            }
        }
    }

    // As rlgl's own glyph drawing places it: the glyph's box grown by the atlas padding, scaled.
    unsafe void Glyph(Font font, int codepoint, Vector2 position, float size, RlColor colour)
    {
        int index = GlyphIndex(font, codepoint);
        float k = size / font.BaseSize;
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        var dest = new Rectangle(position.X + (info.OffsetX - pad) * k, position.Y + (info.OffsetY - pad) * k, source.Width * k, source.Height * k);
        Picture(font.Texture, source, dest, colour);
    }

    // Code point to glyph, one table per font; what is missing draws as '?' (or the first glyph), as rlgl does.
    readonly Dictionary<nint, int[]> m_glyphTables = new();

    unsafe int GlyphIndex(Font font, int codepoint)
    {
        if (!m_glyphTables.TryGetValue((nint)font.Glyphs, out var table))
        {
            int max = 0;
            for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
            table = new int[max + 1];
            Array.Fill(table, -1);
            for (int i = font.GlyphCount - 1; i >= 0; i--) if (font.Glyphs[i].Value >= 0) table[font.Glyphs[i].Value] = i;
            m_glyphTables[(nint)font.Glyphs] = table;
        }
        int found = (uint)codepoint < (uint)table.Length ? table[codepoint] : -1;
        if (found >= 0) return found;
        return '?' < table.Length && table['?'] >= 0 ? table['?'] : 0;
    }

    void DrawCaret(InputField field)
    {
        if (!field.caretVisible || field.textComponent is not { } text || !text.isActiveAndEnabled) return;
        var world = text.transform.worldRect;
        float kx = ScaleOf(text.transform, world);
        var local = text.transform.rect;
        float ky = local.height > 0 ? world.height / local.height : kx;
        var caret = text.GetCaretRect(field.caretPosition);
        float h = caret.height * ky * 0.8f;
        var r = new Rect(world.x + caret.x * kx - 1.5f * kx, world.y + caret.y * ky + caret.height * ky * 0.1f, 4f * kx, h);
        Rounded(r, 2f * kx, text.color.a > 0 ? text.color : TColor.white);
    }

    // ---- particles ---------------------------------------------------------------------------

    void DrawParticles(ParticleEffect effect)
    {
        var list = effect.particles;
        if (list.IsEmpty) return;
        Texture2D sparkle = default;
        Rectangle sparkleSource = default;
        if (effect.style == ParticleStyle.Sparkle)
        {
            m_sparkle ??= Sprite.Named("Sparkle");
            sparkle = m_textures.Art(m_sparkle.name, out sparkleSource);
        }
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            float t = p.normalizedAge;
            float fade = 1f - t * t;
            var c = ToRl(p.color.WithAlpha(p.color.a * fade));
            switch (effect.style)
            {
                case ParticleStyle.Confetti:
                    {
                        // A flat piece tumbling: its width swings with its spin.
                        float w = p.size * (0.35f + 0.65f * MathF.Abs(MathF.Cos(p.rotation * 0.035f)));
                        float h = p.size * 0.6f;
                        TurnedRectangle(new Rectangle(p.position.X, p.position.Y, w, h), new Vector2(w / 2f, h / 2f), p.rotation, c);
                        break;
                    }
                case ParticleStyle.Sparkle:
                    {
                        float s = p.size * 2f * (0.6f + 0.4f * fade);
                        TurnedPicture(sparkle, sparkleSource, new Rectangle(p.position.X, p.position.Y, s, s), new Vector2(s / 2f, s / 2f), p.rotation * 0.25f, c);
                        break;
                    }
                default:
                    Circle(p.position, p.size / 2f, c);
                    break;
            }
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Canvas units per local unit of a widget (its accumulated scale).</summary>
    static float ScaleOf(RectTransform t, Rect world)
    {
        var local = t.rect;
        return local.width > 0 ? world.width / local.width : 1f;
    }

    static Vector2 ToRl(Vector2 v) => v;

    static Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    public static RlColor ToRl(TColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
