using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Ui;

/// <summary>The HUD and the panel stack. Lives on the bootstrap scene; its object carries the player's settings in the "Preload" save.</summary>
public partial class UIManager : Behaviour
{
    public static UIManager? Instance => Singleton<UIManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<UIManager>.Register(this)) return;
    }

    protected internal override void OnDestroyed() => Singleton<UIManager>.Unregister(this);
}
