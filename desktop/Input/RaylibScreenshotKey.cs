using Raylib_cs;

namespace Keepfall.Desktop.Input;

/// <summary>
/// Keeps F12 from raylib's own screen capture. Raylib looks for an F12 press at the end of every
/// frame (in EndDrawing) and then writes "screenshotNNN.png" into the working folder, numbered from
/// 000 in every run (and Ctrl+F12 records a GIF there): the game takes F12 for the player's
/// screenshots instead. Just before each EndDrawing, raylib's F12 is marked as held (through its
/// automation-event player), so the press raylib would act on never comes; a real press still joins
/// raylib's queue of pressed keys and a release still lets the key up, which is how the window's input
/// device reads F12 while this is on (<see cref="RaylibInputDevice"/>).
/// </summary>
public static class RaylibScreenshotKey
{
    /// <summary>raylib's automation event type that sets a key down (INPUT_KEY_DOWN).</summary>
    private const uint KeyDownEvent = 2;

    /// <summary>Whether F12 has been taken from raylib (from the first frame's end on).</summary>
    public static bool Taken { get; private set; }

    /// <summary>Call on the window's thread right before every <c>Raylib.EndDrawing()</c>.</summary>
    public static unsafe void BeforeEndDrawing()
    {
        var held = new AutomationEvent { Frame = 0, Type = KeyDownEvent };
        held.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(held);
        Taken = true;
    }
}
