using Raylib_cs;

// The floor for the game's start-up figure: a bare Raylib-cs program that opens a window of the
// game's size, draws one frame with a line of text, says so on standard output and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame");
Raylib.CloseWindow();
return 0;
