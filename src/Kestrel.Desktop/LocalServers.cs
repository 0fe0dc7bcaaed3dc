using Kestrel.Platform;
using Kestrel.Platform.Game;

namespace Kestrel.Desktop;

/// <summary>What the program started of the local platform: its web side and, for the real start-up, the game,
/// chat and Z servers. Either may be absent (a dev scene, or a port another platform already holds).</summary>
public sealed class LocalServers : IAsyncDisposable
{
    public PlatformServer? Http { get; init; }
    public GameServers? Games { get; init; }

    public async ValueTask DisposeAsync()
    {
        if (Games != null) await Games.DisposeAsync().ConfigureAwait(false);
        if (Http != null) await Http.DisposeAsync().ConfigureAwait(false);
    }
}
