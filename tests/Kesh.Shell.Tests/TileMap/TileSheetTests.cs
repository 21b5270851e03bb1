/*
 * Pins down how a TileSheet hands out and frees integer ids for sprites, and how lookups by id or
 * by name answer when a sprite is entered twice or not at all. The first test walks one sheet
 * through adds, removals and a re-add, so its assertions depend on the steps before them. The
 * second covers absent tiles and a null sprite.
 */
using Kesh.Shell.TileMap;

namespace Kesh.Shell.Tests.TileMap;

public sealed class TileSheetTests
{
    [Fact]
    public void Ids_are_the_smallest_free_numbers_and_lookups_answer_in_entry_order()
    {
        var sprites = TileArt.Strip(4, TileArt.Red, TileArt.Green, TileArt.Blue);
        var sheet = new TileSheet { name = "tiles" };
        Assert.Equal([0, 1, 2], sprites.Select(sheet.Add));
        // Id 0 becomes free, while removing the absent 5 does nothing. The next Add therefore
        // takes 0, yet its entry goes to the end, which is why Ids reads 1, 2, 0.
        sheet.Remove(0);
        sheet.Remove(5);
        Assert.Equal([1, 2], sheet.Ids);
        Assert.Equal(0, sheet.Add(sprites[2]));
        Assert.Equal([1, 2, 0], sheet.Ids);
        Assert.Equal([sprites[1].name, sprites[2].name, sprites[2].name], sheet.Names);
        Assert.Equal(3, sheet.Count);

        // The first entry of a name wins.
        Assert.Equal(2, sheet.Lookup(sprites[2].name));
        Assert.Equal(sprites[1].name, sheet.Lookup(1));
        Assert.Null(sheet.Lookup(7));
        Assert.Same(sprites[2], sheet.Get(0));
        Assert.True(sheet.Contains(sprites[1].name));
        Assert.False(sheet.Contains(sprites[0].name));
        Assert.True(sheet.Contains(0));
        Assert.False(sheet.Contains(3));
    }

    [Fact]
    public void Missing_tiles_and_sprites_are_errors_that_name_them()
    {
        var sheet = new TileSheet { name = "tiles" };
        Assert.Contains("id 42", Assert.Throws<KeyNotFoundException>(() => sheet.Get(42)).Message);
        Assert.Contains("\"moss\"", Assert.Throws<KeyNotFoundException>(() => sheet.Lookup("moss")).Message);
        Assert.Equal("sprite", Assert.Throws<ArgumentNullException>(() => sheet.Add(null!)).ParamName);
    }
}
