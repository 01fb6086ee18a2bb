using NineSquares.Platform.Ui;

namespace NineSquares.Tests.Support;

/// <summary>Every path a run's resources were asked for, found or not, read from their caches.</summary>
public static class ResourceRequests
{
    public static string[] Pictures(Resources resources) => Sorted(resources.RequestedPictures);

    public static string[] Clips(Resources resources) => Sorted(resources.RequestedClips);

    private static string[] Sorted(IEnumerable<string> paths) => paths.Order(StringComparer.Ordinal).ToArray();
}
