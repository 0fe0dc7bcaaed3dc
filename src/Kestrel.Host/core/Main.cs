using Kestrel.Stage;

namespace Kestrel;

/// <summary>The entry component of the first scene: starts the facade, then marks the platform (the Android
/// edition only: the iOS one keeps the default).</summary>
public class Main : Behaviour
{
    protected override void Start()
    {
        AppFacade.Instance.StartUp();
        if (Host.Services().Edition == DeviceEdition.Android)
            AppConst.initPlatform();
    }
}
