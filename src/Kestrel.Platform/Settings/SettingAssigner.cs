/*
 * Reaches settings by reflection, so a new public property in a settings class becomes a
 * command-line name as soon as IsLeaf knows its type. Names lists what can be set by recursing
 * through the property types with Collect, while Assign follows one dotted path through the live
 * objects with Settable and hands the text to Parse. Both treat route faults as a separate branch,
 * because a route is picked by an indexer key and not by a property. The two walks share IsLeaf
 * and Secret and must keep agreeing, or the usage text would offer names that Assign refuses.
 */
using System.Globalization;
using System.Reflection;
using Kestrel.Platform.Faults;

namespace Kestrel.Platform.Settings;

/// <summary>
/// Sets a setting from its dotted name and a text ("Config.Shield=true", "LoginData.AppVersion=3",
/// "Faults.res.FailNext=2"), as the command line gives them.
/// </summary>
public static class SettingAssigner
{
    // Keys come from the deployment file only: on a command line they would show in every process list.
    private static readonly HashSet<string> Secret = new(StringComparer.Ordinal) { "SigningKey", "PayKey", "WeChatAppSecret" };

    /// <summary>Every name <see cref="Assign"/> takes, for usage messages.</summary>
    public static IReadOnlyList<string> Names()
    {
        var names = new List<string>();
        Collect(typeof(PlatformSettings), "", names);
        foreach (string route in PlatformRoutes.All.Order(StringComparer.Ordinal))
        {
            Collect(typeof(RouteFaults), $"Faults.{route}.", names);
        }
        return names;
    }

    /// <summary>Applies "NAME=VALUE"; an unknown name or a value of the wrong kind throws <see cref="ArgumentException"/>.</summary>
    public static void Assign(PlatformSettings settings, string assignment)
    {
        int eq = assignment.IndexOf('=');
        // The first '=' splits, so a value may hold more of them: "Pay.Msg=a=b" sets Msg to "a=b".
        // Position 0 would mean an empty name.
        if (eq <= 0)
        {
            throw new ArgumentException($"'{assignment}' is not NAME=VALUE");
        }
        string name = assignment[..eq], value = assignment[(eq + 1)..];
        string[] parts = name.Split('.');
        object target = settings;
        int i = 0;
        if (parts.Length == 3 && parts[0] == "Faults")
        {
            if (!PlatformRoutes.All.Contains(parts[1]))
            {
                throw Unknown(name);
            }
            target = settings.Faults[parts[1]];
            // With three parts the loop below runs while i < 2, so starting at 2 skips it and
            // leaves only the last part to resolve on the route's faults.
            i = 2;
        }
        for (; i < parts.Length - 1; i++)
        {
            var nested = Settable(target.GetType(), parts[i]);
            if (nested == null || IsLeaf(nested.PropertyType))
            {
                throw Unknown(name);
            }
            target = nested.GetValue(target) ?? throw Unknown(name);
        }
        var property = Settable(target.GetType(), parts[^1]);
        // A secret gets the same error as a misspelt name, and the list in that error omits it
        // too. The check needs only one-part names because the secrets sit directly on
        // PlatformSettings.
        if (property == null || !IsLeaf(property.PropertyType) || (parts.Length == 1 && Secret.Contains(name)))
        {
            throw Unknown(name);
        }
        property.SetValue(target, Parse(name, value, property.PropertyType));
    }

    private static ArgumentException Unknown(string name) =>
        new($"unknown setting '{name}'; known settings: {string.Join(", ", Names())}");

    private static PropertyInfo? Settable(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // A nested object may lack a setter, since it is only walked through; a leaf needs one
        // because SetValue is called on it.
        return p is { CanRead: true } && (p.CanWrite || !IsLeaf(p.PropertyType)) ? p : null;
    }

    private static void Collect(Type type, string prefix, List<string> names)
    {
        // Reflection promises no order, so sorting by metadata token keeps the list stable.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            if (IsLeaf(p.PropertyType) && p.CanWrite && !(prefix.Length == 0 && Secret.Contains(p.Name)))
            {
                names.Add(prefix + p.Name);
            }
            else if (p.PropertyType.Namespace == typeof(PlatformSettings).Namespace && p.PropertyType.IsClass)
            {
                Collect(p.PropertyType, prefix + p.Name + ".", names);
            }
        }
    }

    /// <summary>
    /// A type added here also needs an arm in Parse and, unless it reads as a whole number, a text
    /// in Kind.
    /// </summary>
    private static bool IsLeaf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(TimeSpan)
            || t == typeof(List<string>);
    }

    private static object? Parse(string name, string value, Type type)
    {
        var inner = Nullable.GetUnderlyingType(type);
        // An empty value clears a nullable value type such as int?. A string? is plain string to
        // reflection, so it gets the empty text instead.
        if (inner != null && value.Length == 0)
        {
            return null;
        }
        var t = inner ?? type;
        var inv = CultureInfo.InvariantCulture;
        // Null marks text that does not fit the type. Parsing ignores the machine's culture: "1.5"
        // is one and a half seconds everywhere, and "a, ,b" becomes a list of a and b.
        object? parsed = t switch
        {
            _ when t == typeof(string) => value,
            _ when t == typeof(bool) => value switch { "true" => true, "false" => false, _ => null },
            _ when t == typeof(int) => int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out int i) ? i : null,
            _ when t == typeof(long) => long.TryParse(value, NumberStyles.AllowLeadingSign, inv, out long l) ? l : null,
            _ when t == typeof(TimeSpan) => double.TryParse(value, NumberStyles.Float, inv, out double s) && s >= 0 ? TimeSpan.FromSeconds(s) : null,
            _ when t == typeof(List<string>) => value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList(),
            _ => null,
        };
        return parsed ?? throw new ArgumentException($"setting '{name}' takes {Kind(t)}, not '{value}'");
    }

    private static string Kind(Type t) =>
        t == typeof(bool) ? "true or false" : t == typeof(TimeSpan) ? "seconds" : t == typeof(List<string>) ? "a comma-separated list" : "a whole number";
}
