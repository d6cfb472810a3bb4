using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// Makes the links of the rich text on this object react to the pointer: the link under it is
/// recoloured while hovered, and a click opens the link's target in the browser. Every canvas of
/// this engine is drawn straight onto the screen, so the pointer test needs no camera.
/// </summary>
public sealed class TextHyperlinks : Behaviour, IPointerClickHandler
{
    public bool doesColorChangeOnHover = true;
    public Color hoverColor = new(60f / 255f, 120f / 255f, 1f, 1f);
    public Text? pRichText;
    /// <summary>The canvas the text is drawn on (the root of its screen).</summary>
    public GameObject? pCanvas;
    public int pCurrentLink = -1;
    /// <summary>The saved colours of the recoloured link: per character, its four corners.</summary>
    public List<Color[]> pOriginalVertexColors = new();

    // Made once, so hovering allocates nothing but the saved colours.
    Func<int, int, Color>? m_hover;
    Func<int, int, Color>? m_restore;

    public bool isLinkHighlighted => pCurrentLink != -1;

    public override void Awake()
    {
        pRichText = GetComponent<Text>();
        pCanvas = gameObject.root;
        m_hover = (_, _) => To8Bit(hoverColor);
        m_restore = (i, v) => pOriginalVertexColors[i][v];
    }

    public override void LateUpdate(float dt)
    {
        if (pRichText is null) return;
        var pointer = engine.Input.pointerPosition;
        var k = -1;
        if (transform.worldRect.Contains(pointer)) k = pRichText.FindIntersectingLink(pointer);

        if (pCurrentLink != -1 && k != pCurrentLink)
        {
            if (pOriginalVertexColors.Count > 0) SetLinkToColor(pCurrentLink, m_restore!);
            pOriginalVertexColors.Clear();
            pCurrentLink = -1;
        }

        if (k != -1 && k != pCurrentLink)
        {
            pCurrentLink = k;
            if (doesColorChangeOnHover) pOriginalVertexColors = SetLinkToColor(k, m_hover!);
        }
    }

    /// <summary>
    /// Recolours every visible character of a link, corner by corner, and returns the colours each
    /// character had before.
    /// </summary>
    public List<Color[]> SetLinkToColor(int linkIndex, Func<int, int, Color> colorForLinkAndVert)
    {
        var saved = new List<Color[]>();
        if (pRichText is null) return saved;
        var links = pRichText.linkInfo;
        if ((uint)linkIndex >= (uint)links.Count) return saved;
        var link = links[linkIndex];
        var visible = pRichText.visibleText;
        for (var i = 0; i < link.length; i++)
        {
            var c = link.firstCharacterIndex + i;
            var before = pRichText.GetCharacterColor(c);
            saved.Add([before, before, before, before]);
            // One colour per character: the widget draws its corners alike.
            if (c < visible.Length && !char.IsWhiteSpace(visible[c]))
                pRichText.SetCharacterColor(c, colorForLinkAndVert(i, 0));
        }
        return saved;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (pRichText is null) return;
        var k = pRichText.FindIntersectingLink(e.position);
        if (k < 0) return;
        engine.Services.Urls.Open(pRichText.linkInfo[k].id);
    }

    static Color To8Bit(Color c) => new(Q(c.r), Q(c.g), Q(c.b), Q(c.a));

    static float Q(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
