using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>Loads a named screen when its button is pressed.</summary>
public sealed class ChangeSceneOnClick : Behaviour
{
    public Button? button;
    public string sceneName = "";

    public override void Start() => button?.onClick.AddListener(() => SceneManager.LoadScene(sceneName));
}

/// <summary>Flips what a set of objects shows when the button on this object is pressed.</summary>
public sealed class ToggleOnClick : Behaviour
{
    public GameObject?[] toggleObject = [];

    public override void Start() => GetComponent<Button>()?.onClick.AddListener(Toggle);

    // Visibility counts the parents: an object under a hidden parent is set shown every time.
    void Toggle()
    {
        foreach (var go in toggleObject) go?.SetActive(!go.activeInHierarchy);
    }
}

/// <summary>Hides its object and clears a text; called at the end of the object's animation.</summary>
public sealed class SelfDisable : Behaviour
{
    public Text? textComp;

    public void DisableSelf()
    {
        gameObject.SetActive(false);
        if (textComp is not null) textComp.text = "";
    }
}

/// <summary>Hides its object as its screen starts.</summary>
public sealed class DisableOnStart : Behaviour
{
    public override void Start() => gameObject.SetActive(false);
}

/// <summary>Keeps its (root) object alive across screen changes.</summary>
public sealed class DontDestroy : Behaviour
{
    public override void Awake() => Objects.DontDestroyOnLoad(gameObject);
}

/// <summary>Kept for the layouts that carry it; does nothing.</summary>
public sealed class RetryGame : Behaviour { }

/// <summary>Kept for the layouts that carry it; does nothing.</summary>
public sealed class NewBehaviourScript : Behaviour { }

/// <summary>
/// Runs the engine's splash display. This engine has none (the "Splash" screen is the game's own),
/// so the display is over as soon as it begins.
/// </summary>
public sealed class TestScript : Behaviour
{
    public override void Start()
    {
        DevLog.Info("Showing splash screen");
        DevLog.Info("Finished showing splash screen");
    }
}
