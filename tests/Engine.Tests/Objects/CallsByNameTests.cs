/*
 * Checks the places where the engine reaches user code by name or by type inspection: animation
 * events, root motion, the type registry, the table of overridden callbacks, and the lifecycle
 * calls of data assets. Small nested component and asset types record what they receive or
 * override just the callbacks a test asks about. Tests that need a running engine create a host
 * first, while the registry and callback tests work on types alone.
 */
using System.Reflection;
using System.Reflection.Emit;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Objects;

public class CallsByNameTests
{
    /// <summary>
    /// Listens to both animation events and root motion and records them, so tests can see what was
    /// delivered and in which order.
    /// </summary>
    internal sealed class Relay : Behaviour
    {
        public readonly List<string> Events = new();
        public Vector3 Moved;

        protected internal override void OnAnimEvent(string name) => Events.Add(name);
        protected internal override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) => Moved += deltaPosition;
    }

    /// <summary>
    /// Overrides nothing, so it stands for a component that must be passed over by every delivery.
    /// </summary>
    internal sealed class Bystander : Behaviour
    {
    }

    internal sealed class Config : DataAsset
    {
        /// <summary>
        /// Static, so it outlives each asset and test; a test must clear it before it counts calls.
        /// </summary>
        public static readonly List<string> Calls = new();
        protected internal override void OnEnabled() => Calls.Add("Enabled");
        protected internal override void OnDisabled() => Calls.Add("Disabled");
        protected internal override void OnDestroyed() => Calls.Add("Destroyed");
    }

    [Fact]
    public void Animation_events_reach_every_listening_component_and_other_methods_are_dropped_once()
    {
        EngineHost.Create();
        var o = new SceneObject("body");
        var a = o.AddComponent<Relay>();
        o.AddComponent<Bystander>();
        var b = o.AddComponent<Relay>();
        // Disabled on purpose: the later comparison with the enabled component shows that Enabled
        // does not gate animation events.
        b.Enabled = false;
        using var log = Log.Capture();

        // With one name the component receives that name itself; with a method name and an
        // argument, as in the next call, it receives the argument.
        ObjectRuntime.DeliverAnimEvent(o, "Footstep");
        ObjectRuntime.DeliverAnimEvent(o, "OnAnimEvent", "Shoot");
        ObjectRuntime.DeliverAnimEvent(o, "PlaySound", "x");
        ObjectRuntime.DeliverAnimEvent(o, "PlaySound", "y");
        // An inactive object gets no events, which is why "Hidden" is missing from the lists
        // below.
        o.SetActive(false);
        ObjectRuntime.DeliverAnimEvent(o, "Hidden");

        Assert.Equal(new[] { "Footstep", "Shoot" }, a.Events);
        Assert.Equal(a.Events, b.Events);
        // Two PlaySound events were sent but one warning is expected, so a clip that repeats an
        // unknown event does not flood the log.
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.HasContaining(LogLevel.Warning, "Animation event 'PlaySound' on 'body' is dropped"));
    }

    [Fact]
    public void Root_motion_goes_to_components_that_take_it()
    {
        EngineHost.Create();
        var taker = new SceneObject("enemy");
        var relay = taker.AddComponent<Relay>();
        var plain = new SceneObject("crate");
        plain.AddComponent<Bystander>();

        // The return value tells the caller whether a component took the motion: true for the
        // object with a Relay, false for the one without.
        Assert.True(ObjectRuntime.DeliverRootMotion(taker, new Vector3(1, 0, 0), Quaternion.Identity));
        Assert.False(ObjectRuntime.DeliverRootMotion(plain, new Vector3(1, 0, 0), Quaternion.Identity));
        Assert.Equal(new Vector3(1, 0, 0), relay.Moved);
    }

    [Fact]
    public void Types_resolve_by_name_only_when_registered()
    {
        // Look-ups succeed just for registered assemblies, so the test assembly has to be added
        // before its own types can be found.
        TypeRegistry.RegisterAssembly(typeof(CallsByNameTests).Assembly);
        var relay = typeof(Relay);

        Assert.Same(relay, TypeRegistry.Find(relay.FullName));
        Assert.Same(relay, TypeRegistry.Find(relay.AssemblyQualifiedName));
        // A wrong version in the name must not matter, so names stored by another build still
        // resolve.
        Assert.Same(relay, TypeRegistry.Find($"{relay.FullName}, Orbitkin.Engine.Tests, Version=9.9.9.9"));
        Assert.Same(typeof(Transform), TypeRegistry.Find("Orbitkin.Engine.Objects.Transform"));
        Assert.Same(relay, TypeRegistry.Find<Component>(relay.FullName));
        // The type argument filters the result: Relay is a component and not a DataAsset, so the
        // look-up gives null instead of a type the caller can't use.
        Assert.Null(TypeRegistry.Find<DataAsset>(relay.FullName));
        // Framework types are refused even though they exist, and so is this test class, although
        // its assembly is registered. Empty and null names give null without an exception.
        foreach (var outside in new[] { "System.IO.File", "System.Diagnostics.Process, System", typeof(CallsByNameTests).FullName, "", null })
            Assert.Null(TypeRegistry.Find(outside));
    }

    [Fact]
    public void An_assembly_registered_for_after_the_first_frame_resolves_at_once_for_every_thread_that_asks()
    {
        // A fresh assembly, so that no earlier test has registered it: one stored enumeration.
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("RegistryProbe" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var weather = assembly.DefineDynamicModule("Probe").DefineEnum("RegistryProbe.Weather", TypeAttributes.Public, typeof(int));
        weather.DefineLiteral("Sunny", 0);
        // The enumeration is marked serializable like a type whose values are stored; the
        // attribute has to be set before CreateType finishes the type.
        weather.SetCustomAttribute(new CustomAttributeBuilder(typeof(SerializableAttribute).GetConstructor(Type.EmptyTypes)!, Array.Empty<object>()));
        var type = weather.CreateType();

        TypeRegistry.RegisterAssemblyAfterFirstFrame(assembly);
        var found = new Type?[8];
        // Eight look-ups may run at once, with no frame run in between, so each must find the type
        // while the registration is still pending.
        Parallel.For(0, found.Length, i => found[i] = TypeRegistry.Find("RegistryProbe.Weather"));

        Assert.All(found, t => Assert.Same(type, t));
        Assert.Contains(type, TypeRegistry.All);
    }

    /// <summary>
    /// An abstract base with overrides of its own, so the test can tell whether inherited overrides
    /// are counted for a derived type.
    /// </summary>
    internal abstract class Walker : Behaviour
    {
        protected internal override void OnFrame() { }
        protected internal override void OnContactStay(Orbitkin.Engine.Physics.Contact contact) { }
    }

    internal sealed class Climber : Walker
    {
        protected internal override void OnTriggerBegin(Orbitkin.Engine.Physics.Collider other) { }
        protected internal override void OnPhysicsStep() { }
    }

    internal sealed class Hider : Behaviour
    {
        // Hides the callback instead of overriding it: the engine never calls it.
        internal new void OnFrame() { }
        protected internal override void OnGui() { }
    }

    [Fact]
    public void A_component_type_takes_the_callbacks_it_or_a_base_class_overrides_in_the_listed_order()
    {
        var climber = TypeInfoCache.Get(typeof(Climber));
        // Frame and Contact come from Walker, PhysicsStep and Trigger from Climber. The result
        // follows the engine's fixed order and not the order of declaration, and Assert.Equal on
        // the sequence checks that order too.
        Assert.Equal(new[] { CallbackKind.PhysicsStep, CallbackKind.Frame, CallbackKind.Contact, CallbackKind.Trigger }, climber.OverriddenKinds);
        Assert.True(climber.OverridesContactStay);
        var hider = TypeInfoCache.Get(typeof(Hider));
        Assert.Equal(new[] { CallbackKind.Gui }, hider.OverriddenKinds);
        Assert.False(hider.OverridesContactStay);
        Assert.Empty(TypeInfoCache.Get(typeof(Bystander)).OverriddenKinds);
    }

    [Fact]
    public void A_data_asset_is_enabled_when_created_and_compares_null_once_destroyed()
    {
        var host = EngineHost.Create();
        Config.Calls.Clear();
        var config = DataAsset.Create<Config>();
        Assert.IsAssignableFrom<IAsset>(config);
        Assert.Equal("Config", config.Name);

        EngineObject.Destroy(config);
        // Destroy only marks the asset; it stays alive until the frame below carries the
        // destruction out.
        Assert.True(config.IsAlive);
        host.RunFrame(0.02);

        Assert.Equal(new[] { "Enabled", "Disabled", "Destroyed" }, Config.Calls);
        Assert.False(config.IsAlive);
        Assert.True(config.Equals(null));
    }
}
