using System.Collections;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Actors.Weapons;

/// <summary>A bomb: laid on its own it burns its fuse and then vanishes; one held inside a crate waits.</summary>
public class Bomb : Behaviour
{
    public AudioClip? fuse;

    /// <summary>Seconds from laying to the end.</summary>
    public float fuseTime = 1.5f;

    /// <summary>The stock that laid this bomb, told when it explodes; none for a bomb in a crate.</summary>
    [NotStored] internal LayBombs? layer;

    protected internal override void OnFirstStart()
    {
        if (Transform.Parent == null) RunRoutine(Fuse());
    }

    private IEnumerator Fuse()
    {
        Audio.PlayAt(fuse, Transform.Position);
        yield return Wait.Seconds(fuseTime);
        Explode();
    }

    /// <summary>Ends the bomb.</summary>
    public void Explode()
    {
        var owner = layer;
        layer = null;
        if (owner != null && owner.IsAlive) owner.OnBombExploded();
        Destroy(SceneObject);
    }
}
