using System.Globalization;

namespace Kestrel.Desktop.Device;

/// <summary>
/// The machine's battery as the kernel shows it under /sys/class/power_supply, read afresh on every call (a
/// laptop unplugged mid-game must show it). Only a supply of type "Battery" that powers the system counts:
/// a mouse's or a headset's battery has scope "Device" and says nothing of the machine.
/// </summary>
public sealed class PowerSupply
{
    /// <summary>The activity's battery states: discharging and not charging are both 0.</summary>
    public const int Discharging = 0;
    public const int Charging = 1;
    public const int Full = 2;
    public const int Unknown = -1;

    private readonly string _root;

    public PowerSupply(string root) => _root = root;

    /// <summary>The kernel's folder, or the one <c>KESTREL_POWER_SUPPLY</c> names (tests, other machines).</summary>
    public static PowerSupply FromEnvironment()
    {
        string? over = Environment.GetEnvironmentVariable("KESTREL_POWER_SUPPLY");
        return new PowerSupply(string.IsNullOrEmpty(over) ? "/sys/class/power_supply" : over);
    }

    /// <summary>Charge in percent, 0 to 100; 100 when the machine has no battery (it runs on mains), -1 when the
    /// battery's value cannot be read as a number.</summary>
    public int Level()
    {
        string? battery = FindBattery();
        if (battery == null)
            return 100;
        string? text = ReadValue(battery, "capacity");
        if (text == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
            return -1;
        return Math.Clamp(level, 0, 100);
    }

    /// <summary>One of <see cref="Charging"/>, <see cref="Discharging"/>, <see cref="Full"/> or
    /// <see cref="Unknown"/> (also when there is no battery).</summary>
    public int State()
    {
        string? battery = FindBattery();
        if (battery == null)
            return Unknown;
        return ReadValue(battery, "status") switch
        {
            "Charging" => Charging,
            "Discharging" or "Not charging" => Discharging,
            "Full" => Full,
            _ => Unknown,
        };
    }

    private string? FindBattery()
    {
        if (!Directory.Exists(_root))
            return null;
        string[] supplies;
        try
        {
            supplies = Directory.GetFileSystemEntries(_root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Array.Sort(supplies, StringComparer.Ordinal);
        foreach (string supply in supplies)
        {
            if (ReadValue(supply, "type") != "Battery")
                continue;
            if (ReadValue(supply, "scope") == "Device")
                continue;
            return supply;
        }
        return null;
    }

    private static string? ReadValue(string supply, string name)
    {
        try
        {
            string path = Path.Combine(supply, name);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
