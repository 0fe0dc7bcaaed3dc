namespace Kestrel.Stage;

public sealed partial class StageHost
{
    private AnimationSystem? _animations;

    /// <summary>Clip players and animators, stepped in the animation phase; made on first use.</summary>
    public AnimationSystem Animations => _animations ??= new AnimationSystem(this);
}
