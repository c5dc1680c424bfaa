/*
 * Checks which objects the look-ups by path, child, parent, name, tag and component type return.
 * Fixture builds one small hierarchy with active, inactive and disabled pieces; the first theory
 * runs one query per row against it, and the second changes the hierarchy after a tag look-up and
 * asks again. Where reduces a result to a name, so rows can state their answers as plain strings.
 * The name, tag and scene look-ups are static, so the expected answers hold only while nothing but
 * the fixture can be found.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Tests.Objects;

/// <summary>
/// Which look-ups see inactive objects: a path of child names finds them, the child look-ups only
/// when asked, the global look-ups never; disabled components always count.
/// </summary>
public class LookupTests
{
    internal sealed class Gun : Behaviour
    {
    }

    internal sealed class Ship : Behaviour
    {
    }

    // ship (Ship)
    //   groundCheck (inactive, Gun)
    //   cockpit
    //     seat (Gun, disabled; tag "Player")
    // wreck (inactive root, Gun)
    private static SceneObject Fixture()
    {
        EngineHost.Create();
        var ship = new SceneObject("ship");
        ship.AddComponent<Ship>();
        var check = Child("groundCheck", ship);
        check.AddComponent<Gun>();
        check.SetActive(false);
        var seat = Child("seat", Child("cockpit", ship));
        // Only the component is switched off; seat itself stays active, so look-ups that skip
        // inactive objects still return this Gun.
        seat.AddComponent<Gun>().Enabled = false;
        seat.Tag = Tags.Player;
        var wreck = new SceneObject("wreck");
        wreck.AddComponent<Gun>();
        wreck.SetActive(false);
        return ship;

        // SetParent puts the new child after its siblings, so groundCheck precedes cockpit; the
        // expected "groundCheck seat" depends on that order.
        static SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
    }

    /// <summary>
    /// The null pattern tests the reference itself and ignores any overloaded ==, so a destroyed
    /// object handed back by a look-up would not pass as "none".
    /// </summary>
    private static string Where(object? found) => found switch
    {
        null => "none",
        Component c => c.SceneObject.Name,
        SceneObject o => o.Name,
        _ => "?",
    };

    /// <summary>
    /// Without the inactive flag, FindInChildren passes over groundCheck, the earlier child, and
    /// gives seat; with it, groundCheck wins. FindAll gives seat alone because groundCheck and
    /// wreck are both inactive.
    /// </summary>
    [Theory]
    [InlineData("Find groundCheck", "groundCheck")]
    [InlineData("Find cockpit/seat", "seat")]
    [InlineData("Find cockpit/nothing", "none")]
    [InlineData("FindInChildren", "seat")]
    [InlineData("FindInChildren inactive", "groundCheck")]
    [InlineData("FindAllInChildren", "seat")]
    [InlineData("FindAllInChildren inactive", "groundCheck seat")]
    [InlineData("FindInParents from seat", "ship")]
    [InlineData("FindByName groundCheck", "none")]
    [InlineData("FindByName seat", "seat")]
    [InlineData("FindWithTag Player", "seat")]
    [InlineData("FindFirst", "seat")]
    [InlineData("FindAll", "seat")]
    public void Paths_find_inactive_children_and_other_look_ups_skip_inactive_objects(string query, string expected)
    {
        var ship = Fixture();
        var seat = ship.Transform.Find("cockpit/seat")!.SceneObject;

        // The row's text picks the call; a text with no arm throws, so a mistyped row fails.
        string found = query switch
        {
            "Find groundCheck" => Where(ship.Transform.Find("groundCheck")),
            "Find cockpit/seat" => Where(ship.Transform.Find("cockpit/seat")),
            "Find cockpit/nothing" => Where(ship.Transform.Find("cockpit/nothing")),
            "FindInChildren" => Where(ship.FindInChildren<Gun>()),
            "FindInChildren inactive" => Where(ship.FindInChildren<Gun>(includeInactive: true)),
            "FindAllInChildren" => string.Join(" ", ship.FindAllInChildren<Gun>().Select(Where)),
            "FindAllInChildren inactive" => string.Join(" ", ship.FindAllInChildren<Gun>(includeInactive: true).Select(Where)),
            "FindInParents from seat" => Where(seat.FindInParents<Ship>()),
            "FindByName groundCheck" => Where(SceneObject.FindByName("groundCheck")),
            "FindByName seat" => Where(SceneObject.FindByName("seat")),
            "FindWithTag Player" => Where(SceneObject.FindWithTag(Tags.Player)),
            "FindFirst" => Where(Scenes.FindFirst<Gun>()),
            "FindAll" => string.Join(" ", Scenes.FindAll<Gun>().Select(Where)),
            _ => throw new ArgumentException(query),
        };

        Assert.Equal(expected, found);
    }

    // The tag look-up remembers what it found (the listener asks for the main camera every frame):
    // after a first find, whatever changes the walk's answer changes the look-up's.
    [Theory]
    [InlineData("nothing", "seat")]
    [InlineData("deactivate cockpit", "none")]
    [InlineData("destroy cockpit", "none")]
    [InlineData("untag seat", "none")]
    [InlineData("tag ship", "ship")]
    [InlineData("tag a later root", "seat")]
    [InlineData("move seat under wreck", "none")]
    [InlineData("copy ship, destroy the original", "seat (copy)")]
    [InlineData("new object first among cockpit's", "first")]
    public void The_tag_look_up_follows_changes_after_a_first_find(string change, string expected)
    {
        var ship = Fixture();
        var cockpit = ship.Transform.Find("cockpit")!.SceneObject;
        var seat = cockpit.Transform.Find("seat")!.SceneObject;
        // This first find gives the look-up something to remember; without it, the cases below
        // could not catch a stale answer.
        Assert.Same(seat, SceneObject.FindWithTag(Tags.Player));

        switch (change)
        {
            case "nothing":
                break;
            case "deactivate cockpit":
                // seat's own active flag is untouched; it drops out because an ancestor is
                // inactive.
                cockpit.SetActive(false);
                break;
            case "destroy cockpit":
                // DestroyNow takes effect at once, which matters because no frame runs before the
                // second look-up.
                EngineObject.DestroyNow(cockpit);
                break;
            case "untag seat":
                seat.Tag = Tags.Untagged;
                break;
            case "tag ship":
                // ship comes before its descendant seat in the walk, so it becomes the answer
                // although seat keeps its tag.
                ship.Tag = Tags.Player;
                break;
            case "tag a later root":
                new SceneObject("later") { Tag = Tags.Player };
                break;
            case "move seat under wreck":
                // wreck is inactive, so seat becomes inactive by moving, with no change to its tag
                // or its own flag.
                seat.Transform.SetParent(Wreck());
                break;
            case "copy ship, destroy the original":
                EngineObject.Instantiate(ship);
                EngineObject.DestroyNow(ship);
                break;
            case "new object first among cockpit's":
                // Tagged while still a root after ship, it would lose to seat; only the move to
                // first sibling under cockpit puts it ahead.
                var first = new SceneObject("first") { Tag = Tags.Player };
                first.Transform.SetParent(cockpit.Transform);
                first.Transform.SetAsFirstSibling();
                break;
        }

        var found = SceneObject.FindWithTag(Tags.Player);
        // The copied seat has the same name as the original, so a different reference named "seat"
        // is reported as "seat (copy)". The conditional applies to the whole || chain.
        Assert.Equal(expected, found == null || ReferenceEquals(found, seat) || found.Name != "seat" ? Where(found) : "seat (copy)");
    }

    private static Transform Wreck()
    {
        // Walks every object because wreck is inactive and FindByName would skip it.
        foreach (var o in Scenes.AllObjectsInOrder())
            if (o.Name == "wreck") return o.Transform;
        throw new InvalidOperationException("no wreck");
    }
}
