using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// One entry of the template browser: a still thumbnail of its template (its name when the template
/// has nothing to draw on its own object), a live turning preview while the pointer rests on it, and
/// a click that places a copy of the template in the middle of the view.
/// </summary>
/// <remarks>
/// Every entry shares one preview camera, render target and pair of lights. Only the copy's own
/// object goes to the preview layer, so only what the template draws itself is photographed; the
/// scene's lights are off for each render and back as they were afterwards.
/// </remarks>
public class ed_TemplateBrowserItemButton : UiButton, IBeginDrag, IDrag, IEndDrag
{
    public const int PREVIEW_LAYER = Layers.PlatformEnemies;
    public const int PreviewWidth = 256;
    public const int PreviewHeight = 256;
    public static readonly Quaternion CAMERA_VIEW_ANGLE = Quaternion.Euler(30f, -30f, 0f);

    /// <summary>How far in front of the camera a copy lands when the view never meets the placement plane.</summary>
    public const float FallbackDistance = 10f;

    /// <summary>Placed positions are rounded to this step on each axis.</summary>
    public const float PlacementSnap = 0.25f;

    private static Camera? _previewCamera;
    private static RenderTarget? _renderTexture;
    private static Light? _previewLightA;
    private static Light? _previewLightB;

    static ed_TemplateBrowserItemButton()
    {
        EngineHost.ResetState += () =>
        {
            _previewCamera = null;
            _renderTexture = null;
            _previewLightA = null;
            _previewLightB = null;
        };
    }

    public string templateId = "";
    public SceneObject? asset;

    /// <summary>Degrees per second the live preview turns, on the unscaled clock (the game stands paused in the editor).</summary>
    public float cameraRotateSpeed = 50f;

    /// <summary>This entry's viewing direction; kept from where the pointer last left it.</summary>
    public Quaternion cameraRotation = CAMERA_VIEW_ANGLE;

    public UiRawImage? previewComponent;
    public bool doSpin;
    public Texture2D? previewImage;
    public SceneObject? instance;
    public Light[]? sceneLights;
    public bool[]? lightWasEnabled;

    private UiScrollRect? _scrollTaken;

    /// <summary>The camera of every entry's previews: it sees only the preview layer; its object stays inactive.</summary>
    public static Camera previewCamera
    {
        get
        {
            if (_previewCamera != null) return _previewCamera;
            var o = new SceneObject("Template Preview Camera");
            _previewCamera = o.AddComponent<Camera>();
            _previewCamera.CullingMask = 1 << PREVIEW_LAYER;
            _previewCamera.BackgroundColor = ed_GUIUtility.ITEM_BACKGROUND_COLOR;
            o.Transform.LocalRotation = CAMERA_VIEW_ANGLE;
            o.SetActive(false);
            return _previewCamera;
        }
    }

    public static RenderTarget renderTexture
    {
        get
        {
            if (_renderTexture == null || !_renderTexture.IsAlive) _renderTexture = new RenderTarget(PreviewWidth, PreviewHeight, 0, "Template Preview");
            return _renderTexture;
        }
    }

    public static Light previewLightA => _previewLightA != null ? _previewLightA : _previewLightA = PreviewLight(new Vector3(15f, 330f, 0f));

    public static Light previewLightB => _previewLightB != null ? _previewLightB : _previewLightB = PreviewLight(new Vector3(15f, 150f, 0f));

    private static Light PreviewLight(Vector3 euler)
    {
        var o = new SceneObject("Asset Preview Lighting");
        o.Transform.LocalRotation = Quaternion.Euler(euler);
        var light = o.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.5f;
        o.SetActive(false);
        return light;
    }

    /// <summary>Builds the entry for <see cref="asset"/>: its thumbnail (or name), background and layout.</summary>
    public void Initialize()
    {
        if (asset == null)
        {
            Log.Error("ed_TemplateBrowserItemButton.Initialize: the entry has no template.", this);
            return;
        }
        // A template without metadata gets some, so its copies are saved as plain instances.
        var meta = asset.Get<ed_MetaDataComponent>();
        if (meta == null) meta = asset.AddComponent<ed_MetaDataComponent>();
        templateId = meta.GetFileId();

        previewImage = new Texture2D(PreviewWidth, PreviewHeight, "Thumbnail of " + asset.Name);
        if (!SetupAndRenderPreview(previewImage))
        {
            Destroy(previewImage);
            previewImage = null;
        }

        SceneObject.AddComponent<UiMask>();
        var column = SceneObject.AddComponent<UiVerticalLayout>();
        column.Padding = UiPadding.All(2f);
        column.ChildForceExpandHeight = true;
        var background = Get<UiImage>();
        if (background == null) background = SceneObject.AddComponent<UiImage>();
        background.Color = ed_GUIUtility.ITEM_BACKGROUND_COLOR;
        background.Sprite = null;
        TargetGraphic = background;

        var child = UiRect.Create(previewImage != null ? "Preview" : "Name", UiRect, Vector2.Zero);
        if (previewImage != null)
        {
            previewComponent = child.SceneObject.AddComponent<UiRawImage>();
            previewComponent.Texture = previewImage;
            previewComponent.RaycastTarget = false;
            Caption(asset.Name);
        }
        else
        {
            var label = child.SceneObject.AddComponent<UiText>();
            label.Font = ed_GUIUtility.DefaultFont;
            label.FontSize = ed_GUIUtility.FONT_SIZE;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Wrap = true;
            label.Text = asset.Name;
            label.RaycastTarget = false;
        }
    }

