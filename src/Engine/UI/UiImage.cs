using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>How a <see cref="UiImage"/> fills its rectangle.</summary>
public enum UiImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>A nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="UiImage.FillAmount"/> of the sprite is shown (gauges, dials).</summary>
    Filled,
}

/// <summary>
/// A sprite on the canvas (a plain coloured rectangle without one), simple, sliced or filled.
/// <see cref="OverrideSprite"/> is shown in place of <see cref="Sprite"/> while set (sprite-swap
/// transitions, the map button). Its preferred layout size is the sprite's size.
/// </summary>
public sealed class UiImage : UiGraphic, ILayoutElement
{
    [Stored] private Sprite? _sprite;
    [Stored] private UiImageType _type;
    [Stored] private float _fillAmount = 1f;
    [Stored] private FillMethod _fillMethod = FillMethod.Horizontal;
    [Stored] private int _fillOrigin;
    [Stored] private bool _fillClockwise = true;
    [Stored] private bool _preserveAspect;
    private Sprite? _overrideSprite;

    /// <summary>The image's own sprite.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set; null shows the own sprite again.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set => _overrideSprite = value;
    }

    /// <summary>The sprite that is drawn: the override when set, else the own sprite.</summary>
    public Sprite? ActiveSprite => _overrideSprite != null && _overrideSprite.IsAlive ? _overrideSprite : _sprite != null && _sprite.IsAlive ? _sprite : null;

    public UiImageType Type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>The shown share of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>Where the fill starts (see <see cref="ScreenDraw.Filled"/> for each method's origins).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    // ---- layout ----

    public float MinWidth => 0f;
    public float PreferredWidth => ActiveSprite is { } s ? s.Rect.width * 100f / s.PixelsPerUnit : 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => ActiveSprite is { } s ? s.Rect.height * 100f / s.PixelsPerUnit : 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    protected internal override void Draw(in UiDrawArgs args)
    {
        var sprite = ActiveSprite;
        var rect = args.ScreenRect;
        if (sprite == null)
        {
            if (_type == UiImageType.Filled) ScreenDraw.Filled(rect, null, ScreenDraw.FullUv, args.Color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
            else ScreenDraw.Rectangle(rect, args.Color);
            return;
        }
        switch (_type)
        {
            case UiImageType.Sliced when sprite.Border != Vector4.Zero:
                // Borders are sprite pixels at 100 pixels per unit, scaled like the element.
                ScreenDraw.NineSlice(rect, sprite.Texture, sprite.UvRect, sprite.Border, args.Color, 100f / sprite.PixelsPerUnit * args.Scale);
                break;
            case UiImageType.Filled:
                ScreenDraw.Filled(Fit(rect, sprite), sprite.Texture, sprite.UvRect, args.Color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                ScreenDraw.Quad(Fit(rect, sprite), sprite.Texture, sprite.UvRect, args.Color);
                break;
        }
    }

    private Rect Fit(Rect rect, Sprite sprite)
    {
        if (!_preserveAspect || sprite.Rect.height <= 0f || rect.height <= 0f) return rect;
        float aspect = sprite.Rect.width / sprite.Rect.height;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h);
    }
}
