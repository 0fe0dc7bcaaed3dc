/*
 * Checks the message core: start-up, manager registration, command and view dispatch, lazy
 * singletons and the LuaHelper lookups. AppFacade and Controller are process-wide, so each test
 * opens a HostStage, which resets them and supplies the GameManager object that managers are
 * attached to. A sent message goes to a registered command if there is one, otherwise to the views
 * listening for that name.
 */
using Kestrel.Stage;

namespace Kestrel.Host.Tests.Core;

[Collection(HostTestCollection.Name)]
public class FacadeTests
{
    /// <summary>
    /// Records into a static list because the controller creates the instance itself and the test
    /// never holds one; the list therefore outlives a test and must be cleared before use.
    /// </summary>
    private sealed class CountingCommand : ControllerCommand
    {
        public static readonly List<IMessage> Seen = new();
        public override void Execute(IMessage message) => Seen.Add(message);
    }

    /// <summary>
    /// Several listeners write to one shared list, so its order shows the order of delivery as well
    /// as who was reached.
    /// </summary>
    private sealed class Listener(string name, List<string> into) : IView
    {
        public void OnMessage(IMessage message) => into.Add(name + ":" + message.Name);
    }

    private sealed class Probe : Manager
    {
    }

    [Fact]
    public void Start_up_attaches_the_managers_in_order_under_their_names_and_runs_once()
    {
        using var stage = new HostStage();
        var main = stage.Test.Create("Main").AddComponent<Main>();
        stage.Test.Frame();

        var facade = AppFacade.Instance;
        var names = new[] { ManagerName.Lua, ManagerName.Panel, ManagerName.Timer, ManagerName.Resource, ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game };
        // Paired with the names by index and listed in the expected order of attachment; a new
        // start-up manager needs an entry at the same position in both arrays.
        var types = new[] { typeof(LuaManager), typeof(PanelManager), typeof(TimerManager), typeof(ResourceManager), typeof(ThreadManager), typeof(ObjectPoolManager), typeof(GameManager) };
        var attached = stage.GameManagerObject.Components.Where(c => c is Manager).Select(c => c.GetType()).ToArray();
        Assert.Equal(types, attached);
        for (int i = 0; i < names.Length; i++)
            Assert.IsType(types[i], facade.GetManager<object>(names[i]));
        // HostStage sets Platform to 1 beforehand, so 17 can only come from start-up.
        Assert.Equal(17, AppConst.Platform);
        Assert.Contains("运行在安卓平台", stage.Logged(LogType.Warning));

        // A second "StartUp" finds no command and no view: nothing is attached again.
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        facade.StartUp();
        facade.SendMessageCommand(NotiConst.START_UP);
        Assert.Equal(types.Length, stage.GameManagerObject.Components.Count(c => c is Manager));
    }

    [Fact]
    public void The_first_registration_of_a_name_wins()
    {
        using var stage = new HostStage();
        var facade = AppFacade.Instance;
        var first = stage.GameManagerObject.AddComponent<Probe>();
        facade.AddManager("Probe", first);
        // Ignored without an exception: the name already belongs to the first object, as the next
        // two asserts show.
        facade.AddManager("Probe", new object());
        Assert.Same(first, facade.GetManager<Probe>("Probe"));
        Assert.Same(first, facade.AddManager<Probe>("Probe"));
        Assert.Single(stage.GameManagerObject.Components.OfType<Probe>());

        // Returns null for a new name even though the component is attached, as the count of 2
        // proves; callers fetch the new manager through GetManager afterwards.
        Assert.Null(facade.AddManager<Probe>("Other"));
        Assert.Equal(2, stage.GameManagerObject.Components.OfType<Probe>().Count());
        Assert.Null(facade.GetManager<Probe>("Unknown"));

        facade.RemoveManager("Probe");
        // Runs a frame so that the removed component's destruction has taken effect before it is
        // checked.
        stage.Test.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Null(facade.GetManager<Probe>("Probe"));
    }

