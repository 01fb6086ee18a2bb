using System.Collections;
using System.Reflection;
using NineSquares.Platform.Services;

namespace NineSquares.Tests.Support;

/// <summary>Every path a run's resources were asked for, found or not, read from their caches.</summary>
public static class ResourceRequests
{
    public static string[] Pictures(Resources resources) => Keys(resources, "_sprites");

    public static string[] Clips(Resources resources) => Keys(resources, "_clips");

    private static string[] Keys(Resources resources, string cache)
    {
        var field = typeof(Resources).GetField(cache, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"Resources has no cache field {cache}");
        var keys = (IEnumerable)field.FieldType.GetProperty("Keys")!.GetValue(field.GetValue(resources))!;
        return keys.Cast<string>().Order(StringComparer.Ordinal).ToArray();
    }
}
