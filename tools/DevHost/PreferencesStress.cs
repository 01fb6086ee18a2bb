using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;

namespace DevHost;

/// <summary>
/// DevHost --stress-preferences: saves "appLang" over and over through the real
/// preference file, so a test can kill the process mid-write and check that the file survives.
/// </summary>
internal static class PreferencesStress
{
    public static int Run(int times)
    {
        var log = new ConsoleLog();
        var preferences = new FilePreferences(FilePreferences.DefaultDirectory(), log);
        string[] codes = [.. Catalogues.Load(Path.Combine(DataFolder.Current, "Assets", "Languages"), log).Select(c => c.Label)];

        // The test waits for this line, so its kills land while the file is being written.
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        for (var i = 0; i < times; i++)
        {
            preferences.SetString("appLang", codes[i % codes.Length]);
            preferences.Save();
        }

        Console.Out.WriteLine($"saved {times} times");
        return 0;
    }
}
