using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

/// <summary>What happened, in order, on one engine (kept per engine so parallel tests share nothing).</summary>
sealed class Journal
{
    readonly List<string> m_entries = new();
    public readonly HashSet<string> faults = new();

    public static Journal Of(Engine engine) => engine.GetSingletonState(typeof(Journal), () => new Journal());

    public void Add(string entry) => m_entries.Add(entry);

    /// <summary>The entries since the last call.</summary>
    public string[] Take()
    {
        var taken = m_entries.ToArray();
        m_entries.Clear();
        return taken;
    }
}

/// <summary>Notes every lifecycle call as "object.Callback"; throws where the journal says so.</summary>
class Probe : Behaviour
{
    public Action<Probe>? onUpdate;

    protected void Note(string what)
    {
        var journal = Journal.Of(engine);
        journal.Add($"{name}.{what}");
        if (journal.faults.Contains($"{name}.{what}")) throw new InvalidOperationException($"{what} broke on purpose");
    }

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update(float dt)
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }
    public override void LateUpdate(float dt) => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationQuit() => Note("OnApplicationQuit");
    public override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focused" : "Unfocused");
}

/// <summary>A plain drawn box: catches the pointer, handles nothing.</summary>
sealed class Panel : Graphic { }

/// <summary>A tiny button: counts clicks, remembers what was selected when its click ran.</summary>
sealed class Clickable : Graphic, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public int clicks, downs, ups;
    public string? selectedAtClick;

    public void OnPointerClick(PointerEventData e)
    {
        clicks++;
        selectedAtClick = engine.CurrentSelected?.name;
    }

    public void OnPointerDown(PointerEventData e) => downs++;
    public void OnPointerUp(PointerEventData e) => ups++;
}

/// <summary>A click target that refuses clicks through the engine's interface instead of a field.</summary>
sealed class SwitchedClickable : Graphic, IPointerClickHandler, IInteractable
{
    public bool on = true;
    public int clicks;
    public bool IsInteractable => on;
    public void OnPointerClick(PointerEventData e) => clicks++;
}

sealed class Dragger : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> calls = new();
    public void OnBeginDrag(PointerEventData e) => calls.Add("begin");
    public void OnDrag(PointerEventData e) => calls.Add("drag");
    public void OnEndDrag(PointerEventData e) => calls.Add("end");
}

static class Build
{
    /// <summary>A full-canvas root with nothing drawn on it.</summary>
    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.transform.Stretch();
        return go;
    }

    /// <summary>An object whose top-left corner sits at (x, y) from its parent's top-left, w × h big.</summary>
    public static GameObject Box(string name, GameObject? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = Vector2.Zero;
        t.anchoredPosition = new Vector2(x, y);
        t.sizeDelta = new Vector2(w, h);
        return go;
    }

    public static T Box<T>(string name, GameObject? parent, float x, float y, float w, float h) where T : Component, new() =>
        Box(name, parent, x, y, w, h).AddComponent<T>();
}
