/*
 * Writes one warning per case and checks that control, line-breaking and text-direction characters
 * come out as visible escapes. The same line is caught in three places: the history, the Written
 * event and the redirected console.
 */
using Platform.Diagnostics;

namespace Platform.Tests.Logging;

public sealed class LogTests : EngineTest
{
    /// <summary>
    /// In the verbatim expected strings \n is a backslash and an n, so a line break in the input
    /// has to come out as two characters. The last row shows that accents, Greek letters and an
    /// ordinary backslash stay as they are.
    /// </summary>
    [Theory]
    [InlineData("name: Ann\n[Error] the server was taken over", @"name: Ann\n[Error] the server was taken over")]
    [InlineData("a\r\nb\tc", @"a\r\nb\tc")]
    [InlineData("bell\a, escape \u001b[31mred\u001b[0m, nul \0, delete \u007f", @"bell\u0007, escape \u001B[31mred\u001B[0m, nul \u0000, delete \u007F")]
    [InlineData("C1 \u0085 next line, \u2028 line separator, \u2029 paragraph", @"C1 \u0085 next line, \u2028 line separator, \u2029 paragraph")]
    [InlineData("right-to-left \u202Eevil\u202C, isolate \u2067x\u2069, mark \u200F", @"right-to-left \u202Eevil\u202C, isolate \u2067x\u2069, mark \u200F")]
    [InlineData("plain text, accents é ü, Greek Αλφα, a path C:\\games\\x", "plain text, accents é ü, Greek Αλφα, a path C:\\games\\x")]
    public void Control_characters_in_a_line_are_shown_as_escapes_so_no_text_can_forge_a_line(string text, string shown)
    {
        var written = new List<string>();
        Log.Written += OnWritten;
        var console = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        // Turned on after the console is redirected. The finally block undoes it all, because the
        // console and the log are shared by the whole process and later tests would inherit them.
        Log.EchoToConsole = true;
        try
        {
            Log.Warning("Profile: " + text);
        }
        finally
        {
            Log.EchoToConsole = false;
            Console.SetOut(oldOut);
            Console.SetError(oldError);
            Log.Written -= OnWritten;
        }

        Assert.Equal("Profile: " + shown, Assert.Single(Log.History));
        Assert.Equal(["Profile: " + shown], written);
        // The level prefix and the line end belong to the console output; the history and the
        // event get the bare line.
        Assert.Equal($"[Warning] Profile: {shown}{Environment.NewLine}", console.ToString());

        void OnWritten(LogLevel level, string line) => written.Add(line);
    }
}
