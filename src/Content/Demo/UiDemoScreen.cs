/*
 * Builds a demonstration screen wholly in code, so it needs no authored layout or image files.
 * Register puts Build in the build list, and Build runs when that scene loads, making the canvas
 * first, then the shared sprites, the panel's contents and at the end the input objects. Element,
 * Place and Label make and anchor the rectangles, while Button, Toggle and Slider put whole
 * controls together from them. The controls meet only in Build, where their listeners capture the
 * status line, the volume label and the dial and write to them, so those targets must exist before
 * the listeners are added.
 */
using System.Globalization;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;

namespace Orbitkin.Content.Demo;

/// <summary>
/// A screen that shows the UI toolkit at work: a canvas scaled to the window, a gradient backdrop
/// (simple image), a framed panel (sliced image), a title, a column of buttons in a vertical
/// layout, a toggle group in a row, a slider driving a dial (filled image) and a label, and a
/// status line that reports what was used. It can be driven by the mouse, touch, the keyboard
/// (arrows to move, Enter to press) and a gamepad (stick or d-pad, A to press). It is the scene
/// "UiDemo" (start the app with --scene UiDemo).
/// </summary>
public static class UiDemoScreen
{
    /// <summary>
    /// Serves as the build list key, the root object's name and the test for an earlier
    /// registration, so the three change together.
    /// </summary>
    public const string SceneName = "UiDemo";

    // Colours of the screen.
    private static readonly Color PanelColor = new(0.16f, 0.2f, 0.34f, 0.96f);
    private static readonly Color ButtonColor = new(0.32f, 0.5f, 0.9f, 1f);
    /// <summary>
    /// Marks selected controls, ticked toggles, the slider's fill and the dial, so one change here
    /// recolours them all.
    /// </summary>
    private static readonly Color Accent = new(1f, 0.78f, 0.3f, 1f);
    private static readonly Color TextColor = new(0.93f, 0.95f, 1f, 1f);

    /// <summary>Adds the screen to the build list after the game's own scenes (once per host).</summary>
    public static void Register()
    {
        // A negative index means the name is not listed yet. Without this check a second call
        // would add the same scene again under another index.
        if (BuildList.IndexOf(SceneName) >= 0) return;
        // The count serves as the next free index, so scenes registered earlier keep theirs.
        BuildList.Register(BuildList.Count, SceneName, Build);
    }

    /// <summary>Builds the screen into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject(SceneName) { Layer = UiRect.UiLayer };
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<UiCanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        // The sizes and positions below are written for a 1280 by 720 screen, in which the 940 by
        // 560 panel leaves a margin on each side. The 0.5 match gives width and height equal
        // weight when the window has another shape.
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var screen = canvas.UiRect;

        // One set is shared by all the controls of this build, so each texture is drawn once
        // however many controls use it.
        var sprites = new Sprites();

        // Backdrop and panel.
        var backdrop = Element("Backdrop", screen, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.SceneObject.AddComponent<UiImage>().Sprite = sprites.Backdrop;
        var panel = Element("Panel", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 560f));
        var panelImage = panel.SceneObject.AddComponent<UiImage>();
        panelImage.Sprite = sprites.Frame;
        panelImage.Type = UiImageType.Sliced;
        // The frame sprite is drawn in white and light greys, so this tint gives the panel its
        // colour and the rim still shows lighter than the inside.
        panelImage.Color = PanelColor;

