namespace NineSquares.Tests.Support;

/// <summary>
/// The outside tools a test runs. On a developer's machine a missing tool makes the check that needs it
/// step aside; under CI (CI=true), which installs every one of them, it is a failure that names the tool.
/// </summary>
public static class Tools
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The tool's path on PATH; null when it is missing outside CI; throws when it is missing under CI.</summary>
    public static string? Find(string tool)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool))
            .FirstOrDefault(File.Exists);
        return path ?? (InCi ? throw new InvalidOperationException($"{tool} is not installed; CI installs it (.ci/run)") : null);
    }
}
