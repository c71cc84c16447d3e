using Microsoft.Extensions.Configuration;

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

    public static IConfiguration Load(string baseDirectory, string[] args, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile(kFileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(kEnvPrefix)
            .AddCommandLine(args);
        if (overrides != null) builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }

    /// <summary>Settings from memory only (tests, tools).</summary>
    public static IConfiguration FromValues(IReadOnlyDictionary<string, string?> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
