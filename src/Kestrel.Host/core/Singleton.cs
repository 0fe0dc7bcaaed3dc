using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// A component with one instance per type: the one found in the loaded scenes, else a new one attached to
/// the "GameManager" object (created, and kept across scene loads, when missing). Main thread only.
/// </summary>
/// <remarks>The held instance is dropped once destroyed or when another stage is current, so a stage
/// started after the first one (tests do this) never sees a stale component.</remarks>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? s_instance;

    public static T? Instance
    {
        get
        {
            var held = s_instance;
            var host = StageHost.Current;
            if (held != null && !held.IsDestroyed && held.Host == host)
                return held;
            s_instance = null;
            if (host == null)
                return null;
            var found = host.FindObjectOfType<T>();
            if (found == null)
            {
                try
                {
                    var owner = host.Find(ManagerName.Game);
                    if (owner == null)
                    {
                        owner = host.CreateObject(ManagerName.Game);
                        host.DontDestroyOnLoad(owner);
                    }
                    found = owner.AddComponent<T>();
                }
                catch (Exception ex)
                {
                    host.Log.LogException(ex);
                    found = null;
                }
            }
            if (found == null)
            {
                host.Log.LogError("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
                return null;
            }
            s_instance = found;
            return found;
        }
    }

    /// <summary>Whether an instance is held now, without creating one.</summary>
    public static bool HasInstance => s_instance != null && !s_instance.IsDestroyed && s_instance.Host == StageHost.Current;
}