    /// <summary>The template's name along the bottom of its thumbnail: templates that look alike stay told apart.</summary>
    private void Caption(string name)
    {
        var rect = UiRect.Create("Caption", UiRect, Vector2.Zero);
        rect.SceneObject.AddComponent<UiLayoutElement>().IgnoreLayout = true;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(-6f, CaptionSize * 2.4f);
        rect.AnchoredPosition = new Vector2(0f, 2f);
        var text = rect.SceneObject.AddComponent<UiText>();
        text.Font = ed_GUIUtility.DefaultFont;
        text.FontSize = CaptionSize;
        text.Alignment = TextAnchor.LowerCenter;
        text.Wrap = true;
        text.Color = new Color(0.85f, 0.85f, 0.85f, 0.9f);
        text.Text = SpacedWords(name);
        text.RaycastTarget = false;
    }

    /// <summary>"EnemyFixedSpider" as "Enemy Fixed Spider", so a long name wraps between its words.</summary>
    public static string SpacedWords(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1]))))
                sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Line height of a thumbnail's caption, canvas units.</summary>
    public const float CaptionSize = 11f;

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        OnClick.AddListener(Instantiate);
    }

    // ---- previews ----

    /// <summary>
    /// Sets up a preview: a copy of the template centred on the origin, on the preview layer with
    /// everything under it, and the camera turned to this entry's angle and backed off until the copy fits.
    /// False when the template draws nothing on its own object.
    /// </summary>
    public bool SetupPreviewRender()
    {
        if (asset == null || asset.Get<Renderer>() == null) return false;
        TearDownCopy();
        var lights = new List<Light>();
        foreach (var light in Scenes.FindAll<Light>())
            if (light != _previewLightA && light != _previewLightB) lights.Add(light);
        sceneLights = lights.ToArray();
        lightWasEnabled = new bool[sceneLights.Length];

        instance = Instantiate(asset, Vector3.Zero, Quaternion.Identity);
        instance.Name = asset.Name + " (preview)";
        var renderer = instance.Get<Renderer>();
        if (renderer != null) instance.Transform.Position = -ed_AssetPreview.DrawnBounds(instance, renderer).center;
        ed_AssetPreview.PutOnPreviewLayer(instance);
        // Between renders the copy sleeps: nothing in the level meets it.
        instance.SetActive(false);

        var cam = previewCamera;
        cam.Transform.LocalRotation = cameraRotation;
        ed_AssetPreview.PrepareCamera(cam, instance, PreviewWidth, PreviewHeight);
        cam.TargetTexture = renderTexture;
        return true;
    }

    /// <summary>Renders the set-up copy into the shared target, with only the two preview lights on.</summary>
    public void RenderPreview()
    {
        if (instance == null) return;
        var lights = sceneLights ?? Array.Empty<Light>();
        if (lightWasEnabled == null || lightWasEnabled.Length != lights.Length) lightWasEnabled = new bool[lights.Length];
        for (int i = 0; i < lights.Length; i++)
        {
            if (lights[i] == null) continue;
            lightWasEnabled[i] = lights[i].Enabled;
            lights[i].Enabled = false;
        }
        var lightA = previewLightA;
        var lightB = previewLightB;
        try
        {
            instance.SetActive(true);
            lightA.SceneObject.SetActive(true);
            lightB.SceneObject.SetActive(true);
            var cam = previewCamera;
            cam.TargetTexture = renderTexture;
            cam.Render();
        }
        finally
        {
            if (instance != null) instance.SetActive(false);
            lightA.SceneObject.SetActive(false);
            lightB.SceneObject.SetActive(false);
            for (int i = 0; i < lights.Length; i++)
                if (lights[i] != null) lights[i].Enabled = lightWasEnabled[i];
        }
    }

    /// <summary>Sets up, renders and copies the still into <paramref name="texture"/>, then lets the copy go; false when there is nothing to show.</summary>
    public bool SetupAndRenderPreview(Texture2D texture)
    {
        if (!SetupPreviewRender()) return false;
        RenderPreview();
        ReadInto(texture);
        TearDownCopy();
        return true;
    }

    /// <summary>Copies the shared target into a texture; the active target is put back as it was.</summary>
    private static void ReadInto(Texture2D texture)
    {
        var target = renderTexture;
        var previous = RenderTarget.Active;
        RenderTarget.Active = target;
        try
        {
            texture.ReadPixels(new Rect(0f, 0f, target.Width, target.Height), 0, 0);
            texture.Apply();
        }
        finally
        {
            RenderTarget.Active = previous;
            target.DiscardContents();
            target.Release();
        }
    }

    private void TearDownCopy()
    {
        if (instance != null) DestroyNow(instance);
        instance = null;
    }

    public override void OnPointerEnter(PointerData pointer)
    {
        base.OnPointerEnter(pointer);
        if (previewComponent == null || doSpin || !SetupPreviewRender()) return;
        previewComponent.Texture = renderTexture;
        doSpin = true;
    }

    public override void OnPointerExit(PointerData pointer)
    {
        base.OnPointerExit(pointer);
        StopSpin();
    }

    /// <summary>Ends the live preview: the angle is kept, the last view becomes the still again.</summary>
    private void StopSpin()
    {
        if (previewComponent == null || !doSpin) return;
        doSpin = false;
        cameraRotation = previewCamera.Transform.LocalRotation;
        RenderPreview();
        if (previewImage != null) ReadInto(previewImage);
        previewComponent.Texture = previewImage;
        TearDownCopy();
    }

    protected internal override void OnFrame()
    {
        if (!doSpin) return;
        previewCamera.Transform.RotateAround(Vector3.Zero, Vector3.Up, cameraRotateSpeed * Clock.UnscaledDelta);
        RenderPreview();
    }

    /// <summary>Hidden or unloaded mid-preview: the still comes back without another render (the shared camera may be gone with the scene).</summary>
    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (doSpin)
        {
            doSpin = false;
            if (_previewCamera != null) cameraRotation = _previewCamera.Transform.LocalRotation;
            if (previewComponent != null) previewComponent.Texture = previewImage;
        }
        TearDownCopy();
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        TearDownCopy();
        if (previewImage != null) Destroy(previewImage);
    }

    /// <summary>A press let go after a drag (a scroll of the list, a template carried out) is no click.</summary>
    public override void OnPointerClick(PointerData pointer)
    {
        if (pointer.IsDragging) return;
        base.OnPointerClick(pointer);
    }

    // ---- placing ----

    /// <summary>
    /// Places a copy of the template where the centre of the view meets the placement plane (through
    /// the selected object, or the play plane through the origin), snapped to 0.25; 10 units in
    /// front of the camera when the view never meets the plane. One undo step, then the copy alone
    /// is selected.
    /// </summary>
    public void Instantiate()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.Error("Template browser: no main camera to place \"" + (asset != null ? asset.Name : "?") + "\" in front of.", this);
            return;
        }
        Place(new Ray(cam.Transform.Position, cam.Transform.Forward));
    }

    /// <summary>Places a copy of the template where <paramref name="ray"/> meets the placement plane (see <see cref="Instantiate()"/>).</summary>
    public SceneObject? Place(Ray ray)
    {
        if (asset == null) return null;
        var point = ed_Snap.Snap(ray.GetPoint(DistanceToPlacementPlane(ray)), PlacementSnap);
        var copy = ed_Scene.Instantiate(asset, point, Quaternion.Identity);
        Undo.RegisterStates(new IUndo[] { new UndoSelection(), new UndoInstantiate(copy) }, "Create new object");
        ed_Selection.SetSelection(copy);
        return copy;
    }

    /// <summary>
    /// The distance along the ray to the placement plane: the plane through the selected object
    /// facing along its own view axis, or the play plane (z = 0) with nothing selected.
    /// </summary>
    public static float DistanceToPlacementPlane(Ray ray)
    {
        var active = ed_Selection.nullableInstance != null ? ed_Selection.activeObject : null;
        var plane = active != null
            ? new Plane(active.Transform.LocalRotation * Vector3.Forward, active.Transform.Position)
            : new Plane(Vector3.Forward, Vector3.Zero);
        return plane.Raycast(ray, out float enter) ? enter : FallbackDistance;
    }

    // ---- dragging a template out into the level ----

    /// <summary>A drag mostly along the list scrolls it; any other drag carries the template out to where it is let go.</summary>
    public virtual void OnBeginDrag(PointerData pointer)
    {
        _scrollTaken = null;
        var delta = pointer.Position - pointer.PressPosition;
        if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
        {
            var scroll = ScrollRectAbove();
            if (scroll != null)
            {
                _scrollTaken = scroll;
                scroll.OnBeginDrag(pointer);
            }
        }
    }

    public virtual void OnDrag(PointerData pointer)
    {
        if (_scrollTaken != null) _scrollTaken.OnDrag(pointer);
    }

    public virtual void OnEndDrag(PointerData pointer)
    {
        if (_scrollTaken != null)
        {
            _scrollTaken.OnEndDrag(pointer);
            _scrollTaken = null;
            return;
        }
        if (pointer.Button != PointerButton.Left || !IsInteractable()) return;
        // Let go over another window: nothing is placed.
        if (pointer.CurrentHit != null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        Place(cam.ScreenRay(pointer.Position.x, pointer.Position.y));
    }

    private UiScrollRect? ScrollRectAbove()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var scroll = t.SceneObject.Get<UiScrollRect>();
            if (scroll != null && scroll.IsActiveAndEnabled) return scroll;
        }
        return null;
    }
}
