using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.UI;

/// <summary>What a graphic receives when it is drawn: its screen rectangle, final colour and pixels per canvas unit.</summary>
/// <param name="ScreenRect">The element's rectangle on the screen (pixels, bottom-left origin).</param>
/// <param name="Color">Colour × transition tint × canvas-group alpha.</param>
/// <param name="Scale">Screen pixels per unit of the element's own rectangle (canvas scale × element scale).</param>
public readonly record struct UiDrawArgs(Rect ScreenRect, Color Color, float Scale);

/// <summary>
/// Base of everything a canvas draws (images, text). It has a <see cref="Color"/>, can be hit by
/// pointers (<see cref="RaycastTarget"/>), and carries a separate transition tint that controls
/// fade with <see cref="CrossFadeColor"/> and <see cref="CrossFadeAlpha"/>, so a button's hover tint
/// never overwrites the colour the game set. Disable the component to hide it. Drawing happens in
/// the <see cref="UiSystem"/>'s pass; the fades run on the clock they were started with.
/// </summary>
public abstract class UiGraphic : UiBehaviour
{
    [Stored] private Color _color = Color.white;
    [Stored] private bool _raycastTarget = true;

    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled = true;

    /// <summary>The graphic's own colour (alpha included).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointers can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The transition tint now (white when no control tints it).</summary>
    public Color TintColor
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            double now = _tintUnscaled ? Clock.UnscaledTimeAsDouble : Clock.TimeAsDouble;
            float t = (float)((now - _tintStart) / _tintDuration);
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>The canvas this graphic is drawn on (the nearest in its parents), or null.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            var c = FindInParents<UiCanvas>();
            return c.OrNull();
        }
    }

    /// <summary>
    /// Fades the transition tint to <paramref name="target"/> over <paramref name="duration"/>
    /// seconds (0: at once), on the unscaled clock unless told otherwise.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        var now = TintColor;
        _tintFrom = now;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Clock.UnscaledTimeAsDouble : Clock.TimeAsDouble;
        _tintDuration = Math.Max(0f, duration);
    }

    /// <summary>Fades only the tint's alpha (a toggle's check mark).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
    {
        var c = _tintTo;
        CrossFadeColor(new Color(c.r, c.g, c.b, alpha), duration, ignoreTimeScale);
    }

    /// <summary>
    /// True when the screen point falls on this graphic's rectangle. Subclasses may narrow it;
    /// raycast filters on the element and its parents are checked after this.
    /// </summary>
    public virtual bool Contains(Vector2 screenPoint) => UiRect.ContainsScreenPoint(screenPoint);

    /// <summary>Draws the graphic through <see cref="Rendering.ScreenDraw"/>; called by the UI pass only.</summary>
    protected internal abstract void Draw(in UiDrawArgs args);
}
