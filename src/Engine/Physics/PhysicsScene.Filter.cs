using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Who collides with whom: the layer matrix, the per-pair ignore flags, and live colliders only.
/// The solver asks <see cref="ShouldCollide"/> when a pair first meets and again after a re-filter;
/// every change here re-filters the colliders concerned so it takes effect at the next step.
/// </summary>
internal sealed partial class PhysicsScene
{
    // Bit b of row a set: layers a and b ignore each other (kept symmetric).
    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private bool ShouldCollide(AetherFixture fa, AetherFixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        if (!a.IsLive || !b.IsLive) return false;
        if ((_ignoredLayers[a.BuiltLayer & 31] & (1u << (b.BuiltLayer & 31))) != 0) return false;
        if ((a.IgnoreCount > 0 || b.IgnoreCount > 0) && _ignoredPairs.Contains(PairKey(a, b))) return false;
        // A trigger pair nobody on either side listens to has no effect at all: the solver would only
        // test its overlap every step (and make garbage doing so). A listener that comes later makes
        // the pair be looked for again before the next step (RefilterNewTriggerListeners).
        if (fa.IsSensor || fb.IsSensor)
        {
            bool heardA = Listens(a, contact: false), heardB = Listens(b, contact: false);
            a.FilterHeardTriggers = heardA;
            b.FilterHeardTriggers = heardB;
            if (!heardA && !heardB) return false;
        }
        return true;
    }

    private int _filterStamp = -1;

    /// <summary>
    /// Called by every sync: when components came or went, a collider that now has trigger listeners
    /// and had none when the filter last looked gets its turned-down pairs looked for again, in the
    /// same sync, so its overlaps begin at the next step just as pairs the solver always kept.
    /// </summary>
    private void RefilterNewTriggerListeners()
    {
        RefreshListenerStamp();
        if (_filterStamp == _listenerStamp) return;
        _filterStamp = _listenerStamp;
        foreach (var c in _colliders)
        {
            if (c.FilterHeardTriggers || c.Fixtures.Count == 0) continue;
            if (!Listens(c, contact: false)) continue;
            c.FilterHeardTriggers = true;
            Refilter(c);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_ignoredLayers[a] & (1u << b)) != 0;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
        foreach (var c in _colliders)
            if (c.BuiltLayer == a || c.BuiltLayer == b) Refilter(c);
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0..31.");
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        if (a.IgnoreCount == 0 || b.IgnoreCount == 0) return false;
        return _ignoredPairs.Contains(PairKey(a, b));
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            a.IgnoreCount++;
            b.IgnoreCount++;
        }
        else
        {
            if (!_ignoredPairs.Remove(key)) return;
            a.IgnoreCount--;
            b.IgnoreCount--;
        }
        Refilter(a);
    }

    /// <summary>Drops a destroyed collider's flags (its id is never reused, so this only frees memory).</summary>
    public void ForgetIgnores(Collider c)
    {
        if (c.IgnoreCount == 0) return;
        int id = c.Id;
        _ignoredPairs.RemoveWhere(k => (int)(k >> 32) == id || (int)(k & 0xffffffff) == id);
        c.IgnoreCount = 0;
    }

    /// <summary>
    /// Makes the solver ask the filter again for every contact of this collider at the next step, and
    /// look for pairs it had turned down. Writing a fixture's collision group does exactly that; the
    /// group itself stays 0, so only our filter decides.
    /// </summary>
    private void Refilter(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            f.CollisionGroup = 1;
            f.CollisionGroup = 0;
        }
        FlagTriggerContactsOf(c);
        _pairsDirty = true;
    }
}
