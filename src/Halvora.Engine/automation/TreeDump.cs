/*
 * Turns the running app's hierarchy into indented UTF-8 JSON bytes. Write puts down the scene name
 * and clock values, then walks the roots depth-first, and WriteObject adds one flat entry per
 * object, hidden ones included. Nesting shows only in each entry's path.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halvora.Engine.Automation;

/// <summary>The object tree as JSON: one entry per object in hierarchy order, for reading a failed run.</summary>
public static class TreeDump
{
    public static byte[] Write(App app)
    {
        using var ms = new MemoryStream();
        // The inner using must close before ToArray: disposing the writer flushes its buffered
        // JSON into the stream. The relaxed encoder keeps characters such as < and & readable.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Null before the first scene loads and after UnloadAll, which gives a JSON null.
            w.WriteString("scene", app.CurrentSceneName);
            w.WriteNumber("time", app.Time);
            w.WriteString("now", app.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartArray("objects");
            foreach (var o in app.AllObjects()) WriteObject(w, o);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        var target = Controls.EnabledTarget(o, null);
        // Null means no target was found, as distinct from false for a disabled one.
        if (target != null) w.WriteBoolean("enabled", target.Enabled); else w.WriteNull("enabled");
        var text = SafeText(o);
        if (text != null) w.WriteString("text", text); else w.WriteNull("text");
        var sel = o.GetComponent<Selectable>();
        if (sel != null) w.WriteBoolean("interactable", sel.Interactable); else w.WriteNull("interactable");
        var r = o.Rect.WorldRect;
        w.WriteStartObject("rect");
        // Midpoints round to even, so 0.125 becomes 0.12.
        w.WriteNumber("x", Math.Round(r.X, 2));
        w.WriteNumber("y", Math.Round(r.Y, 2));
        w.WriteNumber("w", Math.Round(r.W, 2));
        w.WriteNumber("h", Math.Round(r.H, 2));
        w.WriteEndObject();
        w.WriteStartArray("components");
        foreach (var c in o.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // A control with a broken getter must not spoil the whole dump.
    private static string? SafeText(GameObject o)
    {
        try { return Controls.OwnTextOf(o); }
        catch (Exception e) { return $"<{e.GetType().Name}>"; }
    }
}
