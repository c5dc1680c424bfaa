namespace Orbitkin.Engine.Hosting;

/// <summary>
/// A device-facing or simulation layer plugged into the frame (input, physics, animation, particles,
/// audio, rendering, UI). The host calls these hooks at fixed points of each frame; every hook is a
/// no-op by default. Systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Position among systems in every hook; lower first.</summary>
    public virtual int Order => 0;

    /// <summary>Frame start, after the clocks advance: sample input, deliver the focus edge.</summary>
    public virtual void BeginFrame() { }

    /// <summary>Inside each physics step, after the components' physics-step callbacks: the simulation step.</summary>
    public virtual void PhysicsStep() { }

    /// <summary>Inside each physics step, after <see cref="PhysicsStep"/>: deliver the step's contact callbacks.</summary>
    public virtual void DispatchContacts() { }

    /// <summary>After routines resume: advance animators, deliver animation events and root motion.</summary>
    public virtual void Animate() { }

    /// <summary>After the end-of-frame destruction flush: particle simulation.</summary>
    public virtual void Simulate() { }

    /// <summary>Audio update (streams, playback clock), before rendering.</summary>
    public virtual void UpdateAudio() { }

    /// <summary>Draw the scene: cameras in depth order with their post-render hooks.</summary>
    public virtual void Render() { }

    /// <summary>Draw the retained UI canvases (after the scene, before the GUI pass).</summary>
    public virtual void RenderUi() { }

    /// <summary>After the GUI pass: present the frame.</summary>
    public virtual void EndRender() { }

    /// <summary>Last hook of the frame, after end-of-frame routines.</summary>
    public virtual void EndFrame() { }

    /// <summary>The host is shutting down or being reset: release devices.</summary>
    public virtual void Shutdown() { }
}
