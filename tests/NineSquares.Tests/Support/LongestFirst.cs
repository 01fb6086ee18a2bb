using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("NineSquares.Tests.Support.LongestFirst", "NineSquares.Tests")]

namespace NineSquares.Tests.Support;

/// <summary>
/// Starts the test classes that take longest first, so the run ends with short ones filling the cores
/// rather than with one long class started last: the package classes (they also start the package
/// builds), then the real-window classes, then the rest, each group by name.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Rank(ITestCollection collection)
    {
        // A class's own collection is named after it ("Test collection for NineSquares.Tests.PackageTests").
        var name = collection.DisplayName.Split(' ').Last();
        var category = collection.TestAssembly.Assembly.GetType(name)?.GetCustomAttributes(typeof(TraitAttribute))
            .Select(t => t.GetConstructorArguments().Cast<string>().ToArray())
            .FirstOrDefault(t => t[0] == "Category")?[1];
        return category switch
        {
            "Package" => 0,
            "Window" => 1,
            _ => 2,
        };
    }
}
