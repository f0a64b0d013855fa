using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Desktop.Support;

/// <summary>
/// The controls on screen as text, for scripts that drive the window with real mouse and keys: one
/// line per object that takes a click or the focus, "path, centre x, centre y, width, height, state,
/// text, checked" separated by tabs, in window pixels counted from the top-left corner. The state is "on" when
/// the control can be used and a click at its centre reaches it (on screen, no popup or other element
/// above it),
/// "off" otherwise; the text is the control's first text (or an input's value, masked for a
/// password), on one line; the last column is "checked" or "unchecked" for a toggle, empty otherwise.
/// </summary>
public static class LayoutDump
{
    public static string Describe(World world)
    {
        float height = world.backend.screenSize.Y;
        var sb = new StringBuilder();
        foreach (var o in world.AllObjects())
        {
            if (o.destroyed || !o.activeInHierarchy || o.rectTransformOrNull is not { } rt) continue;
            if (!IsControl(o)) continue;
            var r = rt.screenRect;
            if (r.width <= 0 || r.height <= 0) continue;
            var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            var top = world.ui.HitTop(centre);
            bool onScreen = centre.X >= 0 && centre.Y >= 0 && centre.X < world.backend.screenSize.X && centre.Y < height;
            bool reached = onScreen && top != null && (top == o || top.IsChildOf(o));
            bool usable = o.GetComponent<Selectable>() is not { } s || s.IsInteractable();
            sb.Append(PathOf(o)).Append('\t')
                .Append(Number(centre.X)).Append('\t').Append(Number(height - centre.Y)).Append('\t')
                .Append(Number(r.width)).Append('\t').Append(Number(r.height)).Append('\t')
                .Append(reached && usable ? "on" : "off").Append('\t')
                .Append(OneLine(TextOf(o))).Append('\t')
                .Append(o.GetComponent<Toggle>() is { } t ? (t.isOn ? "checked" : "unchecked") : "").Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes the description to a file, replacing it whole (a reader never sees half of it).</summary>
    public static void Write(World world, string file)
    {
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, Describe(world));
        File.Move(tmp, file, true);
    }

    static bool IsControl(SceneObject o)
    {
        foreach (var c in o.components)
            if (c is Selectable or IPointerClickHandler or IPointerDownHandler) return true;
        return false;
    }

    static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join('/', names);
    }

    static string TextOf(SceneObject o)
    {
        // a password is never written out, only its length
        if (o.GetComponent<InputField>() is { } input) return input.isPassword ? new string('*', input.text.Length) : input.text;
        return o.GetComponentInChildren<Text>()?.text ?? "";
    }

    static string OneLine(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    static string Number(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
}
