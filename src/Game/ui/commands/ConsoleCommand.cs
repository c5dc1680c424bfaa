using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Ui;

/// <summary>
/// What the game's console-command components share: registering their commands when they start.
/// The console refuses a name that is taken, so a second live component of a kind gets a logged
/// error. A component made again after the game was reset (the bootstrap scene reloads) finds its
/// kind's commands in the table already, left by its destroyed predecessor; their handlers use no
/// state of the component, so they keep working and nothing is registered again.
/// </summary>
public abstract class ConsoleCommand : Behaviour
{
    protected void RegisterCommand(string name, string description, Func<string, string?> handler, string? help)
    {
        if (!LeftByPredecessor(name)) DevConsole.Register(name, description, handler, help);
    }

    /// <summary>Registers a command that takes no argument: the console refuses a line that gives one.</summary>
    protected void RegisterNoArgumentCommand(string name, string description, Func<string, string?> handler)
    {
        if (!LeftByPredecessor(name)) DevConsole.RegisterNoArgument(name, description, handler);
    }

    private bool LeftByPredecessor(string name)
    {
        var existing = DevConsole.Find(name);
        return existing != null && existing.Handler.Target is ConsoleCommand owner && owner.GetType() == GetType() && owner.IsDestroyed;
    }
}
