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
        if (obj.GetComponent<Dropdown>() is { } d) return d.Caption;
        if (obj.GetComponent<Toggle>() is { } tg) return tg.Text;
        return null;
    }

    private static string? OwnText(Component c) => c switch
    {
        Label l => l.Text,
        InputField f => f.Text,
        Button b => b.Text,
        Dropdown d => d.Caption,
        Toggle tg => tg.Text,
        _ => null,
    };

    public static T? Find<T>(GameObject obj, Component? comp) where T : class =>
        comp as T ?? obj.GetComponent<T>();

    /// <summary>The component whose Enabled flag an "enabled" check reads.</summary>
    public static Component? EnabledTarget(GameObject obj, Component? comp) =>
        comp ?? obj.Components.FirstOrDefault(c => c is Graphic or Selectable);

    internal static Dropdown? DropdownOf(GameObject obj, Component? comp) => Find<Dropdown>(obj, comp);

    internal static int? CurrentPageOf(GameObject obj, Component? comp) => Find<PagedView>(obj, comp)?.CurrentPage;
}