    [Fact]
    public void Commands_run_a_new_instance_and_views_hear_only_their_names()
    {
        using var stage = new HostStage();
        var facade = AppFacade.Instance;
        var heard = new List<string>();
        var a = new Listener("a", heard);
        var b = new Listener("b", heard);
        var controller = Controller.Instance;
        controller.RegisterViewCommand(a, ["Ping", "Pong"]);
        controller.RegisterViewCommand(b, ["Ping"]);
        // Registering again neither doubles the delivery nor replaces the earlier names: a hears
        // Ping once and still hears Pong.
        controller.RegisterViewCommand(a, ["Ping"]);

        facade.SendMessageCommand("Ping");
        facade.SendMessageCommand("Pong");
        facade.SendMessageCommand("Nobody");
        Assert.Equal(["a:Ping", "b:Ping", "a:Pong"], heard);

        // Removes names for one view only, so b keeps receiving Ping and Pong has no listener
        // left.
        controller.RemoveViewCommand(a, ["Ping", "Pong"]);
        heard.Clear();
        facade.SendMessageCommand("Ping");
        facade.SendMessageCommand("Pong");
        Assert.Equal(["b:Ping"], heard);

        // A command wins over views for its name.
        CountingCommand.Seen.Clear();
        facade.RegisterMultiCommand(typeof(CountingCommand), "Ping", "Go");
        heard.Clear();
        facade.SendMessageCommand("Ping", 42);
        facade.SendMessageCommand("Go");
        // Both views may not hear Ping now, although b is still registered for it.
        Assert.Empty(heard);
        Assert.Equal(2, CountingCommand.Seen.Count);
        Assert.Equal(42, CountingCommand.Seen[0].Body);
        Assert.Equal("Message(Name=Ping, Body=42, Type=null)", CountingCommand.Seen[0].ToString());
    }

    [Fact]
    public void A_missing_singleton_is_attached_to_the_GameManager_object_and_kept()
    {
        using var stage = new HostStage();
        // Nothing has registered this type; reading Instance is what attaches it.
        var info = Singleton<MyUserInfo>.Instance;
        Assert.NotNull(info);
        Assert.Same(stage.GameManagerObject, info!.SceneObject);
        Assert.Same(info, Singleton<MyUserInfo>.Instance);

        // A later stage never sees the old one's component.
        using var other = new StageTestHost();
        // The first stage is still open at this point, so the singleton has to notice the change
        // of current host rather than rely on its old component being destroyed.
        var fresh = Singleton<MyUserInfo>.Instance;
        Assert.NotSame(info, fresh);
        Assert.Same(other.Host, fresh!.Host);
        Assert.Equal(ManagerName.Game, fresh.SceneObject.Name);
    }

    [Fact]
    public void LuaHelper_reaches_the_managers_by_name_and_type_and_resolves_class_names()
    {
        using var stage = new HostStage();
        // Before start-up the lookup yields null instead of throwing.
        Assert.Null(LuaHelper.GetPanelManager());
        AppFacade.Instance.StartUp();
        stage.Test.Frame();

        Assert.Same(AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel), LuaHelper.GetPanelManager());
        Assert.Same(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource), LuaHelper.GetResManager());
        Assert.Same(stage.GameManagerObject.GetComponent<GameManager>(), LuaHelper.GetGameManager());
        Assert.Same(stage.GameManagerObject.GetComponent<LuaManager>(), LuaHelper.GetLuaManager());
        Assert.Same(LuaHelper.GetLogManager(), LuaHelper.GetLogManager());
        Assert.Same(stage.GameManagerObject, LuaHelper.GetTrumpetManager()!.SceneObject);
        // Short names resolve across namespaces, here Kestrel and Kestrel.Stage, and an unknown
        // name gives null.
        Assert.Equal(typeof(Kestrel.Util), LuaHelper.GetType("Util"));
        Assert.Equal(typeof(SceneObject), LuaHelper.GetType("SceneObject"));
        Assert.Null(LuaHelper.GetType("NoSuchClass"));
    }
}
