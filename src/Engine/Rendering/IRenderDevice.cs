using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>A light as a draw receives it: colour already multiplied by intensity.</summary>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, Color Color, float Range);

/// <summary>
/// One camera's pass: where it draws, how it clears, its matrices and its lights. The view matrix
/// is OpenGL style (view space looks down −z, x right, y up); the projection gives clip space with
/// depth in [−1, 1]. Width and height are the target's pixels (the screen or the target texture).
/// </summary>
public readonly record struct CameraPass(
    Camera? Camera,
    RenderTarget? Target,
    int Width,
    int Height,
    CameraClearMode Clear,
    Color ClearColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    Vector3 CameraRight,
    Vector3 CameraUp,
    Color Ambient,
    IReadOnlyList<LightData> DirectionalLights,
    IReadOnlyList<LightData> PointLights)
{
    /// <summary>Projection × view.</summary>
    public Matrix4x4 ViewProjection => Projection * View;
}

/// <summary>
/// One draw in a camera pass, in the order the renderer sorted them: a sub-mesh with a material at a
/// model matrix. <see cref="Tint"/> multiplies the vertex colours (sprite colours);
/// <see cref="Texture"/>, when set, replaces "_MainTex" (a sprite's texture); <see cref="Properties"/>
/// is the renderer's property block.
/// </summary>
public readonly record struct DrawItem(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    Matrix4x4 Model,
    Color Tint,
    Texture? Texture,
    ShaderPropertySet? Properties,
    Renderer? Renderer,
    int SortingLayer,
    int SortingOrder,
    float Distance)
{
    /// <summary>The value of a uniform for this draw (see <see cref="Shader.Resolve"/>), with the item's texture first for "_MainTex".</summary>
    public bool ResolveUniform(string name, out ShaderValue value)
    {
        if (Texture is not null && name == Material.MainTextureProperty)
        {
            value = ShaderValue.FromTexture(Texture);
            return true;
        }
        return Shader.Resolve(name, Material.Shader, Material, Properties, out value);
    }
}

/// <summary>A screen-space vertex: position in pixels from the bottom-left of the screen, uv (v = 0 at the texture's bottom) and colour.</summary>
public record struct ScreenVertex(Vector2 Position, Vector2 Uv, Color32 Color);

/// <summary>What a screen-space draw stands for (kept by the recording renderer; a backend just draws the triangles).</summary>
public enum ScreenDrawKind
{
    Quad,
    NineSlice,
    Filled,
    Text,
    Triangles,
}

/// <summary>The meaning of a screen-space draw: its kind, its rectangle (bottom-left pixels) and, for text, the string.</summary>
public readonly record struct ScreenDrawInfo(ScreenDrawKind Kind, Rect Rect, string? Text = null);

/// <summary>
/// The device the renderer draws through: the Raylib backend in the window, the recording device in
/// tests. The renderer does the scene work (cameras in depth order, collecting and sorting draws,
/// lights, post-render hooks); the device turns passes, draws and screen triangles into pixels.
/// Passes may nest (a camera rendered on demand inside another's hook): the device restores the
/// outer pass's target, viewport and matrices when the inner one ends.
/// </summary>
public interface IRenderDevice
{
    /// <summary>A new frame of the screen's size begins (before any pass).</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Binds the pass's target, clears it and takes its matrices and lights.</summary>
    void BeginPass(in CameraPass pass);

    /// <summary>Draws one item with the current pass's matrices.</summary>
    void Draw(in DrawItem item);

    /// <summary>Draws whatever the device held back to merge with later draws (the renderer calls it before the post-render hooks).</summary>
    void Flush();

    /// <summary>Ends the current pass and returns to the outer pass or the screen.</summary>
    void EndPass();

    /// <summary>Copies a texture over the whole of a target (null: the screen) through a material whose "_MainTex" is the source.</summary>
    void Blit(Texture source, RenderTarget? destination, Material material);

    /// <summary>Draws screen-space triangles (three vertices each) after the scene, with the texture or plain white.</summary>
    void DrawScreen(Texture? texture, ReadOnlySpan<ScreenVertex> triangles, in ScreenDrawInfo info);

    /// <summary>Limits screen-space drawing to a rectangle in bottom-left pixels; null lifts the limit.</summary>
    void SetScissor(Rect? rect);

    /// <summary>The frame is complete: present it.</summary>
    void EndFrame();

    /// <summary>Reads pixels (x, y from the bottom-left) of a target or, for null, the screen; bottom row first.</summary>
    Color32[] ReadPixels(RenderTarget? source, int x, int y, int width, int height);

    /// <summary>Frees the device copy of an asset (destroyed, or a render target released).</summary>
    void Release(RenderAsset asset);

    /// <summary>Frees everything; the device is not used again.</summary>
    void Shutdown();
}
