namespace Kestrel;

/// <summary>The combined listeners of one event name on the notification bus.</summary>
public delegate void EventListenerDelegate(object?[]? args);
