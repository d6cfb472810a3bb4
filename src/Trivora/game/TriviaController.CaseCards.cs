using System.Numerics;
using Trivora.Online;
using Trivora.Platform;

namespace Trivora.Game;

// Reopening the case card, and downloading question and case pictures.
public sealed partial class TriviaController
{
    public void ShowCaseCard()
    {
        foreach (var button in m_AnswerButtons)
            if (button is not null) button.interactable = false;
        m_caseCard?.SetActive(true);
        if (m_caseNextButton is null) return;
        m_caseNextButton.onClick.RemoveAllListeners();
        m_caseNextButton.onClick.AddListener(CloseCaseCard);
    }

    public void CloseCaseCard()
    {
        foreach (var button in m_AnswerButtons)
            if (button is not null) button.interactable = true;
        m_caseCard?.SetActive(false);
        if (m_caseNextButton is null) return;
        // Back to its role from the screen's start: the next case header's card leads into the case.
        m_caseNextButton.onClick.RemoveAllListeners();
        m_caseNextButton.onClick.AddListener(OnNextClick);
    }

    /// <summary>
    /// Downloads the picture of question <paramref name="id"/> into <paramref name="image"/> and puts
    /// the zoom view back to its start; a failed download leaves the image as it was.
    /// </summary>
    public async Task RetrieveWebImage(int id, Image image, GameObject scrollRect, bool reveal)
    {
        var result = await engine.Server.GetQuestionImageAsync(id);
        var sprite = await ToSprite(result);
        if (sprite is null) return;
        image.sprite = sprite;
        if (reveal) image.enabled = true;
        scrollRect.GetComponent<PinchZoomView>()?.ResetView();
    }

    /// <summary>Downloads the picture of case <paramref name="id"/> into the case card.</summary>
    public async Task RetrieveCaseImage(int id)
    {
        var result = await engine.Server.GetCaseImageAsync(id);
        var sprite = await ToSprite(result);
        if (sprite is null || m_caseImage is null) return;
        m_caseImage.sprite = sprite;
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
