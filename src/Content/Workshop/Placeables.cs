using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Editor;

namespace Orbitkin.Content.Workshop;

/// <summary>
/// The level objects of the "Placeable" resource folder, the catalogue the level editor lists. Each
/// template is built by the same code the workshop level uses, under a holder carrying the
/// metadata with its fileId (unique in the folder).
/// </summary>
public static class Placeables
{
    public const string Folder = "Placeable/";

    /// <summary>The templates of this file: name in the folder, fileId, builder (under the holder's transform).</summary>
    public static readonly (string Name, string FileId, Action<Transform> Build)[] All =
    {
        ("CirclingPlatform", "placeable-circling-platform", t => PathObjects.CirclingPlatform(t)),
        ("RollingLog", "placeable-rolling-log", t => PathObjects.RollingLog(t)),
        ("Lift", "placeable-lift", t => PathObjects.Lift(t, 6f, new Engine.Mathematics.Vector2(2f, 7.5f))),
        ("OrbitingMoon", "placeable-orbiting-moon", t => PathObjects.OrbitingMoon(t)),
    };

    public static void Register()
    {
        foreach (var (name, fileId, build) in All) Add(name, fileId, build);
    }

    /// <summary>Registers one template "Placeable/<paramref name="name"/>" whose built object itself carries the metadata (and its own look).</summary>
    public static void AddObject(string name, string fileId, Func<SceneObject> build) =>
        Resources.RegisterTemplate(Folder + name, () =>
        {
            var o = build();
            o.Name = name;
            o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(fileId);
            return o;
        });

    /// <summary>Registers one template "Placeable/<paramref name="name"/>" built under a holder with its metadata.</summary>
    public static void Add(string name, string fileId, Action<Transform> build) =>
        Resources.RegisterTemplate(Folder + name, () =>
        {
            var holder = new SceneObject(name);
            holder.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(fileId);
            // The holder shows a small mounting bolt, which is also what a tap in the editor picks.
            Flat.FillOn(holder, name + "Bolt", Flat.Ring(0.3f, 8), Palette.Basalt);
            build(holder.Transform);
            return holder;
        });
}
