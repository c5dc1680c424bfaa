/*
 * Checks the editor's UI helpers: the grid that sizes its own cells, the layout element that
 * follows a text, and the static functions of ed_GUIUtility. Each test builds its elements on an
 * empty 800 × 600 canvas. Where a result depends on layout, a frame has to run before sizes and
 * positions are read. Expected numbers follow from that screen size and from y pointing up, so a
 * row further down has a smaller y.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

public sealed class EditorUiUtilityTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly UiCanvas _canvas;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the size from before the
    /// test sets its own.
    /// </summary>
    private readonly (int W, int H) _screen = (Screen.Width, Screen.Height);

    public EditorUiUtilityTests()
    {
        _host.RethrowExceptions = true;
        Screen.Width = 800;
        Screen.Height = 600;
        _host.AddSystem(new InputSystem(new ScriptedInputSource(), InputMode.Mouse));
        _host.AddSystem(new RenderSystem(new RecordingRenderDevice()));
        _host.AddSystem(new UiSystem());
        _canvas = new SceneObject("Canvas").AddComponent<UiCanvas>();
        new SceneObject("Events").AddComponent<UiEventSystem>();
    }

    // The screen size is shared by every test: give it back.
    public void Dispose() => (Screen.Width, Screen.Height) = _screen;

    /// <summary>An element whose lower-left corner sits at a screen pixel.</summary>
    private UiRect At(string name, float x, float y, float w, float h, UiRect? parent = null)
    {
        var rect = UiRect.Create(name, parent ?? _canvas.UiRect, new Vector2(w, h));
        // With anchors and pivot all at the lower-left corner, AnchoredPosition is simply the
        // offset from the parent's lower-left corner.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    // The grid fits whole cells into its width less one spacing and shares the leftover among them.
    [Theory]
    [InlineData(430f, 100f, true, 130f, 130f)] // W 420, S 110: three cells, 90 left over
    [InlineData(220f, 80f, true, 200f, 160f)] // one cell takes the whole row
    [InlineData(120f, 80f, true, 70f, 70f)] // W 110 is not above S 110: the cells keep their size
    [InlineData(430f, 80f, false, 130f, 80f)] // without the aspect ratio the height is the nominal one
    public void Grid_cells_widen_to_fill_the_row(float width, float elementHeight, bool keepAspect, float cellWidth, float cellHeight)
    {
        var rect = At("grid", 0f, 0f, width, 400f);
        var grid = rect.SceneObject.AddComponent<ed_GridLayoutGroup>();
        grid.Spacing = new Vector2(10f, 10f);
        grid.elementSize = new Vector2(100f, elementHeight);
        grid.maintainAspectRatio = keepAspect;
        // A size no fitted case expects, so 70 in the result means that the grid left its cells
        // alone, as in the third case.
        grid.CellSize = new Vector2(70f, 70f);
        _host.RunFrames(1);
        // First case: 420 / 110 gives three cells, and the 90 left over adds 30 to each, so 130.
        // With the aspect ratio kept, the height grows by the same factor: in the second case 100
        // × 80 becomes 200 × 160.
        Assert.Equal(cellWidth, grid.CellSize.x, 3);
        Assert.Equal(cellHeight, grid.CellSize.y, 3);
    }

    [Fact]
    public void A_grid_stretched_in_a_window_refits_its_cells_when_the_window_is_resized()
    {
        var window = At("window", 0f, 0f, 430f, 400f);
        var rect = UiRect.Create("grid", window, Vector2.Zero);
        // Stretched, the grid takes its size from the window, so resizing the window alone must be
        // enough to refit the cells.
        rect.Stretch();
        var grid = rect.SceneObject.AddComponent<ed_GridLayoutGroup>();
        grid.Spacing = new Vector2(10f, 10f);
        var cells = Enumerable.Range(0, 4).Select(i => UiRect.Create($"cell{i}", rect, Vector2.Zero)).ToList();
        _host.RunFrames(1);
        // elementSize and the aspect setting stay at the grid's defaults here, and these numbers
        // depend on them. Cells are 130 wide with a gap of 10, so the second starts at 140. The
        // fourth wraps, and its top lies one cell and one gap below the window's top at 400.
        Assert.Equal(130f, grid.CellSize.x, 3);
        Assert.Equal(140f, cells[1].WorldRect.x, 3);
        Assert.Equal(400f - 140f, cells[3].WorldRect.yMax, 3);

        window.SizeDelta = new Vector2(540f, 400f);
        _host.RunFrames(1);
        // W 530, S 110: four cells of 100 + 90 / 4, all in the first row.
        Assert.Equal(122.5f, grid.CellSize.x, 3);
        // Three cells and three gaps come before the fourth: 3 × (122.5 + 10) = 397.5.
        Assert.Equal(3f * 132.5f, cells[3].WorldRect.x, 3);
        Assert.Equal(400f, cells[3].WorldRect.yMax, 3);
    }

    [Fact]
    public void A_text_layout_element_asks_for_its_text_plus_padding_on_the_axes_it_expands()
    {
        var rect = UiRect.Create("label", _canvas.UiRect, new Vector2(10f, 10f));
        var text = rect.SceneObject.AddComponent<UiText>();
        text.Text = "Volume";
        text.FontSize = 20f;
        var element = rect.SceneObject.AddComponent<ed_LayoutElementText>();
        // Without a text the element answers -1, which means it makes no request on that axis.
        Assert.Equal(-1f, element.PreferredWidth);

        element.text = text;
        element.expandHeight = true;
        // The default padding of 4 counts on both sides, hence 8. Width is expanded by default,
        // while height had to be switched on.
        Assert.Equal(text.PreferredWidth + 8f, element.MinWidth, 3);
        Assert.Equal(text.PreferredWidth + 8f, element.PreferredWidth, 3);
        Assert.Equal(text.PreferredHeight + 8f, element.PreferredHeight, 3);
        Assert.Equal(text.PreferredHeight + 8f, element.MinHeight, 3);

        element.expandWidth = false;
        // Padding is again counted twice, so 1 adds 2. The height request goes on working while
        // the width is switched off.
        element.paddingHeight = 1f;
        Assert.Equal(-1f, element.MinWidth);
        Assert.Equal(-1f, element.PreferredWidth);
        Assert.Equal(text.PreferredHeight + 2f, element.PreferredHeight, 3);

        // In a row, the label's own size wins over the text it holds.
        element.expandWidth = true;
        Assert.Equal(text.PreferredWidth + 8f, UiLayoutUtility.GetPreferredSize(rect, 0), 3);
    }

    [Fact]
    public void The_screen_rect_has_its_top_edge_as_y()
    {
        var rect = At("box", 10f, 20f, 100f, 50f);
        var r = ed_GUIUtility.GetScreenRect(rect);
        // The box spans y 20 to 70, so y comes out as 70 while the height stays positive. The GUI
        // point counts down from the top of the 600 pixel screen: 600 - 70 = 530.
        Assert.Equal(new Rect(10f, 70f, 100f, 50f), r);
        Assert.Equal(new Vector2(10f, 530f), ed_GUIUtility.ScreenToGUIPoint(new Vector2(10f, 70f)));
    }

    [Fact]
    public void The_next_selectable_runs_along_a_row_then_to_the_start_of_the_next_and_stops_after_the_last()
    {
        // Two rows of three buttons, 60 apart.
        var buttons = new UiButton[6];
        for (int i = 0; i < 6; i++)
        {
            // Integer division gives the row and the remainder the column: button 4 sits at x 160,
            // y 240, in the lower row. Order in the array is therefore reading order.
            var rect = At($"b{i}", 100f + (i % 3) * 60f, 300f - (i / 3) * 60f, 50f, 50f);
            rect.SceneObject.AddComponent<UiImage>();
            buttons[i] = rect.SceneObject.AddComponent<UiButton>();
        }
        _host.RunFrames(1);
        Assert.Same(buttons[1], ed_GUIUtility.GetNextSelectable(buttons[0]));
        Assert.Same(buttons[3], ed_GUIUtility.GetNextSelectable(buttons[2]));
        Assert.Same(buttons[5], ed_GUIUtility.GetNextSelectable(buttons[4]));
        Assert.Null(ed_GUIUtility.GetNextSelectable(buttons[5]));
        Assert.Null(ed_GUIUtility.GetNextSelectable(null));
    }

    [Fact]
    public void A_labelled_panel_is_a_translucent_column_headed_by_its_label()
    {
        var panel = ed_GUIUtility.CreateLabeledVerticalPanel("Transform");
        panel.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        var row = ed_GUIUtility.CreateHorizontalGroup();
        row.Transform.SetParent(panel.Transform, worldPositionStays: false);
        // The row is empty and would ask for little height by itself, so it is given 30 to make
        // the column's sum below predictable.
        row.AddComponent<UiLayoutElement>().PreferredHeight = 30f;
        _host.RunFrames(1);

        Assert.Equal("Transform", panel.Name);
        Assert.Equal(ed_GUIUtility.PANEL_COLOR, panel.Get<UiImage>()!.Color);
        var column = panel.Get<UiVerticalLayout>()!;
        Assert.Equal(UiPadding.All(4f), column.Padding);
        Assert.Equal(4f, column.Spacing);
        Assert.True(column.ChildForceExpandWidth);
        Assert.False(column.ChildForceExpandHeight);

        // The label is made together with the panel and so comes before the row added above.
        var label = panel.Transform.GetChild(0).SceneObject;
        Assert.Equal("Label Field", label.Name);
        Assert.Equal("Transform", label.Get<UiText>()!.Text);
        Assert.Equal(TextAnchor.MiddleLeft, label.Get<UiText>()!.Alignment);
        Assert.Equal(24f, label.Get<UiLayoutElement>()!.MinHeight);
        // Padding 4, the label's 24 (its text is shorter), a gap of 4, the row's 30, padding 4.
        Assert.Equal(4f + 24f + 4f + 30f + 4f, column.PreferredHeight, 3);
        Assert.Equal(UiPadding.All(2f), row.Get<UiHorizontalLayout>()!.Padding);
    }
}
