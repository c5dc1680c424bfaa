using System.Globalization;
using Orbitkin.Content.Editor;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// A small editor on a fresh engine: the game's input front, the editor's input manager, selection and
/// handle, the scene graph root, and a perspective main camera at z = −100 looking at the play plane
/// (field of view 30, 1280 × 720 pixels). Frames are 0.02 s. Placeable templates are registered by
/// the test; the log is collected. The culture is pinned to one that writes "," as decimal point, so
/// a text that depends on the culture shows.
/// </summary>
public sealed class EditorFixture : IDisposable
{
    public const double Frame = 0.02;

    public readonly EngineHost Host;
    public readonly ScriptedInputSource Input = new();
    public readonly RecordingRenderDevice Device = new();
    public readonly LogCapture Log = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // The device's number format (the console reads numbers in it) is taken once, from the culture of
    // whoever first asks: asked here, before the culture is pinned, so a process whose first engine
    // test is this fixture's does not read "1.5" as German for the rest of its tests.
    private readonly CultureInfo _format = App.Culture;

    public ed_ObjectEditor ObjectMode = null!;
    public ed_SubObjectWorldEditor WorldMode = null!;
    public Camera Camera = null!;
    public EditLevelProbe? Probe;

    public EditorFixture(bool withEditor = true, Action? templates = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The screen the fixture's pixel positions are worked out for, whatever a test before set.
        Screen.Width = 1280;
        Screen.Height = 720;
        Host = EngineHost.Create();
        Host.AddSystem(new InputSystem(Input));
        Host.AddSystem(new RenderSystem(Device));
        templates?.Invoke();
        var input = new SceneObject("InputManager").AddComponent<InputManager>();
        var cam = new SceneObject("Editor Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 0f, -100f);
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 30f;
        new SceneObject("Root").AddComponent<ed_Scene>();
        if (withEditor)
        {
            ObjectMode = DataAsset.Create<ed_ObjectEditor>();
            WorldMode = DataAsset.Create<ed_SubObjectWorldEditor>();
            var managers = new SceneObject("Editor");
            managers.AddComponent<ed_EditorManager>().sceneEditors = new ed_SceneEditor[] { ObjectMode, WorldMode };
            managers.AddComponent<ed_InputManager>();
            managers.AddComponent<ed_Selection>();
            new SceneObject("Handle").AddComponent<ed_SelectionHandle>();
            // Somebody hears "EditLevel", as the player does in the game.
            Probe = new SceneObject("Listener").AddComponent<EditLevelProbe>();
        }
        Step();
    }

    public void Step(int frames = 1) => Host.RunFrames(frames, Frame);

    /// <summary>The templates point editing needs: the planets, the editor's icons and the two point markers.</summary>
    public static void RegisterPointEditing()
    {
        Planets.Register();
        EditorResources.Register();
        Resources.RegisterTemplate(EditorContent.PointDummyPath, EditorContent.BuildPointDummy);
        Resources.RegisterTemplate(EditorContent.AddPointDummyPath, EditorContent.BuildAddPointDummy);
    }

    public IEnumerable<string> Errors => Log.TextsAt(LogLevel.Error);

    public IEnumerable<string> Warnings => Log.TextsAt(LogLevel.Warning);

    public void Dispose()
    {
        Log.Dispose();
        CultureInfo.CurrentCulture = _culture;
        App.Culture = _format;
    }

    /// <summary>An object under the scene graph root with metadata of type Instance.</summary>
    public static SceneObject Placed(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<ed_MetaDataComponent>();
        o.Transform.SetParent(parent != null ? parent.Transform : ed_Scene.instance.Transform, worldPositionStays: false);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>Hears "EditLevel" and counts it.</summary>
    public sealed class EditLevelProbe : Behaviour
    {
        public int heard;

        protected internal override void OnEnabled() => Orbitkin.Game.Core.Messenger.AddListener(SceneObject, "EditLevel", OnEditLevel);

        protected internal override void OnDisabled() => Orbitkin.Game.Core.Messenger.RemoveListener(SceneObject, "EditLevel", OnEditLevel);

        private void OnEditLevel() => heard++;
    }
}
