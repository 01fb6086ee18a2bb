using System.Text.Json;

namespace NineSquares.Platform.Services;

/// <summary>
/// Settings a distributor may change in appsettings.json beside the program. A missing or damaged
/// file gives the built-in values and one log line.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "appsettings.json";

    /// <summary>The privacy-policy address: an http(s) address, or the game's own page (the default).</summary>
    public string PrivacyPolicyUrl { get; init; } = "privacy.html";

    /// <summary>A TrueType font to use instead of the one found on the system.</summary>
    public string? FontFile { get; init; }

    public static AppSettings Load(string directory, ILog log)
    {
        var file = Path.Combine(directory, FileName);
        if (!File.Exists(file))
        {
            return new AppSettings();
        }

        try
        {
            using var doc = JsonText.Parse(BoundedFile.Read(file, BoundedFile.SettingsBytes));
            var root = doc.RootElement;
            var settings = new AppSettings();
            if (root.TryGetProperty("privacyPolicyUrl", out var url) && url.ValueKind == JsonValueKind.String)
            {
                settings = new AppSettings { PrivacyPolicyUrl = url.GetString()! };
            }

            if (root.TryGetProperty("fontFile", out var font) && font.ValueKind == JsonValueKind.String)
            {
                settings = new AppSettings { PrivacyPolicyUrl = settings.PrivacyPolicyUrl, FontFile = font.GetString() };
            }

            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"Settings file {file} could not be read ({(e is JsonException j ? JsonProblem.Describe(j) : e.Message)}); using the built-in settings.");
            return new AppSettings();
        }
    }
}
