using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The advertising configuration: the advert unit identifiers, the test device and whether adverts are on at
/// all. The values below are the shipped ones; the file "ads.json" in the data folder replaces any of them
/// (<c>{"enabled": false}</c> turns the game's adverts off), and then the environment variables
/// KELVO_ADS (on/off), KELVO_AD_INTERSTITIAL_ID, KELVO_AD_REWARDED_ID, KELVO_AD_BANNER_ID and
/// KELVO_AD_TEST_DEVICE. Nothing here is a secret; none of it is written anywhere by the game.
/// </summary>
public sealed record AdSettings
{
    public const string FILE_NAME = "ads.json";

    public bool enabled { get; init; } = true;
    public string interstitialId { get; init; } = "kelvo-local-interstitial";
    public string rewardedVideoId { get; init; } = "kelvo-local-rewarded";
    public string bannerId { get; init; } = "kelvo-local-banner";
    public string testDeviceId { get; init; } = "kelvo-desktop-test-device";
    /// <summary>Seconds the local network takes to load an advert (game frames of unscaled time).</summary>
    public float loadDelay { get; init; } = 1.5f;

    public static AdSettings Defaults { get; } = new();

    /// <summary>The configuration in force: defaults, then the data folder's file, then the environment. Empty values are ignored.</summary>
    public static AdSettings Load()
    {
        var s = Defaults;
        string path = DataPaths.File(FILE_NAME);
        if (File.Exists(path))
        {
            try
            {
                var bytes = AtomicFile.Read(path, out string reason) ?? throw new IOException(reason);
                var f = JsonSerializer.Deserialize(bytes, AdSettingsJson.Default.AdSettingsFile);
                if (f != null)
                    s = s.With(f.enabled, f.interstitialId, f.rewardedVideoId, f.bannerId, f.testDeviceId,
                        f.loadDelay is float d && float.IsFinite(d) && d >= 0f ? d : null);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("advert settings {0} could not be read ({1}); using the shipped ones", path, e.Message);
            }
        }
        var onOff = Environment.GetEnvironmentVariable("KELVO_ADS");
        bool? enabled = onOff?.Trim().ToLowerInvariant() switch
        {
            "off" or "0" or "false" or "no" => false,
            "on" or "1" or "true" or "yes" => true,
            _ => null,
        };
        return s.With(enabled, Environment.GetEnvironmentVariable("KELVO_AD_INTERSTITIAL_ID"),
            Environment.GetEnvironmentVariable("KELVO_AD_REWARDED_ID"), Environment.GetEnvironmentVariable("KELVO_AD_BANNER_ID"),
            Environment.GetEnvironmentVariable("KELVO_AD_TEST_DEVICE"), null);
    }

    AdSettings With(bool? on, string? interstitial, string? rewarded, string? banner, string? device, float? delay) => this with
    {
        enabled = on ?? enabled,
        interstitialId = string.IsNullOrWhiteSpace(interstitial) ? interstitialId : interstitial,
        rewardedVideoId = string.IsNullOrWhiteSpace(rewarded) ? rewardedVideoId : rewarded,
        bannerId = string.IsNullOrWhiteSpace(banner) ? bannerId : banner,
        testDeviceId = string.IsNullOrWhiteSpace(device) ? testDeviceId : device,
        loadDelay = delay ?? loadDelay,
    };
}

/// <summary>The layout of ads.json.</summary>
internal sealed class AdSettingsFile
{
    public bool? enabled { get; set; }
    public string? interstitialId { get; set; }
    public string? rewardedVideoId { get; set; }
    public string? bannerId { get; set; }
    public string? testDeviceId { get; set; }
    public float? loadDelay { get; set; }
}

[JsonSerializable(typeof(AdSettingsFile))]
internal sealed partial class AdSettingsJson : JsonSerializerContext;
