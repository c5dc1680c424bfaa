using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// A row or column of children with <see cref="Spacing"/> between them. On each axis the group
/// either sizes its children from their layout values (<see cref="ChildControlWidth"/>/
/// <see cref="ChildControlHeight"/>) or leaves their sizes as they are; force-expand makes every
/// child flexible. Along the row, children get their preferred sizes, shrink towards their minimum
/// sizes when space is short, and share the extra space by flexibility; across the row they fill
/// the space up to their preferred size (any size when flexible).
/// </summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    [Stored] private float _spacing;
    [Stored] private bool _childForceExpandWidth = true;
    [Stored] private bool _childForceExpandHeight = true;
    [Stored] private bool _childControlWidth = true;
    [Stored] private bool _childControlHeight = true;

    /// <summary>Space between neighbouring children, canvas units.</summary>
    public float Spacing
    {
        get => _spacing;
        set { _spacing = value; UiCanvas.MarkChanged(); }
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set { _childForceExpandWidth = value; UiCanvas.MarkChanged(); }
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set { _childForceExpandHeight = value; UiCanvas.MarkChanged(); }
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set { _childControlWidth = value; UiCanvas.MarkChanged(); }
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set { _childControlHeight = value; UiCanvas.MarkChanged(); }
    }

    /// <summary>The axis children are lined up along: 0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    protected internal override void CalculateLayoutInputs(int axis)
    {
        var children = Children();
        bool along = axis == MainAxis;
        float min = 0f, preferred = 0f, flexible = 0f;
        foreach (var child in children)
        {
            var (cMin, cPref, cFlex) = ChildSizes(child, axis);
            if (along)
            {
                min += cMin;
                preferred += cPref;
                flexible += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                preferred = MathF.Max(preferred, cPref);
                flexible = MathF.Max(flexible, cFlex);
            }
        }
        float gaps = along && children.Count > 1 ? _spacing * (children.Count - 1) : 0f;
        float pad = PaddingTotal(axis);
        SetTotals(axis, min + gaps + pad, preferred + gaps + pad, flexible);
    }

    protected internal override void SetLayout(int axis)
    {
        var children = Children();
        float size = UiRect.Rect.size[axis];
        if (axis == MainAxis) LayAlong(children, axis, size);
        else LayAcross(children, axis, size);
    }

    private void LayAcross(List<UiRect> children, int axis, float total)
    {
        float inner = total - PaddingTotal(axis);
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            float size = control
                ? (flexible > 0f ? MathF.Max(min, inner) : Math.Clamp(inner, min, MathF.Max(min, preferred)))
                : child.Rect.size[axis];
            float offset = PaddingStart(axis) + (inner - size) * AlignmentOnAxis(axis);
            Place(child, axis, offset, size);
        }
    }

    private void LayAlong(List<UiRect> children, int axis, float total)
    {
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        float min = 0f, preferred = 0f, flexible = 0f;
        var sizes = new (float Min, float Preferred, float Flexible)[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSizes(children[i], axis);
            min += sizes[i].Min;
            preferred += sizes[i].Preferred;
            flexible += sizes[i].Flexible;
        }
        float gaps = children.Count > 1 ? _spacing * (children.Count - 1) : 0f;
        float inner = total - PaddingTotal(axis) - gaps;

        // Short of room: every child shrinks the same share of the way from preferred to minimum.
        float shrink = inner < preferred && preferred > min ? Math.Clamp((inner - min) / (preferred - min), 0f, 1f) : 1f;
        // Room to spare: flexible children share it; without any, the block moves by the alignment.
        float extraPerFlex = inner > preferred && flexible > 0f ? (inner - preferred) / flexible : 0f;
        float position = PaddingStart(axis);
        if (inner > preferred && flexible <= 0f) position += (inner - preferred) * AlignmentOnAxis(axis);

        for (int i = 0; i < children.Count; i++)
        {
            var (cMin, cPref, cFlex) = sizes[i];
            float slot = cMin + (cPref - cMin) * shrink + cFlex * extraPerFlex;
            var child = children[i];
            if (control)
            {
                Place(child, axis, position, slot);
            }
            else
            {
                float own = child.Rect.size[axis];
                Place(child, axis, position + (slot - own) * AlignmentOnAxis(axis), own);
            }
            position += slot + _spacing;
        }
    }

    /// <summary>A child's min, preferred and flexible size along an axis as this group counts them.</summary>
    private (float Min, float Preferred, float Flexible) ChildSizes(UiRect child, int axis)
    {
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = UiLayoutUtility.GetMinSize(child, axis);
            preferred = UiLayoutUtility.GetPreferredSize(child, axis);
            flexible = UiLayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = child.Rect.size[axis];
            flexible = 0f;
        }
        if (expand) flexible = MathF.Max(flexible, 1f);
        return (min, MathF.Max(min, preferred), flexible);
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class UiVerticalLayout : UiLinearLayout
{
    protected override int MainAxis => 1;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class UiHorizontalLayout : UiLinearLayout
{
    protected override int MainAxis => 0;
}
