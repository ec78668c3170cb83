using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>
/// Keeps a click whose press and release both arrive between two frames. Raylib keeps only the left
/// button's state at the end of its event poll, so such a click (a quick tap on a touchpad, a tool's
/// synthetic click) reads as "up" in both frames and is lost. GLFW, under raylib, has "sticky" mouse
/// buttons: with them on, a release leaves the window's button byte at "stuck" until someone reads it,
/// and raylib never does. We switch them on and read the byte ourselves: stuck while the button is up
/// and was up a frame ago means a press and a release came in between.
///
/// GLFW does not export its functions from raylib's library, so the flag and the byte are reached in
/// GLFW's window record, which <see cref="Raylib.GetWindowHandle"/> returns on Linux. The record's
/// place for them is found from what the window was given (its minimum size and title) and checked
/// before anything is written; where it cannot be found (another platform or library version) clicks
/// work as before, and the log says so once.
/// </summary>
internal sealed unsafe class ClickLatch
{
    private const int Stuck = 3;            // GLFW's _GLFW_STICK
    private const int CursorNormal = 0x00034001;
    private const int DontCare = -1;
    private const int SearchBytes = 192;

    private readonly byte* leftButton;

    private ClickLatch(byte* leftButton) => this.leftButton = leftButton;

    /// <summary>Switches the window's sticky buttons on; null where the window's record is not as expected.</summary>
    public static ClickLatch? Install(int minWidth, int minHeight, string title)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
        {
            Log.Info("A click pressed and released within one frame is read as the window reports it (no click latch on this platform).");
            return null;
        }
        var window = (byte*)Raylib.GetWindowHandle();
        if (window == null)
        {
            return null;
        }
        // minwidth, minheight, maxwidth, maxheight, numer, denom; the title's pointer just before them.
        for (var at = 16; at + 48 <= SearchBytes; at += 4)
        {
            var ints = (int*)(window + at);
            if (ints[0] != minWidth || ints[1] != minHeight || ints[2] != DontCare || ints[3] != DontCare
                || ints[4] != DontCare || ints[5] != DontCare || at % 8 != 0)
            {
                continue;
            }
            var titlePointer = *(sbyte**)(window + at - 8);
            if (titlePointer == null || new string(titlePointer) != title)
            {
                continue;
            }
            // stickyKeys, stickyMouseButtons, lockKeyMods, [disableMouseButtonLimit], cursorMode, mouseButtons[].
            var flags = ints + 6;
            var cursorModeIndex = flags[3] == CursorNormal ? 3 : flags[4] == CursorNormal ? 4 : -1;
            if (cursorModeIndex < 0 || flags[1] != 0)
            {
                break;
            }
            flags[1] = 1;
            return new ClickLatch((byte*)(flags + cursorModeIndex + 1));
        }
        Log.Info("A click pressed and released within one frame is read as the window reports it (the window's record was not recognised).");
        return null;
    }

    /// <summary>True once for each release the window has seen since the last call.</summary>
    public bool TakeRelease()
    {
        if (*leftButton != Stuck)
        {
            return false;
        }
        *leftButton = 0;
        return true;
    }
}
