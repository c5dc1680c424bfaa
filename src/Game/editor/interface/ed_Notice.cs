using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// A label made as the editor's tooltips are (on a dark backing), under a control, saying why what the
/// designer did there was refused (a save, an open, a typed value). It stays until the next press of a mouse button or
/// touch after the frame it was shown in, or until its control is gone.
/// </summary>
public class ed_Notice : Behaviour
{
    [NotStored] public int shownFrame;

    /// <summary>The control the notice is under; it goes with it.</summary>
    [NotStored] public UiRect? owner;

    /// <summary>The line shown (broken into more where the screen is narrower).</summary>
    [NotStored] public string line = "";

    public string Text => line;

    /// <summary>Shows <paramref name="text"/> under <paramref name="control"/>, in place of <paramref name="previous"/> when one is still shown.</summary>
    public static ed_Notice Show(UiRect control, string text, ed_Notice? previous)
    {
        Hide(previous);
        // One line, as the log's lines are shown.
        string line = text.Replace("\n", " ");
        var label = ed_GUIUtility.CreateNotice(control, line);
        var notice = label.AddComponent<ed_Notice>();
        notice.line = line;
        notice.shownFrame = Clock.FrameCount;
        notice.owner = control;
        notice._placedUnder = control.WorldRect;
        return notice;
    }

    public static void Hide(ed_Notice? notice)
    {
        if (notice != null && !notice.IsDestroyed) Destroy(notice.SceneObject);
    }

    /// <summary>True while the notice is on the screen.</summary>
    public static bool Shown(ed_Notice? notice) => notice != null && !notice.IsDestroyed;

    /// <summary>The owner's rect the notice was last put under.</summary>
    private Rect _placedUnder;

    protected internal override void OnFrame()
    {
        if (owner == null || owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || (Clock.FrameCount != shownFrame && Pressed()))
        {
            Destroy(SceneObject);
            return;
        }
        // A row laid out after the notice was made (the inspector built this frame) takes its notice along.
        var under = owner.WorldRect;
        if (under == _placedUnder) return;
        _placedUnder = under;
        var rect = SceneObject.Get<UiRect>();
        if (rect != null) ed_GUIUtility.PlaceNotice(rect, owner);
    }

    private static bool Pressed()
    {
        if (Input.MouseButtonPressed(0) || Input.MouseButtonPressed(1) || Input.MouseButtonPressed(2)) return true;
        foreach (var touch in Input.Touches)
            if (touch.Phase == TouchPhase.Began) return true;
        return false;
    }
}
