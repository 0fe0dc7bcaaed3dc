using Kestrel.Stage;

namespace Kestrel;

/// <summary>One component per type: found in the scene, or added to the long-lived "GameManager" object.</summary>
internal static class NetSingleton
{
    public static T Get<T>() where T : Behaviour, new()
    {
        var host = StageHost.Current ?? throw new InvalidOperationException($"{typeof(T).Name} needs a running stage");
        if (host.FindObjectOfType<T>(includeInactive: true) is { } found)
            return found;
        var owner = host.Find("GameManager");
        if (owner == null)
        {
            owner = host.CreateObject("GameManager");
            host.DontDestroyOnLoad(owner);
        }
        return owner.AddComponent<T>();
    }
}
