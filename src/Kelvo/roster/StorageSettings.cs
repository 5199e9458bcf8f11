using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// How the coin store is locked: the password and salt its key is derived from. The values below are the
/// shipped configuration; a build or an installation can replace them with the file "storage.json" in the
/// data folder ({"coinPassword": "…", "coinSalt": "…"}) and then with the environment variables
/// KELVO_COIN_PASSWORD and KELVO_COIN_SALT. A balance written under one pair reads back only under the same pair.
/// </summary>
public sealed record StorageSettings
{
    public const string FILE_NAME = "storage.json";
    public const string PASSWORD_VARIABLE = "KELVO_COIN_PASSWORD";
    public const string SALT_VARIABLE = "KELVO_COIN_SALT";
    public const string DEFAULT_PASSWORD = "KeepItMild";
    public const string DEFAULT_SALT = "HookShotFloaterLeap";

    public string coinPassword { get; init; } = DEFAULT_PASSWORD;
    public string coinSalt { get; init; } = DEFAULT_SALT;

    /// <summary>The shipped configuration.</summary>
    public static StorageSettings Defaults { get; } = new();

    /// <summary>The configuration in force: defaults, then the data folder's file, then the environment. Empty values are ignored.</summary>
    public static StorageSettings Load()
    {
        var s = Defaults;
        string? path = DataPaths.TryFile(FILE_NAME); // null: no data folder (reported once)
        if (path != null && FileProbe.Of(path).Exists)
        {
            try
            {
                var bytes = AtomicFile.Read(path, out string reason) ?? throw new IOException(reason);
                var file = JsonSerializer.Deserialize(bytes, StorageSettingsJson.Default.StorageSettingsFile);
                if (file != null) s = s.With(file.coinPassword, file.coinSalt);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("storage settings {0} could not be read ({1}); using the shipped ones", path, e.Message);
            }
        }
        return s.With(Environment.GetEnvironmentVariable(PASSWORD_VARIABLE), Environment.GetEnvironmentVariable(SALT_VARIABLE));
    }

    StorageSettings With(string? password, string? salt) => this with
    {
        coinPassword = string.IsNullOrEmpty(password) ? coinPassword : password,
        coinSalt = string.IsNullOrEmpty(salt) ? coinSalt : salt,
    };

    // Keep the secret out of logs and debugger views.
    public override string ToString() => "StorageSettings { coinPassword = ***, coinSalt = *** }";
}

/// <summary>The layout of storage.json.</summary>
internal sealed class StorageSettingsFile
{
    public string? coinPassword { get; set; }
    public string? coinSalt { get; set; }
}

[JsonSerializable(typeof(StorageSettingsFile))]
internal sealed partial class StorageSettingsJson : JsonSerializerContext;
