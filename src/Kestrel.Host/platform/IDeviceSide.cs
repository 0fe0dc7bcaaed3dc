using System.Globalization;

namespace Kestrel;

/// <summary>
/// The one door to the device: the application's activity. A call names an activity method and passes texts,
/// numbers and byte arrays; its result (if the method has one) comes back at once. Answers that come later are
/// messages the device side addresses to a scene object by name (handler name and one text), delivered on the
/// main thread through the <see cref="DeviceMessages"/> the host attaches. Calls are made on the main thread.
/// </summary>
public interface IDeviceSide
{
    /// <summary>Calls the activity method <paramref name="method"/>; its result as the activity gave it, null for none.</summary>
    object? Call(string method, params object?[] args);

    /// <summary>Where later answers go; the host attaches it once, when it assembles the stage.</summary>
    void Attach(DeviceMessages messages);
}

/// <summary>Typed results of activity calls, as the activity's Java signatures give them.</summary>
public static class DeviceSideCalls
{
    /// <summary>The result of <paramref name="method"/> as <typeparamref name="T"/> (text, whole or decimal number,
    /// flag, bytes); the type's default when the activity answered nothing.</summary>
    public static T? Call<T>(this IDeviceSide device, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(device);
        object? result = device.Call(method, args);
        return result switch
        {
            null => default,
            T typed => typed,
            IConvertible c => (T)c.ToType(Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture),
            _ => throw new InvalidCastException($"the device side answered {method} with a {result.GetType().Name}, not a {typeof(T).Name}"),
        };
    }
}
