using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Scripts call the book's OnDestroy by that name, and the stage calls its own at destruction; this base routes
/// the stage's call to the same release, so both may happen and the references go once.
/// </summary>
public abstract class BookLifetime : Behaviour
{
    private protected BookLifetime() { }

    private protected abstract void ReleaseLua();

    protected override void OnDestroy() => ReleaseLua();
}
