using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;

namespace Spinara.Host;

/// <summary>
/// Every key, secret, host and service id is a setting: the JSON file shipped beside the executable, then
/// environment variables prefixed "SPINARA_" ("SPINARA_Save__Password"), then command-line switches
/// ("--Save:Password=…"), later sources winning.
/// </summary>
public static class SettingsLoader
{
    public const string kFileName = "appsettings.json";
    public const string kEnvPrefix = "SPINARA_";

    /// <summary>Throws <see cref="SettingsException"/> when the settings file cannot be read or is not valid JSON.</summary>
    public static IConfiguration Load(string baseDirectory, string[] args, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile(kFileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(kEnvPrefix)
            .AddCommandLine(args);
        if (overrides != null) builder.AddInMemoryCollection(overrides);
        try
        {
            return builder.Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(
                $"the settings file {Path.Combine(baseDirectory, kFileName)} cannot be read: {Cause(ex)}. Fix it, or put back the shipped copy.");
        }
    }

    /// <summary>The innermost reason; a JSON fault with its line and column counted from 1, as editors do.</summary>
    static string Cause(Exception ex)
    {
        while (ex.InnerException != null && ex is not JsonException) ex = ex.InnerException;
        var text = ex.Message.TrimEnd('.');
        if (ex is not JsonException { LineNumber: { } line, BytePositionInLine: { } column }) return text;
        // The reader's own suffix counts from 0 ("LineNumber: 2 | BytePositionInLine: 11.").
        var suffix = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (suffix >= 0) text = text[..suffix].TrimEnd('.');
        return $"{text} (line {line + 1}, column {column + 1})";
    }

    /// <summary>
    /// A whole-number setting, or <paramref name="fallback"/> when it is absent. Any other text throws
    /// <see cref="SettingsException"/> naming the key, where the value came from and what it must be.
    /// </summary>
    public static int GetInt(IConfiguration settings, string key, int fallback)
    {
        var text = settings[key];
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        throw new SettingsException(
            $"setting {key} = \"{text}\" ({Origin(settings, key)}) must be a whole number; correct it, or remove it to use {fallback}.");
    }

    /// <summary>As <see cref="GetInt(IConfiguration, string, int)"/>, and a whole number outside
    /// <paramref name="min"/> to <paramref name="max"/> throws <see cref="SettingsException"/> naming the range.</summary>
    public static int GetInt(IConfiguration settings, string key, int fallback, int min, int max)
    {
        var value = GetInt(settings, key, fallback);
        if (value >= min && value <= max) return value;
        throw new SettingsException(
            $"setting {key} = \"{settings[key]}\" ({Origin(settings, key)}) must be from {min} to {max}; correct it, or remove it to use {fallback}.");
    }

    /// <summary>A true/false setting, or <paramref name="fallback"/> when it is absent; any other text throws
    /// <see cref="SettingsException"/> as <see cref="GetInt"/> does.</summary>
    public static bool GetBool(IConfiguration settings, string key, bool fallback)
    {
        var text = settings[key];
        if (text == null) return fallback;
        if (bool.TryParse(text, out var value)) return value;
        throw new SettingsException(
            $"setting {key} = \"{text}\" ({Origin(settings, key)}) must be true or false; correct it, or remove it to use {(fallback ? "true" : "false")}.");
    }

    /// <summary>Where the winning value of <paramref name="key"/> was read from, in the user's words.</summary>
    static string Origin(IConfiguration settings, string key)
    {
        if (settings is not IConfigurationRoot root) return "from the settings";
        foreach (var provider in root.Providers.Reverse())
        {
            if (!provider.TryGet(key, out _)) continue;
            return provider switch
            {
                JsonConfigurationProvider json => $"in {json.Source.FileProvider?.GetFileInfo(json.Source.Path ?? "").PhysicalPath ?? json.Source.Path}",
                EnvironmentVariablesConfigurationProvider => $"from the environment variable {kEnvPrefix}{key.Replace(":", "__")}",
                CommandLineConfigurationProvider => $"from the switch --{key}",
                _ => "from the settings",
            };
        }
        return "from the settings";
    }

    /// <summary>Settings from memory only (tests, tools).</summary>
    public static IConfiguration FromValues(IReadOnlyDictionary<string, string?> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}

/// <summary>The settings cannot be used; the message is one line for the user: the file or key, and what to do.</summary>
public sealed class SettingsException(string message) : Exception(message);
