namespace Orbitkin.Game.Authoring;

/// <summary>Hides a component class or a member from the inspector.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class ed_InspectorIgnoreAttribute : Attribute
{
}

/// <summary>The label under which the inspector shows a component.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ed_InspectorNameAttribute : Attribute
{
    public readonly string name;

    public ed_InspectorNameAttribute(string name) => this.name = name;
}
