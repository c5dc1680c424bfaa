using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.UI;

/// <summary>
/// A text label on the canvas. Lines break at "\n" and, with <see cref="Wrap"/>, also where the
/// rectangle's width runs out (at blanks and between CJK characters); the block is placed in the rectangle by
/// <see cref="Alignment"/>. <see cref="FontSize"/> is the line height in canvas units. The preferred
/// size (for layouts) is the measured text block. Disabling the component hides the text (the HUD
/// counters flash this way).
/// </summary>
public sealed class UiText : UiGraphic, ILayoutElement
{
    [Stored] private string _text = "";
    [Stored] private Font? _font;
    [Stored] private float _fontSize = 14f;
    [Stored] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Stored] private bool _wrap;

    private (string Text, Font Font, int FontVersion, float Size, float Width) _wrapKey;
    private string _wrapped = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>The font; the built-in font when none is set.</summary>
    public Font Font
    {
        get => _font != null && _font.IsAlive ? _font : Font.Default;
        set
        {
            _font = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>Line height in canvas units; above 0.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "UiText.FontSize must be above 0.");
            _fontSize = value;
            UiCanvas.MarkChanged();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Whether lines also break where the rectangle's width runs out.</summary>
    public bool Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            UiCanvas.MarkChanged();
        }
    }

    /// <summary>The text as it is drawn: with <see cref="Wrap"/>, broken to the rectangle's width (canvas units).</summary>
    public string DisplayedText
    {
        get
        {
            if (!_wrap) return _text;
            var font = Font;
            float width = UiRect.Rect.width;
            var key = (_text, font, font.Version, _fontSize, width);
            if (key != _wrapKey)
            {
                _wrapKey = key;
                _wrapped = TextMetrics.Wrap(_text, font, _fontSize, width);
            }
            return _wrapped;
        }
    }

    /// <summary>The width of the text block in canvas units.</summary>
    public float PreferredWidth => TextMetrics.Measure(_text, Font, _fontSize).x;

    /// <summary>The height of the text block in canvas units.</summary>
    public float PreferredHeight => TextMetrics.Measure(DisplayedText, Font, _fontSize).y;

    public float MinWidth => 0f;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    protected internal override void Draw(in UiDrawArgs args)
    {
        if (_text.Length == 0) return;
        ScreenDraw.Text(args.ScreenRect, DisplayedText, Font, _fontSize * args.Scale, args.Color, _alignment);
    }
}
