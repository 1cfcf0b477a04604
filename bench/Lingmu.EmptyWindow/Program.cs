using System.Diagnostics;
using Raylib_cs;

// The game's window opening without the game: hidden until sized, shown, one cleared frame, closed.
// Prints when that frame was drawn, counted from the process start as the game counts its own.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
Raylib.InitWindow(540, 960, "Lingmu empty window");
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.WriteLine($"first frame drawn in {(DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds:0} ms");
Raylib.CloseWindow();
