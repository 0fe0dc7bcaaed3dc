namespace Kestrel;

/// <summary>
/// Maps message names to command types, and views to the names they listen to. One process-wide instance.
/// <see cref="_syncRoot"/> guards both maps and nothing else: commands and views run after it is released,
/// so a command may register or send further messages.
/// </summary>
public class Controller : IController
{
    private static Controller? s_instance;
    private static readonly object InstanceGate = new();

    /// <summary>Guards <see cref="_commandMap"/> and <see cref="_viewCmdMap"/>.</summary>
    private readonly object _syncRoot = new();
    private readonly Dictionary<string, Type> _commandMap = new(StringComparer.Ordinal);
    // Ordered: views are told in the order they first registered.
    private readonly OrderedDictionary<IView, List<string>> _viewCmdMap = new(ReferenceEqualityComparer.Instance);

    protected Controller()
    {
    }

    public static IController Instance
    {
        get
        {
            lock (InstanceGate)
                return s_instance ??= new Controller();
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(messageName);
        ArgumentNullException.ThrowIfNull(commandType);
        lock (_syncRoot)
            _commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (_syncRoot)
        {
            if (_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var name in commandNames)
                    if (!list.Contains(name))
                        list.Add(name);
            }
            else
            {
                _viewCmdMap.Add(view, new List<string>(commandNames));
            }
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type? commandType = null;
        List<IView>? views = null;
        lock (_syncRoot)
        {
            if (!_commandMap.TryGetValue(message.Name, out commandType))
            {
                foreach (var (view, names) in _viewCmdMap)
                {
                    if (names.Contains(message.Name))
                        (views ??= new List<IView>()).Add(view);
                }
            }
        }
        if (commandType != null)
        {
            if (Activator.CreateInstance(commandType) is ICommand command)
                command.Execute(message);
            return;
        }
        if (views == null)
            return;
        foreach (var view in views)
            view.OnMessage(message);
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (_syncRoot)
            return _commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (_syncRoot)
            _commandMap.Remove(messageName);
    }

    /// <summary>Takes the names off the view's list; the view stays registered, also with an empty list.</summary>
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (_syncRoot)
        {
            if (!_viewCmdMap.TryGetValue(view, out var list))
                return;
            foreach (var name in commandNames)
                list.Remove(name);
        }
    }

    /// <summary>Forgets the process-wide instance, so a test starts from an empty controller.</summary>
    internal static void ResetForTests()
    {
        lock (InstanceGate)
            s_instance = null;
    }
}
