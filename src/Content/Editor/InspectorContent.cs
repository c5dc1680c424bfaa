/*
 * Builds the inspector's scrolling panel and registers a row template for each kind of value it
 * can show. Register pairs a template name with a build function, and Template wraps the two in a
 * factory that makes a root rect, adds the inspector component and lets the build function fill
 * it. Labelled rows begin with Row, which lays out the title, and then add their controls beside
 * it; a collection stacks its title over a container instead. Every builder that makes controls
 * ends by storing them in the component's fields, which is how the inspector reaches them.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Content.Art;
using Orbitkin.Content.Ui;
using Orbitkin.Game.Editor;
using static Orbitkin.Content.Editor.EditorUiParts;

namespace Orbitkin.Content.Editor;

/// <summary>
/// The inspector: its panel (a title and the scrolled column of component sections) and the row
/// templates under "Required/GUI/TypeInspector", one per kind of value. The folder lists by name,
/// so "Collection" and "Enum" come before "Object", which accepts every type; number fields are
/// draggable, so a right drag scrubs them.
/// </summary>
public static class InspectorContent
{
    /// <summary>
    /// Ends in a slash because Template appends the bare template name to it.
    /// </summary>
    public const string Folder = ed_InspectorResolver.TYPE_INSPECTOR_PATH + "/";

    /// <summary>The panel's size on the editor canvas (canvas units of the 1280 × 720 reference).</summary>
    public static readonly Vector2 PanelSize = new(340f, 520f);

    public const float RowHeight = ed_TypeInspector.MIN_CONTROL_HEIGHT;
    public const float LabelHeight = 24f;
    public const float FontSize = 15f;

    /// <summary>
    /// Shared by the input fields and the toggle's box, so editable values look alike.
    /// </summary>
    private static readonly Color FieldColor = new(0.1f, 0.1f, 0.12f, 0.95f);
    private static readonly Color ButtonColor = new(0.22f, 0.22f, 0.27f, 1f);

    public static void Register()
    {
        Template<ed_BoolInspector>("Bool", BuildBool);
        Template<ed_ICollectionInspector>("Collection", BuildCollection);
        // The fields are created under the names X, Y, Z and W here too; only this assignment
        // makes them red, green, blue and alpha, in that order.
        Template<ed_ColorInspector>("Color", (o, i) => Fields(o, i, 4, InputContentType.DecimalNumber, (f, a, b, c, d) => (f.input_r, f.input_g, f.input_b, f.input_a) = (a, b, c, d)));
        // An empty build leaves just the root rect and the component, with no row layout or title.
        // The same holds for "Object" and "SceneObject" below.
        Template<ed_ComponentInspector>("Component", (o, i) => { });
        // Reference sets the title itself and hands back its field, so only the dropbox is left to
        // assign.
        Template<ed_EngineObjectInspector>("EngineObject", (o, i) => i.dropbox = Reference(o, i));
        Template<ed_EnumInspector>("Enum", BuildEnum);
        Template<ed_FloatInspector>("Float", (o, i) => Fields(o, i, 1, InputContentType.DecimalNumber, (f, a, _, _, _) => f.input = a));
        Template<ed_IntInspector>("Int", (o, i) => Fields(o, i, 1, InputContentType.IntegerNumber, (f, a, _, _, _) => f.input = a));
        Template<ed_MaterialInspector>("Material", (o, i) => i.dropbox = Reference(o, i));
        Template<ed_ObjectInspector>("Object", (o, i) => { });
        Template<ed_QuaternionInspector>("Quaternion", Vectors<ed_QuaternionInspector>(4));
        Template<ed_SceneObjectInspector>("SceneObject", (o, i) => { });
        Template<ed_StringInspector>("String", (o, i) => Fields(o, i, 1, InputContentType.Standard, (f, a, _, _, _) => f.input = a));
        Template<ed_Vector2Inspector>("Vector2", Vectors<ed_Vector2Inspector>(2));
        Template<ed_Vector3Inspector>("Vector3", Vectors<ed_Vector3Inspector>(3));
        Template<ed_Vector4Inspector>("Vector4", Vectors<ed_Vector4Inspector>(4));
    }

    /// <summary>
    /// The inspector's panel filling <paramref name="parent"/> (the inspector window's content): a
    /// scroll list whose column of component sections grows with its rows, dragged or wheeled.
    /// </summary>
    public static ed_Inspector BuildPanel(UiRect parent)
    {
        var scroll = UiScrollRect.Create("Inspector Panel", parent, Vector2.Zero);
        scroll.UiRect.Stretch();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var content = scroll.Content!;
        Column(content.SceneObject, 6f);

        // The component sits on the scroll view's own object but is given the content's transform,
        // the one carrying the column layout, as its panel.
        var inspector = scroll.SceneObject.AddComponent<ed_Inspector>();
        inspector.inspectorScrollPanel = content.Transform;
        return inspector;
    }

    // ---- templates ----

    private static void Template<T>(string name, Action<SceneObject, T> build) where T : ed_TypeInspector, new() =>
        Resources.RegisterTemplate(Folder + name, () =>
        {
            var rect = UiRect.Create(name, null, new Vector2(300f, RowHeight));
            // Added before the build function runs, since that function writes its controls into
            // this instance.
            var inspector = rect.SceneObject.AddComponent<T>();
            build(rect.SceneObject, inspector);
            return rect.SceneObject;
        });

    /// <summary>A row: a label 64 wide, then the controls sharing the rest.</summary>
    private static UiText Row(SceneObject o)
    {
        var row = o.AddComponent<UiHorizontalLayout>();
        row.Spacing = 4f;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        // Without forced expansion, spare width goes to children that ask for it through
        // FlexibleWidth, so the title keeps its width while the fields grow.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        var label = UiRect.Create("Title", o.Get<UiRect>(), new Vector2(ed_InspectorLabelLayoutElement.LABEL_WIDTH, RowHeight));
        var text = LabelText(label);
        label.SceneObject.AddComponent<ed_InspectorLabelLayoutElement>().MinHeight = RowHeight;
        return text;
    }

    /// <summary>White text at the rows' size, on the left of its rect, letting clicks through.</summary>
    private static UiText LabelText(UiRect rect)
    {
        var text = rect.SceneObject.AddComponent<UiText>();
        text.Font = GameFonts.Text;
        text.FontSize = FontSize;
        text.Color = Color.white;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Makes one input field that shares its row's width. With equal flexible widths, three fields
    /// in a 300 wide row have 300 - 64 - 3 * 4 = 224 units between them, about 75 each.
    /// </summary>
    private static UiInputField Field<TField>(SceneObject row, string name, InputContentType type) where TField : UiInputField, new()
    {
        var field = UiInputField.Create<TField>(name, row.Get<UiRect>(), new Vector2(60f, RowHeight), GameFonts.Text, FontSize);
        field.ContentType = type;
        ((UiImage)field.TargetGraphic!).Color = FieldColor;
        var element = field.SceneObject.AddComponent<UiLayoutElement>();
        element.MinWidth = 24f;
        element.PreferredWidth = 48f;
        element.FlexibleWidth = 1f;
        element.MinHeight = RowHeight;
        return field;
    }

    /// <summary>
    /// Takes four fields whatever the row holds, so one signature serves rows of one to four;
    /// Fields repeats the last real field for the rest.
    /// </summary>
    private delegate void Assign<T>(T inspector, UiInputField a, UiInputField b, UiInputField c, UiInputField d);

    /// <summary>A row of <paramref name="count"/> fields (numbers draggable) assigned to the inspector.</summary>
    private static void Fields<T>(SceneObject o, T inspector, int count, InputContentType type, Assign<T> assign) where T : ed_TypeInspector
    {
        // The title is created first so that it precedes the fields in the row. Count must be 1 to
        // 4: zero would index -1 below, and five would run past the names.
        var title = Row(o);
        Set(inspector, "title", title);
        var fields = new UiInputField[4];
        string[] names = { "X", "Y", "Z", "W" };
        // Only plain text gets an ordinary field; every other content type gets the draggable one.
        for (int i = 0; i < count; i++)
            fields[i] = type == InputContentType.Standard ? Field<UiInputField>(o, names[i], type) : Field<ed_DraggableInputField>(o, names[i], type);
        // Indexes are capped at count - 1, so no argument is null: a count of 2 passes X, Y, Y, Y
        // and a count of 1 passes X four times.
        assign(inspector, fields[0], fields[Math.Min(1, count - 1)], fields[Math.Min(2, count - 1)], fields[Math.Min(3, count - 1)]);
    }

    /// <summary>
    /// Turns the repeated fields back into null for components the type lacks. For a count of 2, c
    /// and d are both the Y field, so input_z and input_w must not take them.
    /// </summary>
    private static Action<SceneObject, T> Vectors<T>(int count) where T : ed_ComponentsInspector =>
        (o, inspector) => Fields(o, inspector, count, InputContentType.DecimalNumber, (f, a, b, c, d) =>
        {
            f.input_x = a;
            f.input_y = b;
            f.input_z = count > 2 ? c : null;
            f.input_w = count > 3 ? d : null;
        });

    /// <summary>
    /// Finds the field by name through reflection, so T needs a public field of that name. Renaming
    /// it compiles but throws when the template is built.
    /// </summary>
    private static void Set<T>(T inspector, string field, UiText title) where T : ed_TypeInspector =>
        typeof(T).GetField(field)!.SetValue(inspector, title);

    /// <summary>
    /// Uses a plain input field rather than the draggable one, as the content is text.
    /// </summary>
    private static UiInputField Reference<T>(SceneObject o, T inspector) where T : ed_TypeInspector
    {
        Set(inspector, "title", Row(o));
        return Field<UiInputField>(o, "Reference", InputContentType.Standard);
    }

    private static void BuildBool(SceneObject o, ed_BoolInspector inspector)
    {
        inspector.title = Row(o);
        var box = UiRect.Create("Toggle", o.Get<UiRect>(), new Vector2(RowHeight, RowHeight));
        var background = box.SceneObject.AddComponent<UiImage>();
        background.Color = FieldColor;
        var element = box.SceneObject.AddComponent<UiLayoutElement>();
        // Equal minimum and preferred widths with no flexible width keep the box square instead of
        // stretching along the row.
        element.MinWidth = element.PreferredWidth = RowHeight;
        element.MinHeight = RowHeight;
        var mark = UiRect.Create("Checkmark", box, Vector2.Zero);
        mark.Stretch();
        // Set after Stretch, this makes the mark 10 units smaller than the box in each direction.
        mark.SizeDelta = new Vector2(-10f, -10f);
        var check = mark.SceneObject.AddComponent<UiImage>();
        check.Color = Palette.Sprout;
        // Clicks pass through the mark to the background, the toggle's target graphic.
        check.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        toggle.ToggleTransition = ToggleTransition.None;
        inspector.input = toggle;
    }

    private static void BuildEnum(SceneObject o, ed_EnumInspector inspector)
    {
        inspector.title = Row(o);
        var rect = UiRect.Create("Button", o.Get<UiRect>(), new Vector2(120f, RowHeight));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = ButtonColor;
        var element = rect.SceneObject.AddComponent<UiLayoutElement>();
        element.PreferredWidth = 120f;
        // Lets the button take the width left beside the title.
        element.FlexibleWidth = 1f;
        element.MinHeight = RowHeight;
        var button = rect.SceneObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        var label = UiRect.Create("Value", rect, Vector2.Zero);
        label.Stretch();
        label.SizeDelta = new Vector2(-8f, 0f);
        // LabelText turns off raycasts, so a press on the value's text still reaches the button
        // behind it.
        var text = LabelText(label);
        inspector.button = button;
        inspector.currentEnumValue = text;
    }

    private static void BuildCollection(SceneObject o, ed_ICollectionInspector inspector)
    {
        // Stacks vertically instead of calling Row, so the elements sit below the title and can
        // use the full width.
        Column(o, 2f);
        var title = UiRect.Create("Title", o.Get<UiRect>(), new Vector2(100f, LabelHeight));
        var text = LabelText(title);
        title.SceneObject.AddComponent<UiLayoutElement>().MinHeight = LabelHeight;
        // Starts with no height; the outer column makes it as tall as its own column of elements
        // asks.
        var elements = UiRect.Create("Elements", o.Get<UiRect>(), new Vector2(100f, 0f));
        Column(elements.SceneObject, 2f, new UiPadding(12f, 0f, 0f, 0f));
        inspector.title = text;
        inspector.collection = elements;
    }
}
