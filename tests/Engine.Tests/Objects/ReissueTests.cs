using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Tests.Objects;

/// <summary>A pooled object handed out again takes its place among the others as the copy it stands in for would.</summary>
public class ReissueTests
{
    private sealed class Ticker : Behaviour
    {
        public static readonly List<string> Order = new();

        protected internal override void OnFrame() => Order.Add(SceneObject.Name);
    }

    private static SceneObject Copy(string name)
    {
        var o = EngineObject.Instantiate(Resources.Load<SceneObject>("Tests/Ticker")!);
        o.Name = name;
        return o;
    }

    [Fact]
    public void A_reissued_object_is_numbered_and_ordered_as_a_copy_made_then_and_waits_set_aside_out_of_every_walk()
    {
        var host = EngineHost.Create();
        Resources.RegisterTemplate("Tests/Ticker", () =>
        {
            var o = new SceneObject("Ticker");
            o.AddComponent<Ticker>();
            new SceneObject("Part").Transform.SetParent(o.Transform, worldPositionStays: false);
            return o;
        });
        var pooled = Copy("Pooled");
        var later = Copy("Later");
        pooled.SetActive(false);
        pooled.SetAside();
        Assert.DoesNotContain(pooled, Scenes.AllObjectsInOrder());
        host.RunFrames(1);

        // An object made now takes two numbers, for itself and its transform.
        int before = new SceneObject("Before").InstanceId;
        pooled.Reissue();
        // The object, its transform and ticker, its part and the part's transform: as a copy made now.
        Assert.Equal(before + 2, pooled.InstanceId);
        Assert.Equal(before + 3, pooled.Transform.InstanceId);
        Assert.Equal(before + 7, new SceneObject("After").InstanceId);
        pooled.SetActive(true);
        Assert.Same(pooled, Scenes.AllObjectsInOrder().Where(o => o.Name is "Pooled" or "Later").Last());

        Ticker.Order.Clear();
        host.RunFrames(1);
        Assert.Equal(new[] { "Later", "Pooled" }, Ticker.Order);
        Assert.Throws<InvalidOperationException>(() => pooled.Reissue());
        Assert.Throws<InvalidOperationException>(() => pooled.SetAside());
    }
}
