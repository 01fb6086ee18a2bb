/*
 * Plays the game on a damaged copy of its assets. Each case copies the built assets to a temporary
 * folder, deletes all or half of Resources there, and boots the game on what is left. Thirty
 * puzzles are then played through the buttons, so that a missing picture or clip has many chances
 * to stop the game.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The game with its resources gone, wholly or some of them: it still plays, silently, with empty pictures.</summary>
public sealed class FaultTests
{
    public static TheoryData<string> Damage => ["whole folder missing", "every other file missing"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void Missing_resources_leave_a_silent_game_with_empty_pictures_that_still_plays(string damage)
    {
        var assets = Directory.CreateTempSubdirectory("ns-assets-").FullName;
        try
        {
            CopyTree(TestGame.BuiltAssets, assets);
            var resources = Path.Combine(assets, "Resources");
            // Ordinal order makes the choice of deleted files independent of the order the file
            // system lists them in. The even positions go: of five files, the first, third and
            // fifth.
            var files = Directory.GetFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
            if (damage == "whole folder missing")
            {
                Directory.Delete(resources, recursive: true);
            }
            else
            {
                foreach (var f in files.Where((_, i) => i % 2 == 0))
                {
                    File.Delete(f);
                }
            }

            var game = TestGame.Boot(seed: 5, assets: assets);
            game.Press(Languages.Button("ru"));
            game.Press("buttonStart");
            for (var puzzle = 0; puzzle < 30; puzzle++)
            {
                // Checked before each round, so it covers the puzzle made by Start as well as
                // those made by Next.
                Assert.Equal(9, game.Main.playgroundAnswer!.Length);
                game.Press("buttonVoice");
                game.Press("button4");
                game.Press("button4");
                game.Advance(0.4);
                game.AnswerRight();
                game.Advance(0.2);
                game.Press("buttonNext");
            }

            Assert.InRange(game.Main.playgroundLessonsCount, 0, Lessons.Count);
            // With half the files left, some pictures and clips may still load, so silence and
            // empty pictures are certain only here.
            if (damage == "whole folder missing")
            {
                Assert.All(Enumerable.Range(0, 9), k => Assert.Null(game.Find<Picture>($"Image{k}").Image));
                Assert.Equal(0, game.Voice.PlayCount);
                Assert.Equal(0, game.Ui.PlayCount);
            }
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
