using Kestrel.Stage;

namespace Kestrel;

/// <summary>The entry component of the first scene: starts the facade, then marks the platform.</summary>
public class Main : Behaviour
{
    protected override void Start()
    {
        AppFacade.Instance.StartUp();
        AppConst.initPlatform();
    }
}
