namespace Qv.Desktop.Rendering;

/// <summary>
/// What the opaque fills after one call of a frame paint over whole, handed with that call by the recorder that
/// knows the frame. The default plan covers nothing: a call drawn outside a recorded frame draws all of itself.
/// </summary>
public readonly struct CoverPlan
{
    private readonly OpaqueCover? _cover;
    private readonly int _index;

    internal CoverPlan(OpaqueCover cover, int index)
    {
        _cover = cover;
        _index = index;
    }

    /// <summary>Writes into <paramref name="pieces"/> the parts of <paramref name="place"/> that stay to be drawn.</summary>
    public void Uncovered(PixelRect place, List<PixelRect> pieces)
    {
        if (_cover is null)
        {
            pieces.Clear();
            pieces.Add(place);
            return;
        }

        _cover.Uncovered(_index, place, pieces);
    }
}
