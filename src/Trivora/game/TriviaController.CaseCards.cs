using System.Numerics;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Game;

// Reopening the case card, and downloading question and case pictures.
public sealed partial class TriviaController
{
    public void ShowCaseCard()
    {
        // The card's taps end with the game; in review the card only shows a record.
        if (m_gameEnded) return;
        foreach (var button in m_AnswerButtons)
            if (button is not null) button.interactable = false;
        m_caseCard?.SetActive(true);
        Hand(m_caseNextButton, CloseCaseCard);
    }

    public void CloseCaseCard()
    {
        if (m_gameEnded) return;
        foreach (var button in m_AnswerButtons)
            if (button is not null) button.interactable = true;
        m_caseCard?.SetActive(false);
        // Back to its role from the screen's start: the next case header's card leads into the case.
        Hand(m_caseNextButton, OnNextClick);
    }

    // The question each picture widget stands for now, by the ID it asked with. Downloads are not
    // ordered: a slow one for an earlier question may complete after the next question is shown.
    readonly Dictionary<Image, int> m_pictureAskedFor = new();

    /// <summary>
    /// Question <paramref name="id"/> wants its picture in <paramref name="image"/>. A widget taken
    /// over from another question shows no picture until this one's is in, rather than the other's.
    /// </summary>
    void AskPicture(Image image, int id)
    {
        if (m_pictureAskedFor.TryGetValue(image, out var asked) && asked == id) return;
        m_pictureAskedFor[image] = id;
        image.sprite = null;
    }

    bool StillAskedFor(Image image, int id)
    {
        if (m_pictureAskedFor.TryGetValue(image, out var asked) && asked == id) return true;
        DevLog.Info("The picture of " + id + " came in after its question had gone; left out");
        return false;
    }

    /// <summary>
    /// Downloads the picture of question <paramref name="id"/> into <paramref name="image"/> and puts
    /// the zoom view back to its start; a failed download leaves the image as it was, and a picture
    /// that comes in after another question took the widget is dropped.
    /// </summary>
    public async Task RetrieveWebImage(int id, Image image, GameObject scrollRect, bool reveal)
    {
        AskPicture(image, id);
        var result = await engine.Server.GetQuestionImageAsync(id);
        var sprite = await ToSprite(result);
        if (sprite is null || !StillAskedFor(image, id)) return;
        image.sprite = sprite;
        if (reveal) image.enabled = true;
        scrollRect.GetComponent<PinchZoomView>()?.ResetView();
    }

    /// <summary>Downloads the picture of case <paramref name="id"/> into the case card.</summary>
    public async Task RetrieveCaseImage(int id)
    {
        var image = m_caseImage;
        if (image is not null) AskPicture(image, id);
        var result = await engine.Server.GetCaseImageAsync(id);
        var sprite = await ToSprite(result);
        if (sprite is null || image is null || !StillAskedFor(image, id)) return;
        image.sprite = sprite;
    }

    /// <summary>The whole downloaded picture as a sprite pivoted on its bottom-left corner, or null (logged).</summary>
    async Task<Sprite?> ToSprite(HttpBytesResult result)
    {
        if (result.Failed)
        {
            DevLog.Warning(GameServerClient.ImageFailedLog + result.Error);
            return null;
        }
        var picture = await engine.Services.Pictures.DecodeAsync(result.Bytes);
        if (picture is null)
        {
            // An answer that is not a picture is as good as no answer for the player.
            DevLog.Warning(GameServerClient.ImageFailedLog + "the answer is not a picture (" + result.Bytes.Length + " bytes)");
            return null;
        }
        return Sprite.Create(picture, new Rect(0f, 0f, picture.Width, picture.Height), Vector2.Zero);
    }
}
