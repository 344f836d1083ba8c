using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Widgets;

/// <summary>
/// Draws a picture tinted by <see cref="Tint"/>. An image without a picture draws nothing, unless
/// <see cref="DrawWithoutPicture"/> is set: then it fills its rectangle with the tint (rounded by
/// <see cref="CornerRadius"/>), which makes plain coloured boxes.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Picture? Picture { get; set; }

    /// <summary>The picture's own name (the last part of its resource path), or null without a picture.</summary>
    public string? PictureName
    {
        get
        {
            if (Picture is not { } picture)
            {
                return null;
            }

            var slash = picture.Name.LastIndexOf('/');
            return slash < 0 ? picture.Name : picture.Name[(slash + 1)..];
        }
    }

    /// <summary>The colour the picture is multiplied by; the same as <see cref="Graphic.Color"/>.</summary>
    public Color32 Tint
    {
        get => Color;
        set => Color = value;
    }

    public FillMethod FillMethod { get; set; }

    /// <summary>The drawn share of a radial fill, 0 (nothing) to 1 (all); kept within that range.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Fits the picture inside the rectangle at its own aspect ratio, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public bool DrawWithoutPicture { get; set; }

    public float CornerRadius { get; set; }

    protected override void OnDraw(IRenderer renderer, RectF rect)
    {
        var color = DrawColor;
        if (color.A == 0)
        {
            return;
        }

        if (Picture is not { } picture)
        {
            if (DrawWithoutPicture)
            {
                renderer.FillRect(rect, color, CornerRadius);
            }

            return;
        }

        if (PreserveAspect)
        {
            rect = FitInside(rect, picture.Width, picture.Height);
        }

        if (FillMethod == FillMethod.Radial)
        {
            if (_fillAmount > 0)
            {
                renderer.DrawPictureRadial(picture, rect, color, _fillAmount);
            }
        }
        else
        {
            renderer.DrawPicture(picture, rect, color);
        }
    }

    /// <summary>The largest rectangle of the picture's aspect ratio centred inside <paramref name="rect"/>.</summary>
    public static RectF FitInside(RectF rect, int width, int height)
    {
        if (width <= 0 || height <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
