using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.FileProviders;

namespace Walkthrough.Desktop.Hosting;

/// <summary>
/// Checks the settings' values before they are bound to their properties, so a value a setting cannot hold gets the
/// line the command line gives ("WALKTHROUGH_Desktop__Width: 'abc' is not a whole number") naming where it came
/// from: the environment variable, or the settings file and key.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "settings are checked once, at start")]
internal static class SettingValues
{
    /// <summary>The first value in <paramref name="section"/> that <paramref name="type"/>'s settings cannot hold, or null when every one fits.</summary>
    public static string? Problem(IConfigurationRoot config, string section, Type type, string filePath)
    {
        foreach (IConfigurationSection entry in config.GetSection(section).GetChildren())
            if (Setting(config, entry, type, filePath) is { } problem) return problem;
        return null;
    }

    /// <summary>An entry naming a setting of <paramref name="owner"/>: a property anyone may set (a mode's value is set through its name).</summary>
    private static string? Setting(IConfigurationRoot config, IConfigurationSection entry, Type owner, string filePath)
    {
        PropertyInfo? property = owner.GetProperty(entry.Key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        if (property != null && IsSetting(property)) return Value(config, entry, property.PropertyType, filePath);
        string[] names = owner.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(IsSetting).Select(p => p.Name).ToArray();
        string? nearest = OptionSpelling.Closest(entry.Key, names);
        return $"{Source(config, entry, filePath)}: there is no setting '{entry.Key}'{(nearest == null ? "" : $"; did you mean {nearest}?")}";
    }

    private static bool IsSetting(PropertyInfo property) => property.SetMethod is { IsPublic: true };

    /// <summary>An entry holding a value of <paramref name="type"/>: one value, a list, or a group of settings.</summary>
    private static string? Value(IConfigurationRoot config, IConfigurationSection entry, Type type, string filePath)
    {
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        bool nullable = t != type || !t.IsValueType;
        if (t.IsArray)
        {
            foreach (IConfigurationSection item in entry.GetChildren())
            {
                if (NumberText.ReadWholeNumber(item.Key) is not >= 0) return $"{Source(config, item, filePath)}: '{item.Key}' is not a position in the list (0, 1, 2 …)";
                if (Value(config, item, t.GetElementType()!, filePath) is { } problem) return problem;
            }
            return null;
        }
        if (t != typeof(string) && t.IsClass && !typeof(IEnumerable).IsAssignableFrom(t))
        {
            foreach (IConfigurationSection child in entry.GetChildren())
                if (Setting(config, child, t, filePath) is { } problem) return problem;
            return null;
        }
        string? text = entry.Value;
        if (text == null || (text.Length == 0 && nullable)) return null;
        string name = Source(config, entry, filePath);
        if (t == typeof(int)) return NumberText.ReadWholeNumber(text) == null ? NumberText.NotAWholeNumber(name, text) : null;
        if (t == typeof(long)) return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : NumberText.NotAWholeNumber(name, text);
        // A number too large for a float reads as infinity here; the settings' own checks name it with its range.
        if (t == typeof(float)) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? null : NumberText.NotANumber(name, text);
        if (t == typeof(bool)) return bool.TryParse(text, out _) ? null : $"{name}: '{text}' is not true or false";
        return null;
    }

    /// <summary>Where the entry's value comes from: the environment variable that set it, else the file and key.</summary>
    private static string Source(IConfigurationRoot config, IConfigurationSection entry, string filePath)
    {
        // A group of values is named by its first value's source.
        string key = entry.Value != null ? entry.Path : entry.AsEnumerable().FirstOrDefault(kv => kv.Value != null).Key ?? entry.Path;
        foreach (IConfigurationProvider provider in config.Providers.Reverse())
        {
            if (!provider.TryGet(key, out _)) continue;
            if (provider is EnvironmentVariablesConfigurationProvider) return EnvironmentName(key);
            // One of the two settings files: appsettings.json or the user settings file over it.
            if (provider is FileConfigurationProvider { Source: { Path: { } name, FileProvider: PhysicalFileProvider folder } })
                return $"{Path.Combine(folder.Root, name)}, {entry.Path}";
            break;
        }
        return $"{filePath}, {entry.Path}";
    }

    /// <summary>The environment variable, as it is spelt in the environment, that gives the key (or the key's own group).</summary>
    private static string EnvironmentName(string key)
    {
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            string name = (string)variable.Key;
            if (name.StartsWith(SettingsFile.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                && string.Equals(name[SettingsFile.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), key, StringComparison.OrdinalIgnoreCase))
                return name;
        }
        return SettingsFile.EnvironmentPrefix + key.Replace(":", "__", StringComparison.Ordinal);
    }
}
