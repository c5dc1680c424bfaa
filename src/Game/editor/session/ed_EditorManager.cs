using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>Holds the editing modes the editor scene lists and tells the game that editing begins ("EditLevel").</summary>
public class ed_EditorManager : ed_ComponentSingleton<ed_EditorManager>
{
    /// <summary>The modes: the object mode ahead of every mode derived from it.</summary>
    public ed_SceneEditor[] sceneEditors = Array.Empty<ed_SceneEditor>();

    /// <summary>The first mode that is a <typeparamref name="T"/>, or none.</summary>
    public static T? GetEditor<T>() where T : ed_SceneEditor
    {
        foreach (var e in instance.sceneEditors)
            if (e is T t && t != null) return t;
        return null;
    }

    protected internal override void OnFirstStart() => Messenger.Broadcast("EditLevel");
}
