namespace Kestrel.Stage;

public sealed partial class StageHost
{
    private PhysicsWorld? _physics;

    /// <summary>Bodies, contacts and ray casts; stepped in each fixed step once made (on first use).</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);
}
