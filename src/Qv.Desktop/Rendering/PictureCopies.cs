using Qv.Toolkit.Rendering;

namespace Qv.Desktop.Rendering;

/// <summary>
/// Which large pictures the window draws from a copy already filtered to their place, and when each copy is made
/// and let go of. A picture earns a copy once it is drawn at the same place in two drawn frames running, so a
/// picture that moves from frame to frame costs nothing extra; a copy follows its picture to a new place or a new
/// window size by being made again. At most <see cref="Capacity"/> copies are kept, the one drawn longest ago
/// giving way, and a copy whose picture a drawn frame left out is let go of at that frame's end. The copies themselves (<typeparamref name="TCopy"/>) are made and released by the caller's functions;
/// a copy that cannot be made is not tried again until its picture moves.
/// </summary>
public sealed class PictureCopies<TCopy>(Func<uint, PixelRect, (int Width, int Height), TCopy?> make, Action<TCopy> release) : IDisposable
    where TCopy : struct
{
    /// <summary>The screens' backgrounds, and one more while a screen hands over to the next.</summary>
    public const int Capacity = 2;

    private readonly Slot[] _slots = new Slot[Capacity];
    private long _draws;

    /// <summary>
    /// Whether a picture drawn at this window rectangle with this tint may come from a copy that shows the same
    /// pixels: on whole pixels (each pixel of the copy lands on one of the screen), untinted (a tint would be
    /// applied to rounded colours) and covering at least a quarter of the window (smaller pictures cost little).
    /// </summary>
    public static bool Suits(RectF target, Color32 tint, int windowWidth, int windowHeight) =>
        tint == Color32.White
        && IsWhole(target.X) && IsWhole(target.Y) && IsWhole(target.Width) && IsWhole(target.Height)
        && target.Width > 0 && target.Height > 0
        && target.Width * target.Height * 4 >= (float)windowWidth * windowHeight;

    /// <summary>
    /// The copy to draw for the picture <paramref name="source"/> at <paramref name="place"/> in a window of the given
    /// size, made now when the picture was drawn there in the previous call for it; null to draw the picture itself.
    /// </summary>
    public TCopy? CopyFor(uint source, PixelRect place, (int Width, int Height) window)
    {
        _draws++;
        var index = Array.FindIndex(_slots, slot => slot.Used && slot.Source == source);
        if (index < 0)
        {
            index = Array.FindIndex(_slots, slot => !slot.Used);
            if (index < 0)
            {
                index = 0;
                for (var i = 1; i < _slots.Length; i++)
                {
                    if (_slots[i].LastDrawn < _slots[index].LastDrawn)
                    {
                        index = i;
                    }
                }
            }

            Forget(index);
            _slots[index] = new Slot { Used = true, Source = source, Place = place, Window = window, LastDrawn = _draws, DrawnThisFrame = true };
            return null;
        }

        ref var found = ref _slots[index];
        found.LastDrawn = _draws;
        found.DrawnThisFrame = true;
        if (found.Place != place || found.Window != window)
        {
            Forget(index);
            _slots[index] = new Slot { Used = true, Source = source, Place = place, Window = window, LastDrawn = _draws, DrawnThisFrame = true };
            return null;
        }

        if (found.Copy is null && !found.Failed)
        {
            found.Copy = make(source, place, window);
            found.Failed = found.Copy is null;
        }

        return found.Copy;
    }

    /// <summary>Ends a drawn frame: the pictures it did not draw lose their copies.</summary>
    public void EndFrame()
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Used && !_slots[i].DrawnThisFrame)
            {
                Forget(i);
            }

            _slots[i].DrawnThisFrame = false;
        }
    }

    /// <summary>Lets go of every copy (the window's textures go with the window).</summary>
    public void Dispose()
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            Forget(i);
        }
    }

    private void Forget(int index)
    {
        if (_slots[index].Copy is { } copy)
        {
            release(copy);
        }

        _slots[index] = default;
    }

    private static bool IsWhole(float value) => value == MathF.Floor(value);

    private struct Slot
    {
        public bool Used;
        public uint Source;
        public PixelRect Place;
        public (int Width, int Height) Window;
        public long LastDrawn;
        public TCopy? Copy;
        public bool Failed;
        public bool DrawnThisFrame;
    }
}
