using Kestrel.Stage;

namespace Kestrel;

/// <summary>
/// Delivers the device side's messages: from any thread, each is posted to the main thread and handed to the
/// components of the scene object it names, as a call of its handler with the one text argument.
/// </summary>
public sealed class DeviceMessages
{
    private readonly StageHost _host;

    public DeviceMessages(StageHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    /// <summary>Any thread. A message to an object that no longer exists is logged and dropped.</summary>
    public void Send(string objectName, string handler, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(handler);
        _host.MainThread.Post(() =>
        {
            var target = _host.Find(objectName);
            if (target == null)
            {
                _host.Log.LogWarning("device message " + handler + " for " + objectName + ": no such object");
                return;
            }
            target.SendMessage(handler, message ?? "");
        });
    }
}
