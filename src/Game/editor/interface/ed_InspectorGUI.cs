using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>Small steps the inspector's panels share.</summary>
public static class ed_InspectorGUI
{
    /// <summary>Takes every child out of the panel at once (no layout or drawing counts it again) and destroys it at the end of the frame.</summary>
    public static void DestroyChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }
}
