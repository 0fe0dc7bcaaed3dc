namespace Kestrel.Stage.UI;

public enum UIDragEffect
{
    None,
    /// <summary>Keeps moving after release, slowing down.</summary>
    Momentum,
    /// <summary>Momentum, and content dragged past its edge springs back inside the clip.</summary>
    MomentumAndSpring,
}
