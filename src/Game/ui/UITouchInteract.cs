using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Ui;

/// <summary>
/// The context-action button (touch slot 4). Gameplay objects near the player request their action
/// in every frame they offer it; the button shows the request of highest priority in windows of
/// frames that followed a physics step, and hides itself when requests stop. The action's words
/// are shown beside it by a <see cref="UIActionPrompt"/>.
/// </summary>
public class UITouchInteract : UITouchArea
{
    [NotStored] public UITouchAction.TouchActionId requestActionId = UITouchAction.TouchActionId.None;

    /// <summary>Frames with a physics step since the window began; 1000 while hidden.</summary>
    [NotStored] public int requestFrameCount = 1000;

    [NotStored] public bool fixedUpdateDone;

    /// <summary>Offers an action for the current window; only a strictly higher priority replaces the pending one.</summary>
    public void RequestAction(UITouchAction.TouchActionId action)
    {
        if (requestFrameCount > 1)
        {
            requestActionId = UITouchAction.TouchActionId.None;
            requestFrameCount = 0;
            SceneObject.SetActive(true);
        }
        if (Prio(requestActionId) < Prio(action)) requestActionId = action;
    }

    protected internal override void OnPhysicsStep() => fixedUpdateDone = true;

    protected internal override void OnFrame()
    {
        if (requestFrameCount > 2) requestActionId = UITouchAction.TouchActionId.None;
        if (fixedUpdateDone)
        {
            fixedUpdateDone = false;
            requestFrameCount++;
        }
        if (requestActionId == TouchActionId) return;
        TouchActionId = requestActionId;
        if (image == null) image = Get<UiImage>();
        if (requestActionId != UITouchAction.TouchActionId.None)
        {
            if (image != null) image.Enabled = true;
        }
        else
        {
            if (image != null) image.Enabled = false;
            SceneObject.SetActive(false);
            requestFrameCount = 1000;
        }
    }

    private static int Prio(UITouchAction.TouchActionId action)
    {
        int i = (int)action;
        return i >= 0 && i < UITouchAction.TouchActionPrio.Length ? UITouchAction.TouchActionPrio[i] : 0;
    }
}
