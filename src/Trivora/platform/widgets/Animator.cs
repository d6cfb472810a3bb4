using System.Numerics;

namespace Trivora.Platform;

/// <summary>
/// Plays named tween clips on its object: a trigger starts the clip of that name from the
/// beginning (interrupting any other), each update advances it, and at its end the clip's last
/// values stay, its object may hide, and its completion action runs. With the engine's reduced
/// motion each track jumps to its end as it starts, and the clip keeps its length.
/// </summary>
public sealed class Animator : Behaviour
{
    struct Binding
    {
        public RectTransform? transform;
        public Graphic? graphic;
        public Vector2 rest;
    }

    Dictionary<string, TweenClip> m_clips = new(StringComparer.Ordinal);
    // Resting values per target and property, taken the first time a clip moves them.
    Dictionary<(string path, TweenProperty property), Vector2> m_rest = new();
    List<Binding> m_bindings = new();
    TweenClip? m_clip;
    float m_time;

    public bool isPlaying => m_clip is not null;
    /// <summary>The name of the clip playing, or null.</summary>
    public string? currentClip { get; private set; }
    /// <summary>Seconds into the clip playing.</summary>
    public float time => m_time;

    public void AddClip(string name, TweenClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        m_clips[name] = clip;
    }

    public bool HasClip(string name) => m_clips.ContainsKey(name);

    /// <summary>Starts the clip named <paramref name="name"/>; an unknown name only writes a warning.</summary>
    public void SetTrigger(string name)
    {
        if (!m_clips.TryGetValue(name, out var clip))
        {
            DevLog.Warning($"Animator on {gameObject.path} has no clip \"{name}\"");
            return;
        }
        m_clip = clip;
        currentClip = name;
        m_time = 0f;
        Bind(clip);
        ApplyAt(0f);
    }

    /// <summary>Stops where the clip stands, without its end actions.</summary>
    public void Stop()
    {
        m_clip = null;
        currentClip = null;
    }

    public override void Update(float dt)
    {
        var clip = m_clip;
        if (clip is null) return;
        m_time += dt;
        if (m_time < clip.duration)
        {
            ApplyAt(m_time);
            return;
        }
        ApplyAt(clip.duration);
        m_clip = null;
        currentClip = null;
        if (clip.deactivateAtEnd) gameObject.SetActive(false);
        clip.onComplete?.Invoke();
    }

    void Bind(TweenClip clip)
    {
        m_bindings.Clear();
        foreach (var track in clip.tracks)
        {
            var target = Find(gameObject, track.path);
            var binding = new Binding { transform = target?.transform, graphic = target?.GetComponent<Graphic>() };
            if (target is not null)
            {
                var key = (track.path, track.property);
                if (!m_rest.TryGetValue(key, out binding.rest))
                {
                    binding.rest = track.property switch
                    {
                        TweenProperty.AnchoredPosition => target.transform.anchoredPosition,
                        TweenProperty.LocalScale => target.transform.localScale,
                        _ => new Vector2(binding.graphic?.color.a ?? 1f, 0f),
                    };
                    m_rest[key] = binding.rest;
                }
            }
            else
            {
                DevLog.Warning($"Animator on {gameObject.path}: no object \"{track.path}\" to animate");
            }
            m_bindings.Add(binding);
        }
    }

    void ApplyAt(float t)
    {
        var clip = m_clip!;
        bool atOnce = gameObject.engineOrNull?.ReducedMotion == true;
        for (int i = 0; i < clip.tracks.Count && i < m_bindings.Count; i++)
        {
            var track = clip.tracks[i];
            var b = m_bindings[i];
            if (b.transform is null) continue;
            var v = atOnce ? track.SampleAtOnce(t) : track.Sample(t, clip.duration);
            switch (track.property)
            {
                case TweenProperty.AnchoredPosition:
                    b.transform.anchoredPosition = track.relative ? b.rest + v : v;
                    break;
                case TweenProperty.LocalScale:
                    b.transform.localScale = track.relative ? b.rest * v : v;
                    break;
                case TweenProperty.Alpha when b.graphic is not null:
                    b.graphic.color = b.graphic.color.WithAlpha(track.relative ? b.rest.X * v.X : v.X);
                    break;
            }
        }
    }

    static GameObject? Find(GameObject root, string path)
    {
        var current = root;
        var rest = path.AsSpan();
        while (rest.Length > 0 && current is not null)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (name.Length == 0) continue;
            GameObject? next = null;
            foreach (var child in current.children)
            {
                if (name.SequenceEqual(child.name))
                {
                    next = child;
                    break;
                }
            }
            current = next;
        }
        return current;
    }

    protected internal override void OnInstantiated(Component original)
    {
        m_clips = new Dictionary<string, TweenClip>(m_clips, StringComparer.Ordinal);
        m_rest = new Dictionary<(string, TweenProperty), Vector2>();
        m_bindings = new List<Binding>();
        // Bindings pointed into the original's tree: rebind the copy's own objects.
        if (m_clip is not null) Bind(m_clip);
    }
}
