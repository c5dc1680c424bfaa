/*
 * Checks three ways the editor finds resources: the catalogue of placeable templates by file id,
 * asset bundles by file name, and the pool of built-in resources. The fixture registers three
 * small templates and runs without the editor itself, while a temporary folder serves as content
 * root for the bundle test. Failed lookups return null, so the tests also count and read log
 * warnings to tell a silent miss from a reported one.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

public sealed class EditorResourceTests : IDisposable
{
    /// <summary>
    /// A and B share a file id and C has no metadata, so one template can enter the catalogue and
    /// two must be refused.
    /// </summary>
    private readonly EditorFixture _editor = new(withEditor: false, templates: () =>
    {
        Resources.RegisterTemplate("Placeable/A", () => Meta("A", "same"));
        Resources.RegisterTemplate("Placeable/B", () => Meta("B", "same"));
        Resources.RegisterTemplate("Placeable/C", () => new SceneObject("C"));
    });

    private readonly string _content = Directory.CreateTempSubdirectory("orbitkin-content").FullName;

    public void Dispose()
    {
        _editor.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    private static SceneObject Meta(string name, string id)
    {
        var o = new SceneObject(name);
        o.AddComponent<ed_MetaDataComponent>().metadata.SetFileId(id);
        return o;
    }

    [Fact]
    public void The_catalogue_leaves_out_templates_without_metadata_or_with_a_taken_file_id()
    {
        var lookup = ed_ResourceManager.instance.lookup;
        // A keeps the id because it comes first; B and C account for the two warnings.
        Assert.Equal("A", Assert.Single(lookup).Value.Name);
        Assert.Equal(2, _editor.Log.Count(LogLevel.Warning));
        _editor.Log.Clear();
        // A lookup by bare id misses silently, while a lookup by metadata below logs why: one
        // message for metadata whose file id was not set, another for an id that is not in the
        // catalogue.
        Assert.Null(ed_ResourceManager.LoadTemplateWithId(""));
        Assert.Null(ed_ResourceManager.LoadTemplateWithId("missing"));
        Assert.Empty(_editor.Log.Entries);
        Assert.Null(ed_ResourceManager.LoadTemplateWithMetadata(new ed_MetaData()));
        Assert.True(_editor.Log.Has(LogLevel.Warning, "Attempting to load instance asset through resource manager."));
        var missing = new ed_MetaData();
        missing.SetFileId("gone");
        Assert.Null(ed_ResourceManager.LoadTemplateWithMetadata(missing));
        Assert.True(_editor.Log.Has(LogLevel.Warning, "Resource manager could not find \"gone\" in loaded resources."));
        // No bundles ship with the game: only the folder templates, nothing logged for the missing "TestAssets".
        _editor.Log.Clear();
        Assert.Equal(3, ed_ResourceManager.LoadAll<SceneObject>().Count);
        Assert.Empty(_editor.Log.Entries);
    }

    [Fact]
    public void Bundles_are_found_by_bare_file_name_inside_the_bundle_folder_only_and_never_opened()
    {
        Resources.ContentRoot = _content;
        string folder = Path.Combine(_content, "Assets", "AssetBundles", "sub");
        Directory.CreateDirectory(folder);
        // Plain text under a bundle's name: the file can be found but not loaded, which gives the
        // one warning expected below.
        File.WriteAllText(Path.Combine(folder, "Props.bundle"), "not a bundle");
        File.WriteAllText(Path.Combine(_content, "outside.bundle"), "not a bundle");

        // The different letter case and the subfolder show that the search ignores case and goes
        // below the bundle folder.
        Assert.Null(ed_AssetBundles.LoadAssetBundleWithName("props.BUNDLE"));
        string found = Path.GetFullPath(Path.Combine(folder, "Props.bundle"));
        Assert.Contains(found, ed_AssetBundles.instance.availableAssetBundles);
        Assert.Equal(1, _editor.Log.Count(LogLevel.Warning));
        // A failed bundle is not tried again.
        Assert.Null(ed_AssetBundles.LoadAssetBundleWithName("Props.bundle"));
        Assert.Equal(1, _editor.Log.Count(LogLevel.Warning));

        // Path separators, parent steps, wildcards and the empty name are all refused.
        // "sub/Props.bundle" points at a file that exists, yet it fails because it is more than a
        // file name.
        foreach (var name in new[] { "../outside.bundle", "..", "*.bundle", "Pro?s.bundle", "sub/Props.bundle", "" })
        {
            Assert.False(ed_AssetBundles.IsBareFileName(name), name);
            Assert.Null(ed_AssetBundles.LoadAssetBundleWithName(name));
        }
        // That file does exist under the content root, so its absence from the list shows where
        // the search stops.
        Assert.DoesNotContain(ed_AssetBundles.instance.availableAssetBundles, p => p.EndsWith("outside.bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Built_in_resources_are_pooled_and_the_box_sprite_answers_its_texture()
    {
        var box = ed_BuiltinResource.GetResource<Texture>(ed_BuiltinResource.img_BoxTexture);
        Assert.NotNull(box);
        Assert.Same(box, ed_BuiltinResource.GetResource<Texture>(ed_BuiltinResource.img_BoxTexture));
        Assert.Null(ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_Wireframe));
        Assert.True(_editor.Log.Has(LogLevel.Warning, "Built-in resource \"Required/Material/Wireframe\" not found!"));
        // The pool answers with its own material instead of the loaded asset, and a later request
        // through the generic method gets that same instance.
        var own = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_UnlitVertexColor)!;
        Assert.NotSame(Resources.Load<Material>("Required/Material/UnlitVertexColor"), own);
        Assert.Same(own, ed_BuiltinResource.GetResource<Material>(ed_BuiltinResource.mat_UnlitVertexColor));
    }
}
