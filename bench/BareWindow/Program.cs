using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A bare Raylib-cs window: 1280×800, one font, one line of text, asleep until an event arrives.
// With --first-frame it prints the wall clock after the first frame and quits,
// in the same form as the game.
// The game's own font, copied beside this program by its project.
var fontFile = Path.Combine(AppContext.BaseDirectory, "Andika-Regular.ttf");
if (!File.Exists(fontFile))
{
    Console.Error.WriteLine($"BareWindow: {fontFile} not found");
    return 1;
}

var firstFrameOnly = args.Contains("--first-frame");
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(1280, 800, "Bare Window");
RL.SetTargetFPS(60);
var font = RL.LoadFontEx(fontFile, 32, null, 0);
RL.EnableEventWaiting();
var first = true;
while (!RL.WindowShouldClose())
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(190, 227, 255, 255));
    RL.DrawTextEx(font, "A bare window with one font", new Vector2(40, 40), 32, 0, Color.DarkBlue);
    RL.EndDrawing();
    if (first)
    {
        first = false;
        var ns = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100;
        Console.Out.WriteLine("bench first-frame-unix-ns " + ns.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        if (firstFrameOnly)
        {
            break;
        }
    }
}

RL.UnloadFont(font);
RL.CloseWindow();
return 0;
