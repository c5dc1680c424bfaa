/*
 * Checks how resource paths turn into assets, whether the asset comes from a builder registered in
 * code or from a file under the content root. Each test creates a host, points the static
 * `Resources` at its own content or registrations, loads by path, then compares types, names and
 * build counts. `Inspector` and `Bank` are minimal types that give the typed loads something to
 * select. Host creation comes first in each test, before the registrations and loads that depend
 * on it.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Tests.Assets;

public class ResourcesTests
{
    internal sealed class Inspector : Behaviour
    {
    }

    internal sealed class Bank : DataAsset
    {
        public int enabledCalls;

        /// <summary>
        /// Counting the calls lets a test tell an asset enabled once from one enabled again on a
        /// repeated load.
        /// </summary>
        protected internal override void OnEnabled() => enabledCalls++;
    }

    private static string ContentFolder(params (string Path, string Text)[] files)
    {
        string root = Directory.CreateTempSubdirectory("orbitkin-content").FullName;
        foreach (var (path, text) in files)
        {
            // Keys are relative paths such as "Other/x.txt"; their folders must be created first,
            // because `File.WriteAllText` does not create missing directories.
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    [Fact]
    public void LoadAll_lists_registered_and_file_assets_in_path_order()
    {
        EngineHost.Create();
        // `Bool.json` should be listed without its extension, `skip.unknown` should be left out,
        // and `Other/x.txt` lies outside the folder that is queried first.
        Resources.ContentRoot = ContentFolder(("Required/GUI/TypeInspector/Bool.json", "{}"), ("Other/x.txt", "x"), ("Required/GUI/TypeInspector/skip.unknown", "?"));
        foreach (var name in new[] { "Object", "Enum", "Collection" })
        {
            Resources.RegisterTemplate("Required/GUI/TypeInspector/" + name, () =>
            {
                var o = new SceneObject();
                o.AddComponent<Inspector>();
                return o;
            });
        }

        var all = Resources.LoadAll("Required/GUI/TypeInspector");
        // The typed query keeps only paths whose object carries an `Inspector`, so the text asset
        // "Bool" drops out. The trailing slash must make no difference.
        var inspectors = Resources.LoadAll<Inspector>("Required/GUI/TypeInspector/");

        Assert.Equal(new[] { "Bool", "Collection", "Enum", "Object" }, all.Select(a => a is TextAsset t ? t.Name : ((SceneObject)a).Name));
        Assert.Equal(new[] { "Collection", "Enum", "Object" }, inspectors.Select(i => i.Name));
        // Engine areas register their own built-ins (the renderer's "Required/..." assets): count this test's.
        Assert.Equal(5, Resources.LoadAll("").Count(a => a is TextAsset || a is SceneObject));
    }

    [Fact]
    public void Each_path_is_built_once_and_text_files_read_as_text()
    {
        EngineHost.Create();
        // The text starts with a byte order mark, which ends up in the file; the `Text` assertion
        // below expects it to be stripped.
        Resources.ContentRoot = ContentFolder(("Localization/English.json", "\uFEFF{\"JUMP\":\"Jump\"}"));
        int builds = 0;
        Resources.Register("Audio/Bank", () =>
        {
            builds++;
            return DataAsset.Create<Bank>();
        });

        var bank = Resources.Load<Bank>("Audio/Bank");
        // The differing case must reach the same cached instance, so the builder count stays at 1.
        Assert.Same(bank, Resources.Load<Bank>("audio/bank"));
        Assert.Equal((1, 1, "Bank"), (builds, bank!.enabledCalls, bank.Name));
        Assert.Null(Resources.Load<TextAsset>("Audio/Bank")); // another type: null
        // A factory that makes the asset with new: loading enables it all the same, once.
        Resources.Register("Audio/Plain", () => new Bank());
        Assert.Equal((1, "Plain"), (Resources.Load<Bank>("Audio/Plain")!.enabledCalls, Resources.Load<Bank>("Audio/Plain")!.Name));

        var table = Resources.Load<TextAsset>("Localization/English")!;
        Assert.Equal("{\"JUMP\":\"Jump\"}", table.Text);
        Assert.True(Resources.Contains("Localization/English"));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("Levels/../../etc/passwd")]
    [InlineData("Levels/./x")]
    [InlineData("C:/Windows/win.ini")]
    public void A_path_that_leaves_the_content_folder_is_refused(string path)
    {
        EngineHost.Create();
        using var log = Log.Capture();

        // Loading a bad path logs and returns null, whereas registering one throws.
        Assert.Null(Resources.Load(path));
        Assert.True(log.HasContaining(LogLevel.Error, "is not a resource path"));
        Assert.Throws<ArgumentException>(() => Resources.Register(path, () => "x"));
    }

    [Fact]
    public void A_failing_builder_logs_once_and_loads_as_null()
    {
        EngineHost.Create();
        Resources.RegisterTemplate("Broken", () => throw new InvalidOperationException("missing part"));
        using var log = Log.Capture();

        Assert.Null(Resources.Load<SceneObject>("Broken"));
        // The second load must return null again without adding another error, which the count of
        // 1 proves.
        Assert.Null(Resources.Load<SceneObject>("Broken"));

        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Has(LogLevel.Error, "Resources: loading 'Broken' failed: missing part"));
    }
}
