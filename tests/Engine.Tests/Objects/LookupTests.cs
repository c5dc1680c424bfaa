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
        seat.AddComponent<Gun>().Enabled = false;
        seat.Tag = Tags.Player;
        var wreck = new SceneObject("wreck");
        wreck.AddComponent<Gun>();
        wreck.SetActive(false);
        return ship;

        static SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }
    }

    private static string Where(object? found) => found switch
    {
        null => "none",
        Component c => c.SceneObject.Name,
        SceneObject o => o.Name,
        _ => "?",
    };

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
}
