using System.Reflection;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Picks the row template for a member's type among the templates in "Required/GUI/TypeInspector":
/// a template whose attribute names the type exactly wins, else the first template in load order
/// that accepts it. Each type is resolved once; later requests copy the remembered template.
/// </summary>
public static class ed_InspectorResolver
{
    public const string TYPE_INSPECTOR_PATH = "Required/GUI/TypeInspector";

    /// <summary>Each template's attributes and the template, in load order; null until the first request.</summary>
    public static List<KeyValuePair<List<ed_TypeInspectorAttribute>, SceneObject>>? inspectorLookup;

    /// <summary>The template chosen for each requested type.</summary>
    public static Dictionary<Type, SceneObject>? inspectorPool;

    static ed_InspectorResolver() => EngineHost.ResetState += () =>
    {
        inspectorLookup = null;
        inspectorPool = null;
    };

    public static void InitializeLookup()
    {
        inspectorPool = new Dictionary<Type, SceneObject>();
        inspectorLookup = new List<KeyValuePair<List<ed_TypeInspectorAttribute>, SceneObject>>();
        foreach (var template in Resources.LoadAll<SceneObject>(TYPE_INSPECTOR_PATH))
        {
            var inspector = template.Get<ed_TypeInspector>();
            if (inspector == null) continue;
            var attributes = inspector.GetType().GetCustomAttributes<ed_TypeInspectorAttribute>(inherit: true).ToList();
            inspectorLookup.Add(new(attributes, template));
        }
    }

    /// <summary>A new row for <paramref name="type"/>; never null (a generic object row when no template accepts it).</summary>
    public static ed_TypeInspector GetInspector(Type type)
    {
        if (inspectorLookup == null || inspectorPool == null) InitializeLookup();
        if (inspectorPool!.TryGetValue(type, out var pooled) && pooled != null) return Copy(pooled, type);

        var candidates = new List<SceneObject>();
        foreach (var (attributes, template) in inspectorLookup!)
        {
            bool exact = false;
            foreach (var attribute in attributes)
            {
                if (!attribute.CanEditType(type)) continue;
                if (attribute.type == type)
                {
                    candidates.Insert(0, template);
                    exact = true;
                    break;
                }
                candidates.Add(template);
            }
            if (exact) break;
        }

        if (candidates.Count == 0)
        {
            var o = new SceneObject("Generic Object Inspector: " + type.FullName) { Layer = Engine.UI.UiRect.UiLayer };
            var generic = o.AddComponent<ed_ObjectInspector>();
            generic.declaringType = type;
            return generic;
        }
        inspectorPool[type] = candidates[0];
        return Copy(candidates[0], type);
    }

    private static ed_TypeInspector Copy(SceneObject template, Type type)
    {
        var copy = EngineObject.Instantiate(template);
        var inspector = copy.Get<ed_TypeInspector>()!;
        inspector.declaringType = type;
        return inspector;
    }

    /// <summary>A row bound to one member of <paramref name="target"/>, placed under <paramref name="parentTransform"/>.</summary>
    public static ed_TypeInspector AddTypeInspector(object? target, Transform parentTransform, PropertyInfo? property, FieldInfo? field) =>
        AddTypeInspector(target, parentTransform, property, field, null);

    /// <summary>As above, for a row of a nested section: its parent row is known before it builds, so it can tell how deep it sits.</summary>
    public static ed_TypeInspector AddTypeInspector(object? target, Transform parentTransform, PropertyInfo? property, FieldInfo? field, ed_TypeInspector? parent)
    {
        var type = property != null ? property.PropertyType : field!.FieldType;
        var inspector = GetInspector(type);
        inspector.parent = parent;
        if (property != null) inspector.Initialize(target, property);
        else inspector.Initialize(target, field!);
        inspector.Transform.SetParent(parentTransform, worldPositionStays: false);
        return inspector;
    }
}
