namespace Orbitkin.Engine.UI;

/// <summary>
/// Fades and locks a whole branch of the UI: <see cref="Alpha"/> multiplies the drawn alpha of every
/// graphic below it, <see cref="Interactable"/> false turns its controls inactive (drawn disabled)
/// and <see cref="BlocksRaycasts"/> false lets pointers pass through them. Groups nest and combine
/// unless one sets <see cref="IgnoreParentGroups"/>. A disabled group has no effect.
/// </summary>
public sealed class UiCanvasGroup : UiBehaviour
{
    [Objects.Stored] private float _alpha = 1f;
    [Objects.Stored] private bool _interactable = true;
    [Objects.Stored] private bool _blocksRaycasts = true;
    [Objects.Stored] private bool _ignoreParentGroups;

    /// <summary>0..1, multiplied into the alpha of every graphic in the branch.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every control in the branch non-interactable.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>False removes every graphic of the branch from raycasts.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>True stops the groups above this one from affecting the branch.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => _ignoreParentGroups = value;
    }

    /// <summary>
    /// Walks the groups from <paramref name="start"/> upwards: the combined alpha, whether controls
    /// may be used and whether raycasts reach them.
    /// </summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(Objects.Transform start)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = start; t != null; t = t.Parent)
        {
            bool stop = false;
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiCanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocks &= g._blocksRaycasts;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
