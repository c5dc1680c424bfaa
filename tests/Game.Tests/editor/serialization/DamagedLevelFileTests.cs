/*
 * Damages one randomly chosen value of the saved sample level 2000 times and loads each result as
 * text. `Leaves` lists the places that can be damaged, together with the object each belongs to,
 * and `Damages` supplies the replacements. A refused copy must leave the open level as it was; an
 * accepted one is checked for its complaints and poses, and the sample is then loaded again for
 * the next round. Findings are gathered in `problems` and asserted once at the end, so one run
 * reports them together.
 */
using System.Text.Json.Nodes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>
/// Copies of the editor's own sample level, each with one value damaged: every copy is either
/// refused with one error and the open level kept, or opens with every complaint naming its object
/// and every pose a finite one.
/// </summary>
public sealed class DamagedLevelFileTests : AuthoringStartFixture
{
    public DamagedLevelFileTests()
        : base("orbitkin-damaged-levels")
    {
    }

    /// <summary>Every plain value and every typed value of the level text, with the object it belongs to.</summary>
    private static List<(JsonNode? Parent, string? Key, int Index, string Owner)> Leaves(JsonNode root)
    {
        var leaves = new List<(JsonNode?, string?, int, string)>();
        void Walk(JsonNode? node, JsonNode? parent, string? key, int index, string owner)
        {
            // The owner handed down is the nearest enclosing node with both a name and a
            // transform, so a value deep in a component still counts for its object. Arrays and
            // untyped objects are only walked through.
            switch (node)
            {
                case JsonObject o:
                    if (o["name"] is JsonValue n && o["transform"] != null) owner = n.ToString();
                    // A typed value ("$type" and "$content") is damaged whole as well as in its parts.
                    if (parent != null && o.ContainsKey("$type")) leaves.Add((parent, key, index, owner));
                    foreach (var (k, v) in o.ToList()) Walk(v, o, k, -1, owner);
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) Walk(a[i], a, null, i, owner);
                    break;
                default:
                    // JSON null arrives here as a null node and is a place to damage too. A root
                    // without a parent is skipped, since there is nothing to replace it in.
                    if (parent != null) leaves.Add((parent, key, index, owner));
                    break;
            }
        }
        Walk(root, null, null, -1, "");
        return leaves;
    }

    /// <summary>
    /// Each entry builds a new node per call, because a JsonNode can have only one parent. A null
    /// result writes JSON null. The last entry keeps a number's type but multiplies it by −7 or
    /// 0.001, and puts 7 in place of anything that is no number.
    /// </summary>
    private static readonly Func<JsonNode?, Random, JsonNode?>[] Damages =
    {
        (_, _) => JsonValue.Create("abc"),
        (_, r) => JsonValue.Create(r.Next(-3, 40).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        (_, _) => JsonValue.Create(0),
        (_, _) => JsonValue.Create(0.0),
        (_, _) => JsonValue.Create(-1),
        (_, _) => JsonValue.Create(1e20),
        (_, _) => JsonValue.Create(3000000000L),
        (_, _) => JsonValue.Create(true),
        (_, _) => null,
        (_, _) => new JsonArray(),
        (_, _) => new JsonObject(),
        (_, _) => JsonValue.Create(""),
        (v, r) => v is JsonValue value && value.TryGetValue(out double d) ? JsonValue.Create(d * (r.Next(2) == 0 ? -7 : 0.001)) : JsonValue.Create(7),
    };

    private static string FirstDifference(string a, string b)
    {
        // Ends at the shorter length when one text begins with the other; the clamped bounds below
        // keep the excerpts valid there too.
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        return a[Math.Max(0, i - 200)..Math.Min(a.Length, i + 100)] + " <> " + b[Math.Max(0, i - 20)..Math.Min(b.Length, i + 100)];
    }

    [Fact]
    public void Of_2000_copies_each_with_one_damaged_value_each_is_refused_with_one_error_or_opens_naming_the_object_of_each_complaint()
    {
        string good = ed_Scene.SaveLevel();
        // The fixed seed repeats the same choices on a rerun, so the copy number in a report
        // identifies the damage as long as the sample level and `Damages` stay the same.
        var random = new Random(54);
        var problems = new List<string>();
        int refused = 0, opened = 0, complained = 0;
        for (int copy = 0; copy < 2000 && problems.Count < 100000; copy++)
        {
            // Parsed afresh each round, so a copy holds one damage and not those of the rounds
            // before.
            var root = JsonNode.Parse(good)!;
            var leaves = Leaves(root);
            var (parent, key, index, owner) = leaves[random.Next(leaves.Count)];
            var old = key != null ? parent![key] : parent![index];
            var damage = Damages[random.Next(Damages.Length)](old, random);
            if (key != null) parent[key] = damage;
            else parent.AsArray()[index] = damage;
            string what = $"copy {copy}: {owner} {(key ?? "[" + index + "]")} {old?.ToJsonString()} -> {damage?.ToJsonString() ?? "null"}";
            // Collected after the damage: when the name itself was replaced, complaints can only
            // use the new one.
            var names = new HashSet<string>(Leaves(root).Select(l => l.Owner));
            string text = root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

            using var log = Log.Capture();
            bool ok = ed_Scene.LoadLevel(text, "copy.json");
            // The objects of the level left behind go at the end of the frame.
            Frames();
            var complaints = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
            if (!ok)
            {
                // A refusal needs exactly one warning or error with the expected opening, and the
                // open level must still save as the sample. The reload below is then not needed,
                // hence the `continue`.
                refused++;
                if (complaints.Count != 1 || !complaints[0].StartsWith("Could not open the level: copy.json: ", StringComparison.Ordinal))
                    problems.Add($"{what}: refused with {string.Join(" | ", complaints)}");
                else if (ed_Scene.SaveLevel() != good)
                    problems.Add($"{what}: refused but the open level changed");
                continue;
            }
            opened++;
            if (complaints.Count > 0) complained++;
            // A complaint has to quote the name of some object in the copy. Empty names are passed
            // over, as a pair of quotes alone would identify nothing.
            foreach (var c in complaints.Where(c => !names.Any(n => n.Length > 0 && c.Contains('"' + n + '"', StringComparison.Ordinal))))
                problems.Add($"{what}: opened with \"{c}\", which names no object");
            foreach (var o in ed_Scene.Children())
            {
                var t = o.Transform;
                // The game divides by an object's scale (a foliage's bend, a shape's size) and turns
                // directions by its rotation: both must give finite numbers and directions of length 1.
                var inverse = t.InverseTransformPoint(Vector3.One);
                var scale = t.LossyScale;
                // One infinite or NaN term makes the whole sum non-finite, so a single test covers
                // position, inverse transform and scale. A scale of 0 is caught through 1 / 0.
                float sum = t.Position.x + t.Position.y + t.Position.z + inverse.x + inverse.y + inverse.z + 1f / scale.x + 1f / scale.y + 1f / scale.z;
                if (!float.IsFinite(sum) || MathF.Abs(t.TransformDirection(Vector3.Right).Magnitude - 1f) > 1e-3f)
                    problems.Add($"{what}: opened with {o.Name} at a pose that is not finite or not turned by a rotation");
            }
            // Replaces the damaged level, so the next refusal is again compared with an unharmed
            // one.
            if (!ed_Scene.LoadLevel(good)) problems.Add("the sample level did not open again");
            Frames();
            if (copy < 3 && ed_Scene.SaveLevel() != good) problems.Add("the sample level opened again saves otherwise: " + FirstDifference(good, ed_Scene.SaveLevel()));
        }
        Assert.True(problems.Count == 0, $"{refused} refused, {opened} opened ({complained} with complaints):\n" + string.Join("\n", problems));
    }
}
