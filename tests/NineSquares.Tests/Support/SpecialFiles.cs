using System.Runtime.InteropServices;

namespace NineSquares.Tests.Support;

/// <summary>Puts things that are not regular files where the game expects one.</summary>
public static class SpecialFiles
{
    /// <summary>The kinds a test can put in a file's place.</summary>
    public static readonly string[] Kinds = ["named pipe", "link to /dev/zero", "folder"];

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "named pipe":
                if (LibC.MakeFifo(path, 0x1B6) != 0)
                {
                    throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }
}
