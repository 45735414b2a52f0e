using System.Reflection;

namespace Halvora.Engine.Automation;

/// <summary>What the driver reads from an object: its text, its control, its drop-down or paged view.</summary>
public static class Controls
{
    /// <summary>
    /// The text an object shows: a label's, else a text input's, else a button's, else a drop-down's
    /// caption, else a toggle's, else the text of its first label below it. Null when there is none.
    /// </summary>
    public static string? TextOf(GameObject obj, Component? comp = null)
    {
        if (comp != null && OwnText(comp) is { } t) return t;
        var own = OwnTextOf(obj);
        if (own != null) return own;
        foreach (var o in obj.SelfAndDescendants().Skip(1))
            if (o.GetComponent<Label>() is { } l) return l.Text;
        return null;
    }

    /// <summary>The text of the object's own components only (no children).</summary>
    public static string? OwnTextOf(GameObject obj)
    {
        if (obj.GetComponent<Label>() is { } l) return l.Text;
        if (obj.GetComponent<InputField>() is { } f) return f.Text;
        if (obj.GetComponent<Button>() is { } b) return b.Text;
        if (DropdownOf(obj, null) is { } d) return d.Caption;
        if (obj.GetComponent<Toggle>() is { } tg) return tg.Text;
        return null;
    }

    private static string? OwnText(Component c) => c switch
    {
        Label l => l.Text,
        InputField f => f.Text,
        Button b => b.Text,
        Toggle tg => tg.Text,
        _ => IsNamed(c, "Dropdown") ? new DropdownView(c).Caption : null,
    };

    public static T? Find<T>(GameObject obj, Component? comp) where T : class =>
        comp as T ?? obj.GetComponent<T>();

    /// <summary>The component whose Enabled flag an "enabled" check reads.</summary>
    public static Component? EnabledTarget(GameObject obj, Component? comp) =>
        comp ?? obj.Components.FirstOrDefault(c => c is Graphic or Selectable);

    internal static DropdownView? DropdownOf(GameObject obj, Component? comp)
    {
        var c = comp != null && IsNamed(comp, "Dropdown") ? comp : obj.Components.FirstOrDefault(x => IsNamed(x, "Dropdown"));
        return c == null ? null : new DropdownView(c);
    }

    internal static int? CurrentPageOf(GameObject obj, Component? comp) => Find<PagedView>(obj, comp)?.CurrentPage;

    private static bool IsNamed(Component c, string name)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name && t.Assembly == typeof(App).Assembly) return true;
        return false;
    }

    internal static object? Prop(object o, string name) =>
        (o.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
         ?? throw new MissingMemberException(o.GetType().Name, name)).GetValue(o);
}

/// <summary>The drop-down surface the driver uses: options, value, caption, open state, entry rows.</summary>
internal sealed class DropdownView(Component c)
{
    public IReadOnlyList<string> Options => ((IEnumerable<string>)Controls.Prop(c, "Options")!).ToList();
    public int Value => (int)Controls.Prop(c, "Value")!;
    public string Caption => (string?)Controls.Prop(c, "Caption") ?? "";
    public bool IsOpen => (bool)Controls.Prop(c, "IsOpen")!;
    public GameObject? ItemObject(int index) =>
        (GameObject?)c.GetType().GetMethod("ItemObject", [typeof(int)])!.Invoke(c, [index]);
}
