/*
 * Checks copying of objects, components and data assets, from registered templates and from live
 * objects. RegisterShipTemplate builds a ship whose fields cover the different kinds of state:
 * stored values, references inside and outside the hierarchy, nested data and members that are not
 * stored. The tests instantiate it and check which values arrive, where references point, which
 * callbacks run and where the copy is placed. Ship.Calls is a static log shared by the tests, so a
 * test that checks it clears it first.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Tests.Mathematics;

namespace Orbitkin.Engine.Tests.Objects;

public class InstantiateTests
{
    internal sealed class Settings : DataAsset
    {
        public float gravity = 30f;
    }

    /// <summary>
    /// A plain serializable class held by a component. It is copied along with its owner, and its
    /// own load hook and references are treated like the component's.
    /// </summary>
    [Serializable]
    internal sealed class Loadout : IAfterLoad
    {
        public int ammo = 1;
        public Transform? holster;
        public bool loaded;

        public void OnAfterLoad() => loaded = true;
    }

    internal sealed class Gun : Behaviour
    {
        public int damage = 1;
    }

    /// <summary>
    /// Has one member for each kind of state that copying must tell apart. The initial values
    /// differ from those the template sets, so a skipped member shows its constructor value in the
    /// copy.
    /// </summary>
    internal sealed class Ship : Behaviour, IAfterLoad
    {
        public static readonly List<string> Calls = new();

        public int hp = 5;
        /// <summary>
        /// Private, so it is copied only because of its attribute; the public field below is the
        /// reverse case, left out because of its own.
        /// </summary>
        [Stored] private float _fuel = 1f;
        [NotStored] public int scratch = 7;
        public Action? onHit;
        public Transform? muzzle;
        public Gun? gun;
        public SceneObject? target;
        public Settings? settings;
        public List<Gun> guns = new();
        public Gun[] gunArray = Array.Empty<Gun>();
        public Loadout loadout = new();
        public Vector3 offset;
        public Dictionary<string, int> notAStoredKind = new();
        public Orbitkin.Engine.Animation.Curve? growth;
        /// <summary>
        /// A property is not stored on its own, so a copy starts again at 0.
        /// </summary>
        public int Counter { get; set; }
        public bool afterLoadBeforeCreate;

        public float Fuel
        {
            get => _fuel;
            set => _fuel = value;
        }

        /// <summary>
        /// Records whether creation was still to come when the hook ran, because the order can't be
        /// seen afterwards.
        /// </summary>
        public void OnAfterLoad() => afterLoadBeforeCreate = !Created;

        /// <summary>
        /// Writes hp into the log, so the entry also proves that the stored values were in place
        /// before creation: 9 from the template, not the initial 5.
        /// </summary>
        protected internal override void OnCreate() => Calls.Add($"{Name}.Create hp={hp}");
        protected internal override void OnEnabled() => Calls.Add($"{Name}.Enabled");
        protected internal override void OnFirstStart() => Calls.Add($"{Name}.Start");
    }

    /// <summary>An engine-style component whose state sits in a property.</summary>
    internal sealed class Marker : Component
    {
        public int Colour { get; set; }
        public Transform? Pointer { get; set; }

        /// <summary>
        /// Properties are not copied by themselves, so the component carries them over here. The
        /// reference goes through Remap, which turns a target inside the copied hierarchy into its
        /// copy; plain assignment would leave the copy pointing into the template.
        /// </summary>
        protected internal override void CopyStateFrom(Component template, IReferenceMap references)
        {
            var t = (Marker)template;
            Colour = t.Colour;
            Pointer = references.Remap(t.Pointer);
        }
    }

    /// <summary>
    /// Registers the ship under its path and returns the two things it refers to outside its own
    /// hierarchy, so a test can check that the copy keeps those very references.
    /// </summary>
    private static (SceneObject Outside, Settings Settings) RegisterShipTemplate()
    {
        // Created outside the factory and never parented to the ship, so it is not part of what
        // gets copied.
        var outside = new SceneObject("Beacon");
        var settings = DataAsset.Create<Settings>();
        Resources.RegisterTemplate("Ships/Ship", () =>
        {
            var root = new SceneObject("Ship");
            root.Transform.Position = new Vector3(1, 2, 0);
            var gunObject = new SceneObject("Gun");
            gunObject.Transform.SetParent(root.Transform);
            var muzzle = new SceneObject("Muzzle");
            muzzle.Transform.SetParent(gunObject.Transform);
            // Switched off so that the copy can be checked for the active flag; the spare gun
            // below does the same for Enabled.
            muzzle.SetActive(false);
            var gun = gunObject.AddComponent<Gun>();
            gun.damage = 3;
            var spare = gunObject.AddComponent<Gun>();
            spare.Enabled = false;

            var ship = root.AddComponent<Ship>();
            ship.hp = 9;
            ship.Fuel = 0.25f;
            ship.scratch = 100;
            ship.onHit = () => { };
            ship.muzzle = muzzle.Transform;
            ship.gun = gun;
            ship.target = outside;
            ship.settings = settings;
            // Holds both guns in order, while the array has just the spare one. A copy that always
            // picked the first gun would fail on the array.
            ship.guns = new List<Gun> { gun, spare };
            ship.gunArray = new[] { spare };
            ship.loadout = new Loadout { ammo = 12, holster = gunObject.Transform };
            ship.offset = new Vector3(0, 5, 0);
            ship.notAStoredKind["x"] = 1;
            ship.growth = new Orbitkin.Engine.Animation.Curve();
            ship.Counter = 4;
            var marker = root.AddComponent<Marker>();
            marker.Colour = 3;
            marker.Pointer = muzzle.Transform;
            return root;
        });
        return (outside, settings);
    }

    [Fact]
    public void A_template_copy_is_deep_with_references_remapped_inside_and_kept_outside()
    {
        EngineHost.Create();
        Ship.Calls.Clear();
        var (outside, settings) = RegisterShipTemplate();
        var template = Resources.Load<SceneObject>("Ships/Ship")!;

        var copy = EngineObject.Instantiate(template);

        var ship = copy.Get<Ship>()!;
        var gunObject = copy.Transform.Find("Gun")!;
        var muzzle = copy.Transform.Find("Gun/Muzzle")!;
        // Components come back in the order they were added, so index 0 is the main gun and index
        // 1 the disabled spare.
        var guns = gunObject.SceneObject.GetAll<Gun>();
        Assert.Equal("Ship", copy.Name);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);

        // Stored values copied, references inside the hierarchy point at the copies.
        Assert.Equal((9, 0.25f, 3), (ship.hp, ship.Fuel, guns[0].damage));
        Assert.Same(muzzle, ship.muzzle);
        Assert.Same(guns[0], ship.gun);
        // Compares the elements in order against the copy's own guns, so a list that still held
        // the template's guns would fail.
        Assert.Equal(guns, ship.guns);
        Assert.Same(guns[1], Assert.Single(ship.gunArray));
        Assert.Same(gunObject, ship.loadout.holster);
        Assert.Equal(12, ship.loadout.ammo);
        // Equal contents are not enough: a shared instance would let one ship's ammo change
        // another's.
        Assert.NotSame(template.Get<Ship>()!.loadout, ship.loadout);
        Assert.Equal(new Vector3(0, 5, 0), ship.offset);
        // References outside (scene objects, assets) are kept.
        Assert.Same(outside, ship.target);
        Assert.Same(settings, ship.settings);
        Assert.Same(template.Get<Ship>()!.growth, ship.growth); // engine value classes are shared
        // Not stored: constructor values.
        Assert.Equal((7, 0), (ship.scratch, ship.Counter));
        Assert.Null(ship.onHit);
        Assert.Empty(ship.notAStoredKind);
        // Engine state: enabled and active flags, a component's declared state.
        Assert.False(guns[1].Enabled);
        Assert.False(muzzle.SceneObject.ActiveSelf);
        var marker = copy.Get<Marker>()!;
        Assert.Equal(3, marker.Colour);
        Assert.Same(muzzle, marker.Pointer);
        // Load hooks ran after the values and before creation; creation and enable before return.
        Assert.True(ship.afterLoadBeforeCreate);
        Assert.True(ship.loadout.loaded);
        // One pair of entries means that the template itself made no calls. Start is absent
        // because it waits for a frame, and none has run.
        Assert.Equal(new[] { "Ship.Create hp=9", "Ship.Enabled" }, Ship.Calls);
    }

    [Fact]
    public void A_template_never_comes_alive_and_is_not_found_by_look_ups()
    {
        var host = EngineHost.Create();
        Ship.Calls.Clear();
        RegisterShipTemplate();
        var template = Resources.Load<SceneObject>("Ships/Ship")!;
        // Paths ignore case, and loading again gives the same template instead of building
        // another.
        Assert.Same(template, Resources.Load<SceneObject>("ships/ship"));
        Assert.Same(template.Get<Ship>(), Resources.Load<Ship>("Ships/Ship"));

        // A component added after loading must stay asleep as well, so the frames that follow
        // cover both old and new components.
        template.AddComponent<Gun>();
        host.RunFrames(2);

        Assert.Empty(Ship.Calls);
        Assert.False(template.ActiveInHierarchy);
        // The template exists in memory but belongs to no scene search, so game code looking for a
        // ship can't pick up the template by mistake.
        Assert.Null(SceneObject.FindByName("Ship"));
        Assert.Null(Scenes.FindFirst<Ship>());
        Assert.NotNull(template.FindInChildren<Gun>()); // own look-ups on a template still work
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copys_matching_component()
    {
        EngineHost.Create();
        Ship.Calls.Clear();
        RegisterShipTemplate();
        // Takes the second of two components of the same type, so the copy has to be matched by
        // position and not merely by type.
        var templateGun = Resources.Load<SceneObject>("Ships/Ship")!.Transform.Find("Gun")!.SceneObject.GetAll<Gun>()[1];

        var gun = EngineObject.Instantiate(templateGun);

        Assert.NotSame(templateGun, gun);
        // A component reports the name of its object, so this is the name of the copied object.
        Assert.Equal("Gun", gun.Name);
        Assert.False(gun.Enabled);
        Assert.Same(gun.SceneObject.GetAll<Gun>()[1], gun);
        Assert.Null(gun.Transform.Parent); // the component's object becomes the copy's root
        Assert.Empty(Ship.Calls); // only the gun's object was copied
    }

    /// <summary>Copies the ship template when it is created, and points at things outside itself.</summary>
    internal sealed class Hangar : Behaviour
    {
        public Gun? borrowed;
        public Transform? own;
        /// <summary>
        /// Left out of the copy, so a copied hangar's value can come only from its own OnCreate and
        /// not from the hangar it was copied from.
        /// </summary>
        [NotStored] public SceneObject? built;

        /// <summary>
        /// Starts a second copy while the first is still coming alive, so the two must not share
        /// their map from template to copy.
        /// </summary>
        protected internal override void OnCreate() => built = EngineObject.Instantiate(Resources.Load<SceneObject>("Ships/Ship")!);
    }

    [Fact]
    public void Each_copy_maps_only_its_own_hierarchy_also_one_made_while_another_comes_alive()
    {
        EngineHost.Create();
        Ship.Calls.Clear();
        RegisterShipTemplate();
        var template = Resources.Load<SceneObject>("Ships/Ship")!;
        var templateGun = template.Transform.Find("Gun")!.SceneObject.Get<Gun>()!;
        var hangarObject = new SceneObject("Hangar");
        // OnCreate runs during this call, so the original hangar has built a ship of its own
        // before the test makes any copy.
        var hangar = hangarObject.AddComponent<Hangar>();
        hangar.borrowed = templateGun; // outside the hangar: kept, even after a copy of the ship mapped it
        hangar.own = hangarObject.Transform;

        var first = EngineObject.Instantiate(template);
        // Copies the hangar, whose OnCreate copies the ship before this call returns.
        var copy = EngineObject.Instantiate(hangar);
        var second = copy.built!;

        Assert.Same(templateGun, copy.borrowed);
        Assert.Same(copy.Transform, copy.own);
        Assert.Same(hangar, hangarObject.Get<Hangar>());
        // Covers a plain copy, one made inside another Instantiate and one made during
        // AddComponent; each must point at its own parts.
        foreach (var ship in new[] { first, second, hangar.built! })
        {
            var s = ship.Get<Ship>()!;
            Assert.Same(ship.Transform.Find("Gun/Muzzle"), s.muzzle);
            Assert.Same(ship.Transform.Find("Gun")!.SceneObject.Get<Gun>(), s.gun);
        }
        // Three distinct objects show that no hangar received a ship that had already been made
        // for someone else.
        Assert.Equal(3, new[] { first, second, hangar.built! }.Distinct().Count());
    }

    /// <summary>
    /// The template stands at (1, 2, 0) and the parent at (100, 0, 0). Without a pose the copy
    /// keeps its local position, so under the parent it lands at x = 101; a given pose is in world
    /// space, so the parent does not shift it.
    /// </summary>
    public static TheoryData<string, Vector3> Placements => new()
    {
        { "template pose", new Vector3(1, 2, 0) },
        { "world pose", new Vector3(10, 0, 0) },
        { "under parent", new Vector3(101, 2, 0) },
        { "under parent at world pose", new Vector3(10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_copy_goes_where_it_is_asked(string how, Vector3 expectedPosition)
    {
        EngineHost.Create();
        RegisterShipTemplate();
        var template = Resources.Load<SceneObject>("Ships/Ship")!;
        var parent = new SceneObject("Dock");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var turn = Quaternion.Euler(0, 0, 90);

        // The last arm takes the remaining row, "under parent at world pose"; a new row would fall
        // into it too unless it gets an arm of its own.
        var copy = how switch
        {
            "template pose" => EngineObject.Instantiate(template),
            "world pose" => EngineObject.Instantiate(template, new Vector3(10, 0, 0), turn),
            "under parent" => EngineObject.Instantiate(template, parent.Transform),
            _ => EngineObject.Instantiate(template, new Vector3(10, 0, 0), turn, parent.Transform),
        };

        MathAssert.Close(expectedPosition, copy.Transform.Position, how);
        // The names carry meaning: a row whose name begins with "under" expects the parent, and
        // other rows expect a root object.
        Assert.Equal(how.StartsWith("under") ? parent.Transform : null, copy.Transform.Parent);
        Assert.Same(Scenes.Active, copy.Scene);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_live_object_is_copied_too_and_the_original_is_untouched()
    {
        var host = EngineHost.Create();
        Ship.Calls.Clear();
        var original = new SceneObject("Live");
        var ship = original.AddComponent<Ship>();
        ship.muzzle = original.Transform;
        // Lets the original go through its own start, so it adds nothing more to the log once that
        // is cleared.
        host.RunFrame(0.02);
        Ship.Calls.Clear();

        var copy = EngineObject.Instantiate(ship);
        host.RunFrame(0.02);

        Assert.Same(copy.Transform, copy.muzzle);
        Assert.Same(original.Transform, ship.muzzle);
        // The copy keeps the name "Live" and goes through the whole lifecycle itself, with Start
        // coming from the frame run after the copy.
        Assert.Equal(new[] { "Live.Create hp=5", "Live.Enabled", "Live.Start" }, Ship.Calls);
    }

    [Fact]
    public void A_data_asset_copy_is_a_new_enabled_asset()
    {
        EngineHost.Create();
        var settings = DataAsset.Create<Settings>();
        settings.gravity = 12f;

        var copy = EngineObject.Instantiate(settings);

        Assert.NotSame(settings, copy);
        // The value set after creation is carried over, not the initial 30.
        Assert.Equal(12f, copy.gravity);
    }

    [Fact]
    public void A_null_or_destroyed_template_throws_with_a_message()
    {
        EngineHost.Create();
        var gone = new SceneObject("gone");
        // Destroyed at once, so the reference passed below is not null but already dead.
        EngineObject.DestroyNow(gone);

        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate<SceneObject>(null!));
        var e = Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(gone));
        Assert.Contains("null or destroyed", e.Message);
        // An unknown path is an ordinary answer of null, unlike a bad template, which throws.
        Assert.Null(Resources.Load<SceneObject>("No/Such/Template"));
    }
}
