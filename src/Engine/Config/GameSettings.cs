using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Config;

/// <summary>
/// Build settings (ad unit ids, SDK keys, the event-server address): content/settings.json, overridden
/// by settings.json in the data folder, overridden by environment variables with the program's prefix (Section__Key).
/// A settings file that does not parse is logged and skipped; the game runs on the other layers.
/// Every value whose key ends in "Key" or "Secret" (any case) is registered with <see cref="Log.RegisterSecret"/>.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";
    /// <summary>Largest settings file read (the shipped one is some 7 KB).</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly System.Text.UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The settings of this run; empty until <see cref="Load"/> (tests may set their own).</summary>
    public static IConfiguration current { get => slot.value; set => slot.value = value; }

    static readonly WorldState<IConfiguration> slot = new(() => new ConfigurationBuilder().Build());

    /// <summary>Loads the layers; with no <paramref name="environmentPrefix"/> the environment is not read.</summary>
    public static IConfiguration Load(string contentDir, string? dataDir, string? environmentPrefix = null)
    {
        var builder = new ConfigurationBuilder();
        AddFileLayer(builder, Path.Combine(contentDir, FileName), required: true);
        if (!string.IsNullOrEmpty(dataDir)) AddFileLayer(builder, Path.Combine(dataDir, FileName), required: false);
        if (!string.IsNullOrEmpty(environmentPrefix)) builder.AddEnvironmentVariables(environmentPrefix);
        var config = builder.Build();
        RegisterSecrets(config);
        current = config;
        return config;
    }

    static void AddFileLayer(ConfigurationBuilder builder, string file, bool required)
    {
        if (!File.Exists(file))
        {
            if (required) Log.Error($"settings file {file} is missing; using defaults");
            return;
        }
        try
        {
            // Parse the layer on its own first, so a broken file drops out alone instead of failing the whole build.
            byte[] bytes = Storage.FileCheck.ReadAllBytes(file, MaxFileBytes);
            // The JSON reader would quietly swap bytes that are not UTF-8 for U+FFFD: such a file is malformed too.
            _ = strictUtf8.GetCharCount(bytes);
            var layer = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
            builder.AddConfiguration(layer);
        }
        // Text that is not UTF-8, or a string holding half a UTF-16 pair, fails as a decoder or reader error.
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException
                                      or System.Text.DecoderFallbackException or InvalidOperationException)
        {
            Log.Error($"settings file {file} is malformed and was skipped: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read settings file {file}, skipped: {e.Message}");
        }
    }

    static void RegisterSecrets(IConfiguration config)
    {
        foreach (var (key, value) in config.AsEnumerable())
        {
            if (value == null) continue;
            string last = key[(key.LastIndexOf(':') + 1)..];
            if (last.EndsWith("Key", StringComparison.OrdinalIgnoreCase) || last.EndsWith("Secret", StringComparison.OrdinalIgnoreCase))
                Log.RegisterSecret(value);
        }
    }
}
