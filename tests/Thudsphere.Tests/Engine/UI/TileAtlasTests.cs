using Thudsphere.Engine.UI;

namespace Thudsphere.Tests.Engine.UI;

/// <summary>Touched tiles of a screen packed into a few rectangles of a small picture.</summary>
public sealed class TileAtlasTests
{
    private static (bool[] Tiles, int Columns, int Rows) Grid(string rows)
    {
        var lines = rows.Split('/');
        var tiles = new bool[lines.Length * lines[0].Length];
        for (int r = 0; r < lines.Length; r++)
            for (int c = 0; c < lines[r].Length; c++) tiles[r * lines[0].Length + c] = lines[r][c] == '#';
        return (tiles, lines[0].Length, lines.Length);
    }

    [Theory]
    // edges of a match's screen: columns of portraits, a counter and buttons at the top, a stick at the bottom
    [InlineData("##..####..##/##........##/##........##/##........##/...###.....#/...###....../...###......", 8 * 12)]
    // two groups whose boxes cross: each tile must come from its own group's rectangle
    [InlineData("###....#/#......#/#...####/#......./#.......", 5 * 8)]
    // more groups than rectangles: neighbours are joined
    [InlineData("#.#.#.#.#/........./#.#.#.#.#/........./#.#.#.#.#", 5 * 9)]
    [InlineData("#", 1)]
    public void Every_touched_tile_is_drawn_from_a_rectangle_holding_it_and_rectangles_never_overlap(string rows, int screenArea)
    {
        var (tiles, columns, height) = Grid(rows);
        var atlas = new TileAtlas();
        atlas.Pack(tiles, columns, height);

        Assert.InRange(atlas.Count, 1, TileAtlas.MaxRects);
        for (int r = 0; r < height; r++)
            for (int c = 0; c < columns; c++)
            {
                int rect = atlas.RectOf(c, r);
                if (!tiles[r * columns + c])
                {
                    Assert.Equal(-1, rect);
                    continue;
                }
                var (c0, r0, c1, r1, _, _) = atlas.Rect(rect);
                Assert.InRange(c, c0, c1);
                Assert.InRange(r, r0, r1);
            }
        var used = new bool[atlas.Width * atlas.Height];
        for (int i = 0; i < atlas.Count; i++)
        {
            var (c0, r0, c1, r1, atC, atR) = atlas.Rect(i);
            for (int r = 0; r <= r1 - r0; r++)
                for (int c = 0; c <= c1 - c0; c++)
                {
                    Assert.InRange(atC + c, 0, atlas.Width - 1);
                    Assert.InRange(atR + r, 0, atlas.Height - 1);
                    Assert.False(used[(atR + r) * atlas.Width + atC + c]);
                    used[(atR + r) * atlas.Width + atC + c] = true;
                }
        }
        Assert.True(atlas.Width * atlas.Height <= screenArea);
    }

    [Fact]
    public void The_edges_of_a_screen_pack_into_much_less_than_the_screen()
    {
        var (tiles, columns, rows) = Grid("##..####..##/##........##/##........##/##........##/...###.....#/...###....../...###......");
        var atlas = new TileAtlas();
        atlas.Pack(tiles, columns, rows);
        Assert.True(atlas.Width * atlas.Height <= columns * rows / 2, $"{atlas.Width} x {atlas.Height}");
    }
}
