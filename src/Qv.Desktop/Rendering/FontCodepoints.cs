namespace Qv.Desktop.Rendering;

/// <summary>The characters the bundled fonts are rasterised with: ASCII, Latin-1, the Polish letters and a little typography.</summary>
public static class FontCodepoints
{
    public const string Polish = "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ";

    /// <summary>Bullet, dashes, ellipsis, the Polish and English quotes, the euro and the arrows that texts use.</summary>
    public const string Typography = "•–—…„”“’‘€←→↑↓";

    public static int[] Build()
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            set.Add(c);
        }

        foreach (var c in Polish + Typography)
        {
            set.Add(c);
        }

        return [.. set];
    }
}
