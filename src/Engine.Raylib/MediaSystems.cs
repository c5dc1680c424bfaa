using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;

namespace Orbitkin.Engine.Raylib;

/// <summary>Plugs the input, audio and animation systems into the app's host with their Raylib devices.</summary>
public static class MediaSystems
{
    /// <summary>
    /// Adds the systems. With a window, input and sound go through Raylib (a missing sound card
    /// falls back to silence with one warning); headless runs get no input device and silent audio
    /// on the same playback clock. --mouse forces the mouse mode, --touch-sim makes the mouse a finger.
    /// </summary>
    public static void AddTo(EngineHost host, LaunchOptions options, bool windowed)
    {
        InputMode? mode = options.Mouse ? InputMode.Mouse : options.TouchSim ? InputMode.TouchSimulation : null;
        host.AddSystem(new InputSystem(windowed ? new RaylibInputSource() : null, mode));

        RaylibAudioDevice.RegisterDecoders();
        host.AddSystem(new AudioSystem(windowed ? RaylibAudioDevice.OpenOrSilent() : null));
        host.AddSystem(new AnimationSystem());
    }
}
