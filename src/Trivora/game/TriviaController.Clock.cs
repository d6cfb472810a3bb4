using Trivora.Platform;

namespace Trivora.Game;

// Screen start, the per-frame update with its timers, answering and scoring, pause.
public sealed partial class TriviaController
{
    public override void Start() { }

    public override void Update(float dt) { }

    public void OnAnswerClick() { }

    public void OnPause() { }

    public void OnResume() { }

    public void Pause() { }

    public void UnPause() { }

    public void OnReset() { }

    public void OnRetry() { }

    public void SetDebugText(string text) { }
}
