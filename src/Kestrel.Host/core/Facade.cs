using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// The command controller and the registry of managers by name. The registry and the "GameManager" scene
/// object are process-wide; the first registration of a name wins. Main thread only.
/// </summary>
[Kestrel.Lua.LuaExport]
public class Facade
{
    private static readonly Dictionary<string, object> Managers = new(StringComparer.Ordinal);
    private static SceneObject? s_gameManager;

    protected IController? m_controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object named "GameManager", looked up on first use (and again if it went away).</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            var host = StageHost.Current;
            if (s_gameManager == null || s_gameManager.IsDestroyed || s_gameManager.Host != host)
                s_gameManager = host?.Find(ManagerName.Game);
            return s_gameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    private IController Commands => m_controller ?? throw new InvalidOperationException("the facade has no controller");

    public virtual void RegisterCommand(string commandName, Type commandType) => Commands.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Commands.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Commands.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames)
            RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames)
            RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => Commands.ExecuteCommand(new Message(message, body));

    /// <summary>Registers the object unless the name is taken (the first registration wins).</summary>
    public void AddManager(string typeName, object obj)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(obj);
        Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager already registered under the name, as T; otherwise attaches a new T to the "GameManager"
    /// object, registers it and returns null (callers do not use the result).
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (Managers.TryGetValue(typeName, out var existing))
            return existing as T;
        var owner = AppGameManager ?? throw new InvalidOperationException(
            $"cannot add manager '{typeName}': the scene has no object named \"{ManagerName.Game}\"");
        var manager = owner.AddComponent<T>();
        Managers.TryAdd(typeName, manager);
        return default;
    }

    public T? GetManager<T>(string typeName) where T : class
    {
        if (typeName == null || !Managers.TryGetValue(typeName, out var obj))
            return null;
        return obj as T;
    }

    public void RemoveManager(string typeName)
    {
        if (!Managers.TryGetValue(typeName, out var obj))
            return;
        if (obj is Component component && !component.IsDestroyed)
            component.Host.Destroy(component);
        Managers.Remove(typeName);
    }

    /// <summary>Empties the process-wide registry, so a test starts from nothing.</summary>
    internal static void ResetRegistryForTests()
    {
        Managers.Clear();
        s_gameManager = null;
    }
}
