using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trivora.Desktop.Platform;

// The yardstick for the desktop game's start-up and memory: a window of the game's size and flags
// that clears and presents a number of frames and nothing else. It prints when its first frame was
// presented (from process start) and its peak resident memory, the same two figures the game prints.
// Usage: Trivora.EmptyWindow [FRAMES]  (TRIVORA_MSAA=0 turns multisampling off, as in the game)
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 300;

NativeHeap.LimitArenas();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | (Environment.GetEnvironmentVariable("TRIVORA_MSAA") == "0" ? 0 : ConfigFlags.Msaa4xHint);
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Trivora empty window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.SetTargetFPS(0);
double firstFrameMs = 0;
var background = new Color(18, 18, 24, 255);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Raylib.EndDrawing();
    if (i == 0) firstFrameMs = SinceStart();
}
Raylib.CloseWindow();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Empty window: {frames} frames, first frame {firstFrameMs:F0} ms from process start, peak memory {ProcessMemory.PeakResidentBytes() / (1024.0 * 1024.0):F1} MB ({ProcessMemory.Describe()})"));
return 0;

static double SinceStart()
{
    using var p = Process.GetCurrentProcess();
    return (DateTime.Now - p.StartTime).TotalMilliseconds;
}
