using Game.Core;

/// <summary>
/// A lazily created single instance, made on first use of <see cref="Instance"/> and kept for the
/// whole run. Creation takes a per-type lock, so it happens once even if two threads ask.
/// </summary>
public class Singleton<T> : EventObject where T : class, new()
{
    protected static T? m_Instance;
    protected static readonly object m_Lock = new();

    public Singleton() { }

    public Singleton(string name) : base(name) { }

    public static T Instance
    {
        get
        {
            if (m_Instance == null)
            {
                lock (m_Lock)
                {
                    if (m_Instance == null)
                    {
                        try
                        {
                            m_Instance = new T();
                        }
                        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                        {
                            // The constructor's own failure reaches the caller, not the reflection wrapper.
                            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                        }
                        Singletons.Track(static () => { lock (m_Lock) m_Instance = null; });
                    }
                }
            }
            return m_Instance;
        }
    }

    /// <summary>The instance if one was made, without making one (for looking on from outside).</summary>
    public static T? Existing => m_Instance;
}

/// <summary>
/// Forgets every singleton, for a host that starts the application anew in the same process
/// (tests, the soak run). The application itself never calls it.
/// </summary>
public static class Singletons
{
    static readonly List<Action> resets = new();

    internal static void Track(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets)
        {
            all = resets.ToArray();
            resets.Clear();
        }
        foreach (var r in all) r();
        GlobalEventSystem.Reset();
        Client.ForgetInstance();
    }
}
