using System.Globalization;
using System.Text;

namespace Orbitkin.Content.Editor;

/// <summary>
/// Writes level-file text by hand, laid out as the editor saves it (four spaces an indent, the
/// level's float form): a root node and its placed children, each with its pose and metadata. The
/// sample level and the level-file tests write their expected text with it, so the layout of a
/// node is spelled out once.
/// </summary>
public static class LevelNodeText
{
    public const string RootName = "Level Editor SceneGraph Root";
    public const string NoFileId = "MetaData_NoGUIDPresent";

    /// <summary>The root node holding <paramref name="children"/>, with the default metadata.</summary>
    public static string Root(params string[] children) => Node(RootName, NoFileId, "Instance", 0.0, 0.0, children: children);

    /// <summary>A template's copy placed at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string Placed(string name, string fileId, double x, double y,
        (double x, double y)? scale = null, (double z, double w)? turn = null, string? diff = null) =>
        Node(name, fileId, "Resource", x, y, scale, turn, diff);

    /// <summary>An empty group object (no template) at (<paramref name="x"/>, <paramref name="y"/>) holding <paramref name="children"/>.</summary>
    public static string Group(string name, double x, double y, params string[] children) =>
        Node(name, NoFileId, "Instance", x, y, children: children);

    /// <summary>
    /// One node. <paramref name="turn"/> is the rotation's z and w (a turn about the view axis);
    /// <paramref name="diff"/>, when given, is the text inside "componentDiff" (its "components"
    /// and "values" members, at no indent).
    /// </summary>
    public static string Node(string name, string fileId, string assetType, double x, double y,
        (double x, double y)? scale = null, (double z, double w)? turn = null, string? diff = null, string[]? children = null)
    {
        var (sx, sy) = scale ?? (1.0, 1.0);
        var (rz, rw) = turn ?? (0.0, 1.0);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("    \"name\": \"").Append(name).Append("\",\n");
        sb.Append("    \"transform\": {\n");
        sb.Append("        \"_position\": ").Append(Indent(Vector(("x", x), ("y", y), ("z", 0.0)), 8)).Append(",\n");
        sb.Append("        \"_rotation\": ").Append(Indent(Vector(("x", 0.0), ("y", 0.0), ("z", rz), ("w", rw)), 8)).Append(",\n");
        sb.Append("        \"_scale\": ").Append(Indent(Vector(("x", sx), ("y", sy), ("z", 1.0)), 8)).Append('\n');
        sb.Append("    },\n");
        sb.Append("    \"children\": ").Append(Indent(List(children ?? Array.Empty<string>()), 4)).Append(",\n");
        sb.Append("    \"metadata\": {\n");
        sb.Append("        \"_fileId\": \"").Append(fileId).Append("\",\n");
        sb.Append("        \"_assetBundlePath\": null,\n");
        sb.Append("        \"_assetType\": \"").Append(assetType).Append("\",\n");
        sb.Append("        \"tags\": [],\n");
        sb.Append("        \"componentDiff\": {\n");
        sb.Append(Indent(diff ?? "\"components\": [],\n\"values\": []", 12, first: true)).Append('\n');
        sb.Append("        }\n");
        sb.Append("    },\n");
        sb.Append("    \"components\": []\n");
        sb.Append('}');
        return sb.ToString();
    }

    private static string Vector(params (string name, double value)[] members)
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < members.Length; i++)
        {
            sb.Append("    \"").Append(members[i].name).Append("\": ").Append(Number(members[i].value));
            sb.Append(i + 1 < members.Length ? ",\n" : "\n");
        }
        return sb.Append('}').ToString();
    }

    private static string List(string[] items)
    {
        if (items.Length == 0) return "[]";
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < items.Length; i++)
            sb.Append(Indent(items[i], 4, first: true)).Append(i + 1 < items.Length ? ",\n" : "\n");
        return sb.Append(']').ToString();
    }

    /// <summary>Whole numbers keep one decimal ("1.0"), others their digits ("0.1305262").</summary>
    private static string Number(double v) => v.ToString("0.0######", CultureInfo.InvariantCulture);

    /// <summary>Indents every line of <paramref name="text"/> after the first (the first too when <paramref name="first"/>).</summary>
    private static string Indent(string text, int spaces, bool first = false)
    {
        string pad = new(' ', spaces);
        string body = text.Replace("\n", "\n" + pad);
        return first ? pad + body : body;
    }
}
