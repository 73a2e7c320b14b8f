using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>
/// A sign board beside the track whose words are spelt out in blocks (a 5 x 7 letter grid, each letter a
/// few flat rectangles facing the camera), so it reads in the world as the rider passes: "LEAN BACK IN
/// THE AIR" before a first jump. It stands behind the track, never between the camera and the rider.
/// </summary>
internal static class Sign
{
    /// <summary>Letters are this many cells wide and tall; a cell of space between letters and lines.</summary>
    private const int Cols = 5, Rows = 7;

    /// <summary>The letters a sign can spell: each is seven rows of five cells, "#" lit.</summary>
    private static readonly Dictionary<char, string[]> Font = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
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
        ['!'] = ["  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  "],
        ['?'] = [" ### ", "#   #", "    #", "   # ", "  #  ", "     ", "  #  "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [','] = ["     ", "     ", "     ", "     ", "     ", "  #  ", " #   "],
        ['\''] = ["  #  ", "  #  ", " #   ", "     ", "     ", "     ", "     "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        [':'] = ["     ", "  #  ", "  #  ", "     ", "  #  ", "  #  ", "     "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['>'] = ["#    ", " #   ", "  #  ", "   # ", "  #  ", " #   ", "#    "],
        ['<'] = ["    #", "   # ", "  #  ", " #   ", "  #  ", "   # ", "    #"],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    public static bool CanSpell(char c) => Font.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>A letter's lit cells as a few rectangles (column, row, width, height): each run of a row, taken down the rows below that have the same run.</summary>
    public static List<(int Col, int Row, int W, int H)> Blocks(string[] glyph)
    {
        var used = new bool[Rows, Cols];
        var blocks = new List<(int, int, int, int)>();
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < Cols; col++)
            {
                if (glyph[row][col] != '#' || used[row, col]) continue;
                int end = col;
                while (end + 1 < Cols && glyph[row][end + 1] == '#' && !used[row, end + 1]) end++;
                int down = row;
                while (down + 1 < Rows && Enumerable.Range(col, end - col + 1).All(c => glyph[down + 1][c] == '#' && !used[down + 1, c])
                       && (col == 0 || glyph[down + 1][col - 1] != '#') && (end == Cols - 1 || glyph[down + 1][end + 1] != '#'))
                    down++;
                for (int r = row; r <= down; r++)
                    for (int c = col; c <= end; c++) used[r, c] = true;
                blocks.Add((col, row, end - col + 1, down - row + 1));
                col = end;
            }
        }
        return blocks;
    }

    /// <summary>
    /// The sign a description asks for: "text" (lines parted by "|"), "x" (its middle), "z" (3.4, behind
    /// the track), "y" (the board's foot, 1 m above the ground), "size" (letter height, 0.3 m),
    /// "color" (the board), "ink" (the letters).
    /// </summary>
    public static IEnumerable<JsonObject> Build(LevelContext ctx, PieceSpec s)
    {
        var lines = s.Str("text").ToUpperInvariant().Split('|').Select(l => l.Trim()).ToArray();
        foreach (var line in lines)
            foreach (char c in line)
                if (!Font.ContainsKey(c)) throw new LevelException(s.Spot + ": a sign cannot spell '" + c + "' (letters, digits, space and ! ? . , ' - : / + < >)");
        float x = s.Num("x"), z = s.Num("z", 3.4f), size = s.Num("size", 0.3f);
        if (z < 2.2f) throw new LevelException(s.Spot + ": a sign at z " + LevelDescription.F(z) + " would stand on the track or in front of the rider (2.2 at least)");
        float ground = ctx.Ground(x);
        float cell = size / Rows;
        int widest = lines.Max(l => l.Length);
        float textW = (widest * (Cols + 1) - 1) * cell, textH = (lines.Length * (Rows + 2) - 2) * cell;
        float boardW = textW + 4 * cell, boardH = textH + 4 * cell;
        float foot = s.Num("y", ground + 1.0f);
        string ink = s.Str("ink", "#FFFFFF");
        var parts = new List<JsonObject>
        {
            Prop("Board", "box", s.Str("color", "#1D3557"), V(0, boardH / 2, 0), V(boardW, boardH, 0.08)),
            Prop("Frame", "box", "#F8F9FA", V(0, boardH / 2, 0.02), V(boardW + 2 * cell, boardH + 2 * cell, 0.06)),
            Prop("PostL", "cylinder", "#6C757D", V(-boardW / 2 + 0.2f, -(foot - ground) / 2, 0.06), V(0.1, (foot - ground) / 2, 0.1)),
            Prop("PostR", "cylinder", "#6C757D", V(boardW / 2 - 0.2f, -(foot - ground) / 2, 0.06), V(0.1, (foot - ground) / 2, 0.1)),
        };
        int n = 0;
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float left = -(line.Length * (Cols + 1) - 1) * cell / 2;
            float top = boardH - 2 * cell - li * (Rows + 2) * cell;
            for (int ci = 0; ci < line.Length; ci++)
            {
                foreach (var (col, row, w, h) in Blocks(Font[line[ci]]))
                {
                    float cx = left + (ci * (Cols + 1) + col + w / 2f) * cell;
                    float cy = top - (row + h / 2f) * cell;
                    // a flat face toward the camera: two triangles a block
                    parts.Add(Prop("Ink" + (++n), "plane", ink, V(cx, cy, -0.045), V(w * cell / 10, 1, h * cell / 10), V(-90, 0, 0)));
                }
            }
        }
        yield return O(ctx.Unique(s.Str("name", "Sign")), V(x, foot, z), children: parts.ToArray());
    }
}
