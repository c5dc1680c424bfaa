using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>A layout element that asks for its text's size plus padding, per axis when that axis expands.</summary>
public class ed_LayoutElementText : UiLayoutElement
{
    public bool expandWidth = true;
    public bool expandHeight;
    public UiText? text;
    public float paddingWidth = 4f;
    public float paddingHeight = 4f;

    private float Width => text != null && expandWidth ? text.PreferredWidth + 2f * paddingWidth : -1f;

    private float Height => text != null && expandHeight ? text.PreferredHeight + 2f * paddingHeight : -1f;

    public override float MinWidth => Width;
    public override float PreferredWidth => Width;
    public override float MinHeight => Height;
    public override float PreferredHeight => Height;
}
