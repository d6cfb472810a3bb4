using Trivora.Platform;

namespace Trivora.Game;

/// <summary>
/// Gives a component type one live, application-wide instance that survives screen changes.
/// The three fields exist once per concrete T and per running engine, so parallel test engines
/// never share an instance.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    sealed class State
    {
        public bool m_ShuttingDown;
        public readonly object m_Lock = new();
        public T? m_Instance;
    }

    static State Fields => Engine.Current.GetSingletonState(typeof(Singleton<T>), static () => new State());

    /// <summary>Set once the application quits or an instance is destroyed; no instance is handed out after.</summary>
    protected static bool m_ShuttingDown
    {
        get => Fields.m_ShuttingDown;
        set => Fields.m_ShuttingDown = value;
    }

    /// <summary>The one instance, found or created; nothing after shut-down.</summary>
    public static T? Instance
    {
        get
        {
            var fields = Fields;
            if (fields.m_ShuttingDown)
            {
                DevLog.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (fields.m_Lock)
            {
                fields.m_Instance ??= Objects.FindObjectOfType<T>();
                if (fields.m_Instance is null)
                {
                    var holder = new GameObject();
                    fields.m_Instance = holder.AddComponent<T>();
                    holder.name = typeof(T).Name + " (Singleton)";
                    Objects.DontDestroyOnLoad(holder);
                }
                return fields.m_Instance;
            }
        }
    }

    public override void OnApplicationQuit() => m_ShuttingDown = true;

    public override void OnDestroy() => m_ShuttingDown = true;
}
