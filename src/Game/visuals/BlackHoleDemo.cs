using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// A demonstration screen effect on a camera's object: the finished image is bent by a lens with a
/// dark core, centred where the right mouse button drags.
/// </summary>
public class BlackHoleDemo : Behaviour
{
    private const int RightMouseButton = 1;

    /// <summary>The distortion material (scene data), of the lens shader.</summary>
    public Material? m_Mat;
    public float m_DarkRange = 0.1f;
    public float m_Distortion = -2f;
    public float m_Form = 0.2f;
    /// <summary>The effect's centre as fractions of the screen's width and height.</summary>
    public float m_MouseX;
    public float m_MouseY;
    public bool m_TraceMouse;

    protected internal override void OnFirstStart()
    {
        if (!App.SupportsScreenEffects)
        {
            Enabled = false;
            return;
        }
        m_MouseX = 0.5f;
        m_MouseY = 0.5f;
    }

    protected internal override void OnFrame()
    {
        if (Input.MouseButtonPressed(RightMouseButton)) m_TraceMouse = true;
        if (Input.MouseButtonReleased(RightMouseButton)) m_TraceMouse = false;
        if (m_TraceMouse && Input.MouseButton(RightMouseButton))
        {
            var mouse = Input.MousePosition;
            m_MouseX = mouse.x / Screen.Width;
            m_MouseY = mouse.y / Screen.Height;
        }
    }

    protected internal override void OnImagePostProcess(RenderTarget source, RenderTarget? destination)
    {
        if (m_Mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m_Mat.SetVector("_Center", new Vector4(m_MouseX, m_MouseY, 0f, 0f));
        m_Mat.SetFloat("_DarkRange", m_DarkRange);
        m_Mat.SetFloat("_Distortion", m_Distortion);
        m_Mat.SetFloat("_Form", m_Form);
        m_Mat.SetFloat("_Aspect", (float)source.Width / Math.Max(1, source.Height));
        Graphics.Blit(source, destination, m_Mat);
    }

    protected internal override void OnGui() => Gui.Box(new Rect(10f, 10f, 200f, 25f), "Black Hole Demo");
}
