using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;

namespace Orbitkin.Engine.Raylib;

/// <summary>Plugs the input, audio and animation systems into the app's host with their Raylib devices.</summary>
public static class MediaSystems
{
    /// <summary>
    /// Adds the systems. With a window, input comes from Raylib; headless runs get no input device.
    /// --mouse forces the mouse mode, --touch-sim makes the mouse a finger.
    /// </summary>
    public static void AddTo(EngineHost host, LaunchOptions options, bool windowed)
    {
        InputMode? mode = options.Mouse ? InputMode.Mouse : options.TouchSim ? InputMode.TouchSimulation : null;
        host.AddSystem(new InputSystem(windowed ? new RaylibInputSource() : null, mode));
    }
}
