using Raylib_cs;

namespace Walkthrough.Desktop.Overlays;

/// <summary>The help overlay (F1): every control of the window, one line each.</summary>
public sealed class HelpOverlay
{
    private readonly NativeText title = new("Controls (F1 closes this)");
    private readonly NativeText[] lines;

    /// <param name="walkKey">Key name held to walk in place with the simulated phone.</param>
    /// <param name="gyroKey">Key name that toggles the simulated phone's gyroscope.</param>
    public HelpOverlay(string walkKey, string gyroKey) =>
        lines = Array.ConvertAll(Lines(walkKey, gyroKey), t => new NativeText(t));

    /// <summary>The help's lines, with the configured walk-in-place and gyroscope keys filled in.</summary>
    public static string[] Lines(string walkKey, string gyroKey) =>
        new[]
        {
            "Hold the left mouse button and drag: look around (the cursor is captured meanwhile)",
            "Arrow keys: move the camera rig; mouse wheel: move it up and forward",
            "W A S D / left stick: walk (where the scene lets you)",
            "Left click: the panel or button under the mouse; left Ctrl, gamepad A: Fire1 (what the reticle is on)",
            "Space, gamepad Y: Jump",
            "E: open or close the door you aim at (rooms)",
            "1 to 6: choose the walking rig; up arrow: one step (walking)",
            "Gaze: hold the ring on a target until it fills to select it",
            "Simulated phone (the default; --tracking mouse turns it off):",
            "   hold the right mouse button and drag: turn and tilt the phone (the head follows)",
            $"   hold {walkKey.ToUpperInvariant()}: walk in place",
            $"   {gyroKey.ToUpperInvariant()}: phone has / has no gyroscope",
            "F1: this help     F2: live plot of the upward acceleration",
            "F3: debug lines and rays     backquote (`): log overlay",
            "F12: screenshot (PNG in the working folder)",
            "Esc, gamepad back: back to the menu; in the menu or start scene, quit (an advert closes first)",
            "E: open or close a door you aim at; up arrow: one step by hand",
            "Display modes: --display plain | split | cardboard (see --help)",
        };

    public bool Visible { get; set; }

    public void Draw(int screenWidth, int screenHeight)
    {
        if (!Visible) return;
        const int size = 20, step = 26;
        int width = 0;
        foreach (NativeText l in lines) width = Math.Max(width, l.Measure(size));
        int boxW = width + 40, boxH = (lines.Length + 1) * step + 40;
        int x = Math.Max(0, (screenWidth - boxW) / 2), y = Math.Max(0, (screenHeight - boxH) / 2);
        Raylib.DrawRectangle(x, y, boxW, boxH, new Raylib_cs.Color(10, 14, 24, 215));
        Raylib.DrawRectangleLines(x, y, boxW, boxH, new Raylib_cs.Color(120, 160, 220, 255));
        title.Draw(x + 20, y + 16, size, new Raylib_cs.Color(140, 200, 255, 255));
        for (int i = 0; i < lines.Length; i++) lines[i].Draw(x + 20, y + 16 + (i + 1) * step, size, Raylib_cs.Color.RayWhite);
    }
}
