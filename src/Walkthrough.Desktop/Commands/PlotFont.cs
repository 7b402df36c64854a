/*
 * Turns text into calls that set single image pixels, so the caller decides colour, storage and
 * clipping. Draw looks up each character's bitmap and enlarges its pixels to squares of the given
 * scale, while Measure gives the width by the same cell arithmetic, so callers can centre or
 * right-align a label before drawing it. The two agree only as long as both place characters by
 * Advance.
 */
namespace Walkthrough.Desktop.Commands;

/// <summary>
/// A 5 × 7 pixel font for the plot's labels, drawn without any graphics library: lower-case letters, digits and a
/// few signs. A character it lacks is drawn as a gap.
/// </summary>
internal static class PlotFont
{
    /// <summary>Width of a character cell with its spacing, font pixels.</summary>
    public const int Advance = 6;

    /// <summary>Height of a character, font pixels.</summary>
    public const int Height = 7;

    /// <summary>
    /// Each glyph is seven strings from top to bottom, five characters wide, where '#' is ink. Draw
    /// reads all 35 places without a length check, so a shorter row or a missing one would throw as
    /// soon as the character is drawn. Keys must be lower case, because Draw lowers the text before
    /// the lookup. Letters such as g and p have no room below the baseline and fit their tails
    /// inside the seven rows.
    /// </summary>
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['a'] = ["     ", "     ", " ### ", "    #", " ####", "#   #", " ####"],
        ['b'] = ["#    ", "#    ", "# ## ", "##  #", "#   #", "#   #", "#### "],
        ['c'] = ["     ", "     ", " ### ", "#    ", "#    ", "#   #", " ### "],
        ['d'] = ["    #", "    #", " ## #", "#  ##", "#   #", "#   #", " ####"],
        ['e'] = ["     ", "     ", " ### ", "#   #", "#####", "#    ", " ### "],
        ['f'] = ["  ## ", " #  #", " #   ", "###  ", " #   ", " #   ", " #   "],
        ['g'] = ["     ", " ####", "#   #", "#   #", " ####", "    #", " ### "],
        ['h'] = ["#    ", "#    ", "# ## ", "##  #", "#   #", "#   #", "#   #"],
        ['i'] = ["  #  ", "     ", " ##  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['j'] = ["   # ", "     ", "  ## ", "   # ", "   # ", "#  # ", " ##  "],
        ['k'] = ["#    ", "#    ", "#  # ", "# #  ", "##   ", "# #  ", "#  # "],
        ['l'] = [" ##  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['m'] = ["     ", "     ", "## # ", "# # #", "# # #", "#   #", "#   #"],
        ['n'] = ["     ", "     ", "# ## ", "##  #", "#   #", "#   #", "#   #"],
        ['o'] = ["     ", "     ", " ### ", "#   #", "#   #", "#   #", " ### "],
        ['p'] = ["     ", "     ", "#### ", "#   #", "#### ", "#    ", "#    "],
        ['q'] = ["     ", "     ", " ## #", "#  ##", " ####", "    #", "    #"],
        ['r'] = ["     ", "     ", "# ## ", "##  #", "#    ", "#    ", "#    "],
        ['s'] = ["     ", "     ", " ####", "#    ", " ### ", "    #", "#### "],
        ['t'] = [" #   ", " #   ", "###  ", " #   ", " #   ", " #  #", "  ## "],
        ['u'] = ["     ", "     ", "#   #", "#   #", "#   #", "#  ##", " ## #"],
        ['v'] = ["     ", "     ", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['w'] = ["     ", "     ", "#   #", "#   #", "# # #", "# # #", " # # "],
        ['x'] = ["     ", "     ", "#   #", " # # ", "  #  ", " # # ", "#   #"],
        ['y'] = ["     ", "     ", "#   #", "#   #", " ####", "    #", " ### "],
        ['z'] = ["     ", "     ", "#####", "   # ", "  #  ", " #   ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['('] = ["   # ", "  #  ", " #   ", " #   ", " #   ", "  #  ", "   # "],
        [')'] = [" #   ", "  #  ", "   # ", "   # ", "   # ", "  #  ", " #   "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        [':'] = ["     ", " ##  ", " ##  ", "     ", " ##  ", " ##  ", "     "],
        ['/'] = ["     ", "    #", "   # ", "  #  ", " #   ", "#    ", "     "],
    };

    /// <summary>Width of a text in image pixels at <paramref name="scale"/> image pixels per font pixel.</summary>
    public static int Measure(string text, int scale) => text.Length * Advance * scale;

    /// <summary>Calls <paramref name="set"/> for every image pixel of the text, its top-left at (x, y).</summary>
    public static void Draw(string text, int x, int y, int scale, Action<int, int> set)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Upper case is drawn with the lower-case shapes. Skipping an unknown character, such
            // as a space, still leaves its cell empty, because the position comes from the index
            // and not from a running total.
            if (!glyphs.TryGetValue(char.ToLowerInvariant(text[i]), out string[]? rows)) continue;
            // At scale 2 a cell is 12 image pixels wide, so the third character (i = 2) starts 24
            // pixels right of x. The sixth font column is never drawn and separates the letters;
            // Measure counts it after the last character too.
            int left = x + i * Advance * scale;
            for (int r = 0; r < Height; r++)
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != '#') continue;
                    // One font pixel becomes a scale × scale square: at scale 2, column 4 of row 6
                    // covers x offsets 8 and 9 and y offsets 12 and 13. Nothing is clipped here,
                    // so the callback must cope with positions outside its image. A scale of zero
                    // or less draws nothing.
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++) set(left + c * scale + dx, y + r * scale + dy);
                }
        }
    }
}
