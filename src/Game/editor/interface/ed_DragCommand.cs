using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The editor's console commands for the parts of an object and the handle: "points" starts or stops editing the
/// selected object's parts (a terrain's points) as the toolbar's Edit Selection button does; "drag_begin" presses the
/// handle, "drag_move DX DY" moves it by that much in the play plane as the pointer dragging it would, and
/// "drag_end" lets it go (a scripted drag, a frame or more apart, for screenshots during and after one).
/// </summary>
public static class ed_DragCommand
{
    public const string PointsName = "points";
    public const string BeginName = "drag_begin";
    public const string MoveName = "drag_move";
    public const string EndName = "drag_end";

    /// <summary>Registers the commands once per process.</summary>
    public static void Register()
    {
        if (DevConsole.Find(PointsName) == null)
            DevConsole.RegisterNoArgument(PointsName, "Edit the selected object's parts in the editor (again to stop), as the toolbar's Edit Selection button does", Points);
        if (DevConsole.Find(BeginName) == null)
            DevConsole.RegisterNoArgument(BeginName, "Press the editor's handle, as a click on it does", _ => Handle(h => h.RaiseBegin(), "The handle is pressed."));
        if (DevConsole.Find(MoveName) == null)
            DevConsole.Register(MoveName, "Move the pressed handle by DX DY, as dragging it does", Move, "Usage: drag_move [dx dy]");
        if (DevConsole.Find(EndName) == null)
            DevConsole.RegisterNoArgument(EndName, "Let the editor's handle go, as releasing the pointer does", _ => Handle(h => h.RaiseFinish(), "The handle is let go."));
    }

    private static string? Points(string line)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        var button = Engine.SceneManagement.Scenes.FindAll<ed_SubObjectButton>().FirstOrDefault();
        if (button == null) return "The editor's toolbar is not open.";
        bool editing = ed_InputManager.GetCurrentEditor() is ed_SubObjectEditor;
        if (!editing && (ed_Selection.activeObject == null || ed_Selection.activeObject.Get<ed_SubObject>() == null))
            return "The selection has no parts to edit.";
        button.DoSubObject();
        return editing ? "Parts no longer edited." : $"Editing the parts of {ed_Selection.activeObject!.Name}.";
    }

    private static string? Move(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2 || !DevConsole.TryParseFloat(words[0], out float dx) || !DevConsole.TryParseFloat(words[1], out float dy)) return "Give a move: dx dy.";
        // A move the level file would refuse (past ±1e7) is refused before the handle takes it.
        var handle = ed_SelectionHandle.nullableInstance;
        if (handle != null && handle.draggingHandle && ed_PoseRule.Position(handle.GetTransform().position + new Vector3(dx, dy, 0f)) is { } refusal)
            return "The handle keeps its place: " + refusal.Of("Position");
        return Handle(h =>
        {
            if (!h.draggingHandle) return;
            var pose = h.GetTransform();
            h.SetTRS(pose.position + new Vector3(dx, dy, 0f), pose.rotation, Vector3.One);
            h.RaiseMove();
        }, $"The handle moved by {DevConsole.Format(dx)} {DevConsole.Format(dy)}.");
    }

    private static string? Handle(Action<ed_SelectionHandle> act, string done)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        if (ed_Selection.objects.Count == 0) return "Nothing is selected.";
        var handle = ed_SelectionHandle.nullableInstance;
        if (handle == null) return "The editor has no handle.";
        // The pointer cannot press a handle that is not shown: the part the game places itself (a moon, a lift's cage) stays put.
        var active = ed_Selection.activeObject;
        if (handle.GetIsHidden() && !handle.draggingHandle)
            return active != null && !ed_PartPose.Offered(active)
                ? $"{active.Name} has no handle: the game places it itself, so a move of it would not last."
                : "The editor shows no handle to press.";
        if (act == null) return null;
        bool wasDragging = handle.draggingHandle;
        act(handle);
        return !wasDragging && !handle.draggingHandle ? "The handle is not pressed." : done;
    }
}