        var title = Label("Title", panel, "Orbitkin UI toolkit", 34f, TextAnchor.MiddleCenter);
        Place(title.UiRect, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -45f), new Vector2(-40f, 60f));
        var planet = Element("Planet", panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(70f, -45f), new Vector2(56f, 56f));
        planet.SceneObject.AddComponent<UiImage>().Sprite = sprites.Planet;

        // Made before the buttons and toggles because their listeners capture it. The first text
        // is the usage hint, which stays until a control reports something.
        var status = Label("Status", panel, "Arrows / stick move, Enter / A press, or use the mouse or touch", 16f, TextAnchor.MiddleCenter);
        Place(status.UiRect, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 34f), new Vector2(-40f, 30f));
        status.Color = new Color(0.75f, 0.82f, 1f, 1f);

        // A column of buttons, laid out by a vertical layout.
        var column = Element("Buttons", panel, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(190f, -10f), new Vector2(280f, 330f));
        var layout = column.SceneObject.AddComponent<UiVerticalLayout>();
        layout.Spacing = 18f;
        layout.Padding = UiPadding.All(10f);
        // Buttons keep their preferred height of 60 instead of being stretched. Four of them,
        // three gaps of 18 and two paddings of 10 take 314 of the column's 330, so a fifth button
        // needs a taller column.
        layout.ChildForceExpandHeight = false;
        var buttons = new List<UiButton>();
        foreach (var name in new[] { "Play", "Options", "Credits", "Quit" })
        {
            var button = Button(name, column, sprites);
            string text = name;
            button.OnClick.AddListener(() =>
            {
                // Reporting is all a press does, for "Play" and "Quit" too; no scene changes and
                // the app keeps running.
                status.Text = $"{text} pressed";
                Log.Info($"UI demo: {text} pressed");
            });
            buttons.Add(button);
        }

        // A toggle group in a row.
        var difficultyLabel = Label("DifficultyLabel", panel, "Difficulty", 20f, TextAnchor.MiddleLeft);
        // With centred pivots, 580 less half of 460 puts the left edge at 350. The toggle row
        // (620, 540 wide), the slider (570, 440 wide) and the dial (410, 120 wide) start at the
        // same 350, so a new width needs a new x.
        Place(difficultyLabel.UiRect, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(580f, -130f), new Vector2(460f, 30f));
        var row = Element("Difficulty", panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(620f, -185f), new Vector2(540f, 56f));
        var rowLayout = row.SceneObject.AddComponent<UiHorizontalLayout>();
        // Three toggles of 170 and two gaps of 12 take 534 of the row's 540.
        rowLayout.Spacing = 12f;
        var group = row.SceneObject.AddComponent<UiToggleGroup>();
        foreach (var name in new[] { "Easy", "Normal", "Hard" })
        {
            var toggle = Toggle(name, row, group, sprites);
            string text = name;
            // Set before this toggle's listener is added, so choosing "Normal" at the start does
            // not replace the usage hint in the status line.
            toggle.IsOn = name == "Normal";
            toggle.OnValueChanged.AddListener(on =>
            {
                // The listener receives the new state, so a toggle that goes off leaves the line
                // to the one that came on.
                if (on) status.Text = $"Difficulty: {text}";
            });
        }

        // A slider with its value shown as text and on a dial.
        var volumeLabel = Label("VolumeLabel", panel, "Volume 50%", 20f, TextAnchor.MiddleLeft);
        Place(volumeLabel.UiRect, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(580f, -265f), new Vector2(460f, 30f));
        var slider = Slider(panel, sprites);
        var dial = Element("Dial", panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(410f, -420f), new Vector2(120f, 120f));
        var dialBack = dial.SceneObject.AddComponent<UiImage>();
        dialBack.Sprite = sprites.Disc;
        dialBack.Color = new Color(1f, 1f, 1f, 0.15f);
        // Stretched over the faint disc with the same sprite, so the filled part covers it exactly
        // and the rest of the dial stays visible as a pale track.
        var dialFill = Element("DialFill", dial, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UiImage>();
        dialFill.Sprite = sprites.Disc;
        dialFill.Type = UiImageType.Filled;
        dialFill.FillMethod = FillMethod.Radial360;
        dialFill.FillOrigin = 2;
        dialFill.Color = Accent;
        // The dial only displays the value, so neither of its images may catch the pointer.
        dialFill.RaycastTarget = false;
        dialBack.RaycastTarget = false;
        slider.OnValueChanged.AddListener(v =>
        {
            // The value is read as a fraction from 0 to 1: 0.256 gives "Volume 26%". The invariant
            // culture keeps the number's form the same on every system.
            volumeLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Volume {MathF.Round(v * 100f)}%");
            dialFill.FillAmount = v;
        });
        slider.Value = 0.5f;
        // Set directly as well, so the dial agrees with the label's starting "Volume 50%" even if
        // the assignment above raises no change.
        dialFill.FillAmount = 0.5f;
        var hint = Label("DialHint", panel, "left / right\nchange the volume", 16f, TextAnchor.MiddleLeft);
        Place(hint.UiRect, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(610f, -420f), new Vector2(240f, 60f));
        hint.Color = new Color(0.75f, 0.82f, 1f, 1f);

        // Input: the event system (pointers and submit) and this screen's own move sender.
        var events = new SceneObject("UiDemo EventSystem").AddComponent<UiEventSystem>();
        // The same button is the event system's first selection and the move sender's fallback, so
        // keys and gamepad begin there and return there once the selection is lost.
        events.FirstSelected = buttons[0].SceneObject;
        var mover = root.AddComponent<UiDemoMoveSender>();
        mover.FirstControl = buttons[0];
    }

    // ---- building blocks ----

    private static UiRect Element(string name, UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = UiRect.Create(name, parent, size);
        Place(rect, anchorMin, anchorMax, position, size);
        return rect;
    }

    /// <summary>
    /// Where the two anchors coincide, the size is the rectangle's own; where they lie apart, it is
    /// added to the span between them. The title spans the 940 wide panel with a size of (-40, 60),
    /// so it is 900 wide and 60 high, and a size of zero fills the parent.
    /// </summary>
    private static void Place(UiRect rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private static UiText Label(string name, UiRect parent, string text, float size, TextAnchor alignment)
    {
        // A provisional box one and a half times the font size high, 30 for size 20; callers then
        // place or stretch it.
        var label = UiRect.Create(name, parent, new Vector2(200f, size * 1.5f)).SceneObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = TextColor;
        // Labels lie over buttons and toggles, and as pointer targets they would take the hit
        // meant for the control beneath.
        label.RaycastTarget = false;
        return label;
    }

    private static UiButton Button(string name, UiRect parent, Sprites sprites)
    {
        // The width is the column's 280 less its padding of 10 on both sides.
        var rect = UiRect.Create(name, parent, new Vector2(260f, 60f));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = sprites.Button;
        image.Type = UiImageType.Sliced;
        // The column's layout does not expand its children, so the height comes from this element.
        rect.SceneObject.AddComponent<UiLayoutElement>().PreferredHeight = 60f;
        var button = rect.SceneObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.Colors = Highlighting(ButtonColor);
        var label = Label("Label", rect, name, 24f, TextAnchor.MiddleCenter);
        label.UiRect.Stretch();
        return button;
    }

    private static UiToggle Toggle(string name, UiRect parent, UiToggleGroup group, Sprites sprites)
    {
        var rect = UiRect.Create(name, parent, new Vector2(170f, 56f));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Sprite = sprites.Button;
        image.Type = UiImageType.Sliced;
        var toggle = rect.SceneObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = image;
        toggle.Colors = Highlighting(new Color(0.25f, 0.3f, 0.5f, 1f));
        toggle.Group = group;

        var box = Element("Box", rect, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(30f, 30f));
        var boxImage = box.SceneObject.AddComponent<UiImage>();
        boxImage.Sprite = sprites.Disc;
        boxImage.Color = new Color(0.08f, 0.1f, 0.2f, 1f);
        // Ten units smaller than its box both ways, so a 20 unit disc sits in the 30 unit one and
        // leaves a dark ring.
        var check = Element("Check", box, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10f, -10f)).SceneObject.AddComponent<UiImage>();
        check.Sprite = sprites.Disc;
        check.Color = Accent;
        toggle.Graphic = check;

        var label = Label("Label", rect, name, 20f, TextAnchor.MiddleLeft);
        // Leaves 110 of the toggle's 170 units for the text, moved right so that it starts clear
        // of the box.
        Place(label.UiRect, Vector2.Zero, Vector2.One, new Vector2(24f, 0f), new Vector2(-60f, 0f));
        return toggle;
    }

    private static UiSlider Slider(UiRect parent, Sprites sprites)
    {
        var rect = Element("Volume", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(570f, -310f), new Vector2(440f, 36f));
        var background = rect.SceneObject.AddComponent<UiImage>();
        background.Sprite = sprites.Button;
        background.Type = UiImageType.Sliced;
        background.Color = new Color(0.08f, 0.1f, 0.2f, 1f);
        var slider = rect.SceneObject.AddComponent<UiSlider>();

        // The fill and the handle ride on inner tracks so the handle's centre can reach both ends.
        var fillArea = Element("FillArea", rect, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        var fill = Element("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.SceneObject.AddComponent<UiImage>();
        fillImage.Sprite = sprites.Button;
        fillImage.Type = UiImageType.Sliced;
        fillImage.Color = Accent;
        var handleArea = Element("HandleArea", rect, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-36f, 0f));
        // The height is the track's 36 plus 4, which equals the 40 of width left when the
        // horizontal anchors meet, so the disc has a square to fill.
        var handle = Element("Handle", handleArea, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(40f, 4f));
        handle.AnchorMin = new Vector2(0f, 0f);
        var handleImage = handle.SceneObject.AddComponent<UiImage>();
        handleImage.Sprite = sprites.Disc;
        handleImage.PreserveAspect = true;

        slider.FillRect = fill;
        slider.HandleRect = handle;
        // State tints go to the handle alone, so a selected slider shows the accent colour there
        // while the track keeps its own.
        slider.TargetGraphic = handleImage;
        slider.Colors = Highlighting(Color.white);
        return slider;
    }

    /// <summary>
    /// The state tints of a control whose image is white: its own colour at rest, lighter under the
    /// pointer, darker pressed, and the accent colour when selected, so gamepad and keyboard
    /// players see where they are.
    /// </summary>
    private static UiColorBlock Highlighting(Color normal)
    {
        var c = UiColorBlock.Default;
        c.Normal = normal;
        // A quarter of the way to white: the buttons' red of 0.32 becomes 0.49.
        c.Highlighted = Color.Lerp(normal, Color.white, 0.25f);
        c.Pressed = normal * 0.7f;
        // Scaling the colour by 0.7 can lower its alpha too, and a pressed control must stay
        // opaque.
        c.Pressed.a = 1f;
        c.Selected = Accent;
        c.Disabled = new Color(0.4f, 0.4f, 0.45f, 0.6f);
        return c;
    }

    /// <summary>The screen's sprites, drawn in code.</summary>
    private sealed class Sprites
    {
        /// <summary>
        /// Stretched over the whole screen, so a tiny texture is enough for a smooth gradient.
        /// </summary>
        public readonly Sprite Backdrop = Sprite.Create(TextureGenerator.LinearGradient(4, 64, new Color(0.02f, 0.03f, 0.1f, 1f), new Color(0.1f, 0.16f, 0.34f, 1f), name: "UiDemoBackdrop"));
        public readonly Sprite Frame = Rounded("UiDemoFrame", 48, 14, 3);
        public readonly Sprite Button = Rounded("UiDemoButton", 32, 10, 0);
        public readonly Sprite Disc = Sprite.Create(TextureGenerator.Circle(64, Color.white, 0.06f, "UiDemoDisc"));
        public readonly Sprite Planet = Sprite.Create(TextureGenerator.Fill(64, 64, "UiDemoPlanet", (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            // Doubled so that 1 is the rim of the circle that touches the texture's sides: u = 1,
            // v = 0.5 gives d = 1.
            float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
            if (d > 1f) return Color.clear;
            // Light falls as u and v grow: 0.8 at the centre, 0.35 where both offsets are 0.25,
            // and clamped to 1 where both are -0.25.
            float light = Mathf.Clamp01(0.35f + (0.5f - dx - dy) * 0.9f);
            var ground = Color.Lerp(new Color(0.15f, 0.45f, 0.3f, 1f), new Color(0.45f, 0.85f, 0.55f, 1f), light);
            // Full opacity down to zero over the last 1/24 of the radius, a little over one pixel
            // here, which smooths the rim.
            return new Color(ground.r, ground.g, ground.b, Mathf.Clamp01((1f - d) * 24f));
        }));

        /// <summary>A white rounded box with a lighter rim of <paramref name="rim"/> pixels, nine-sliced at its corner radius.</summary>
        private static Sprite Rounded(string name, int size, int radius, int rim)
        {
            var texture = TextureGenerator.Fill(size, size, name, (u, v) =>
            {
                float x = u * size, y = v * size;
                // The nearest point of the inner box that holds the corner centres. The radius may
                // be at most half the size, since Math.Clamp throws when its lower bound exceeds
                // the upper.
                float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Coverage fades over one pixel around the outline: for radius 14, d = 13.5 is
                // opaque, 14 is half and 14.5 is clear.
                float alpha = Mathf.Clamp01(radius - d + 0.5f);
                float edge = MathF.Min(MathF.Min(x, size - x), MathF.Min(y, size - y));
                // The distance test bends the rim round the corners: with size 48, radius 14 and
                // rim 3, the point (5, 5) has d of about 12.7, above 11, though it lies 5 from the
                // sides. The check on rim keeps a box without one from getting a bright fringe.
                bool onRim = rim > 0 && (d > radius - rim || edge < rim);
                float shade = onRim ? 1f : 0.88f + 0.12f * v;
                return new Color(shade, shade, shade, alpha);
            });
            // The borders equal the corner radius, so slicing stretches only the straight parts
            // and corners stay round at any control size.
            return Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius), name);
        }
    }
}
