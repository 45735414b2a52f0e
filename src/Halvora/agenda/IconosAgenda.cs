/*
 * Draws the agenda's pictograms as vector sprites, each built from a name and a callback that
 * takes a canvas, a target rectangle and a tint. The callbacks place their strokes with two
 * helpers that turn fractions of the rectangle into points and sizes, so one drawing serves any
 * cell or button size. Kind badges fill a disc with the tint and draw a white symbol on it; the
 * navigation, edit and close controls draw their strokes in the tint itself. The day view picks a
 * row's badge and its tint by the same kind number, so the constants, the colour switch and the
 * icon list must stay aligned.
 */
using Halvora.Engine;
using Halvora.Scenes;

namespace Halvora.Agenda;

/// <summary>Pictograms of the calendar: the three event kinds as coloured badges, and its small controls.</summary>
public static class IconosAgenda
{
    /// <summary>
    /// These numbers are also stored in records as idTipo (an appointment is saved with 1), so
    /// renumbering them would give saved lines the wrong icon.
    /// </summary>
    public const int Medicina = 0, Cita = 1, Crisis = 2;

    public static readonly Color ColorMedicina = Theme.Medicina;
    public static readonly Color ColorCita = Theme.Cita;
    public static readonly Color ColorCrisis = Theme.Crisis;

    /// <summary>Badge colour of an event kind (idTipo); grey for anything else.</summary>
    public static Color ColorTipo(int idTipo) => idTipo switch
    {
        Medicina => ColorMedicina,
        Cita => ColorCita,
        Crisis => ColorCrisis,
        _ => Theme.SinTipo,
    };

    /// <summary>
    /// Fractions of the rectangle to a point: for X 10, Y 20, W 100, H 50, (0.5, 0.2) gives (60,
    /// 30).
    /// </summary>
    private static Vec2 P(RectF r, float x, float y) => new(r.X + r.W * x, r.Y + r.H * y);
    /// <summary>
    /// The shorter side, so a disc of radius s * 0.5 stays inside a rectangle that is not square:
    /// 100 by 60 gives radius 30.
    /// </summary>
    private static float S(RectF r) => MathF.Min(r.W, r.H);

    // The tint is the badge; the symbol inside is white so it reads on any kind colour.
    public static readonly Sprite MedicinaBadge = new("agenda-medicina", (c, r, t) =>
    {
        float s = S(r);
        c.Circle(r.Center, s * 0.5f, t);
        c.Line(P(r, 0.34f, 0.66f), P(r, 0.66f, 0.34f), s * 0.24f, Color.White);
        // End caps: radius 0.12 is half the line's 0.24 width, which rounds the bar into a
        // capsule.
        c.Circle(P(r, 0.34f, 0.66f), s * 0.12f, Color.White);
        c.Circle(P(r, 0.66f, 0.34f), s * 0.12f, Color.White);
    });

    public static readonly Sprite CitaBadge = new("agenda-cita", (c, r, t) =>
    {
        float s = S(r);
        c.Circle(r.Center, s * 0.5f, t);
        c.Ring(r.Center, s * 0.24f, s * 0.32f, 0, 360, Color.White);
        // Clock hands, 0.2 and about 0.16 long in a square, so both end inside the ring's inner
        // radius of 0.24.
        c.Line(r.Center, P(r, 0.5f, 0.3f), s * 0.08f, Color.White);
        c.Line(r.Center, P(r, 0.64f, 0.58f), s * 0.08f, Color.White);
    });

    public static readonly Sprite CrisisBadge = new("agenda-crisis", (c, r, t) =>
    {
        float s = S(r);
        c.Circle(r.Center, s * 0.5f, t);
        // A lightning bolt from two triangles.
        c.Triangle(P(r, 0.56f, 0.16f), P(r, 0.3f, 0.56f), P(r, 0.52f, 0.56f), Color.White);
        // Overlaps the first triangle between heights 0.44 and 0.56, which joins the two into one
        // bolt.
        c.Triangle(P(r, 0.48f, 0.44f), P(r, 0.7f, 0.44f), P(r, 0.44f, 0.84f), Color.White);
    });

    /// <summary>The kind icons indexed by idTipo: medication, appointment, seizure.</summary>
    public static List<Sprite> PorTipo() => new() { MedicinaBadge, CitaBadge, CrisisBadge };

    public static readonly Sprite Anterior = new("agenda-anterior", (c, r, t) =>
    {
        float s = S(r);
        c.Line(P(r, 0.6f, 0.25f), P(r, 0.35f, 0.5f), s * 0.1f, t);
        c.Line(P(r, 0.35f, 0.5f), P(r, 0.6f, 0.75f), s * 0.1f, t);
        // Rounds the corner where the two strokes meet; its radius is half their width.
        c.Circle(P(r, 0.35f, 0.5f), s * 0.05f, t);
    });

    public static readonly Sprite Siguiente = new("agenda-siguiente", (c, r, t) =>
    {
        float s = S(r);
        c.Line(P(r, 0.4f, 0.25f), P(r, 0.65f, 0.5f), s * 0.1f, t);
        c.Line(P(r, 0.65f, 0.5f), P(r, 0.4f, 0.75f), s * 0.1f, t);
        c.Circle(P(r, 0.65f, 0.5f), s * 0.05f, t);
    });

    public static readonly Sprite AnioAnterior = new("agenda-anio-anterior", (c, r, t) =>
    {
        float s = S(r);
        // Two chevrons 0.24 apart, with tips at x 0.16 and 0.40.
        foreach (float dx in new[] { 0f, 0.24f })
        {
            c.Line(P(r, 0.5f + dx - 0.12f, 0.27f), P(r, 0.28f + dx - 0.12f, 0.5f), s * 0.09f, t);
            c.Line(P(r, 0.28f + dx - 0.12f, 0.5f), P(r, 0.5f + dx - 0.12f, 0.73f), s * 0.09f, t);
        }
    });

    public static readonly Sprite AnioSiguiente = new("agenda-anio-siguiente", (c, r, t) =>
    {
        float s = S(r);
        foreach (float dx in new[] { 0f, 0.24f })
        {
            c.Line(P(r, 0.5f - dx + 0.12f, 0.27f), P(r, 0.72f - dx + 0.12f, 0.5f), s * 0.09f, t);
            c.Line(P(r, 0.72f - dx + 0.12f, 0.5f), P(r, 0.5f - dx + 0.12f, 0.73f), s * 0.09f, t);
        }
    });

    public static readonly Sprite Editar = new("agenda-editar", (c, r, t) =>
    {
        float s = S(r);
        c.Line(P(r, 0.34f, 0.66f), P(r, 0.74f, 0.26f), s * 0.2f, t);
        c.Triangle(P(r, 0.18f, 0.82f), P(r, 0.24f, 0.56f), P(r, 0.44f, 0.76f), t);
        c.Line(P(r, 0.2f, 0.86f), P(r, 0.8f, 0.86f), s * 0.05f, t);
    });

    public static readonly Sprite Cerrar = new("agenda-cerrar", (c, r, t) =>
    {
        float s = S(r);
        c.Line(P(r, 0.28f, 0.28f), P(r, 0.72f, 0.72f), s * 0.1f, t);
        c.Line(P(r, 0.72f, 0.28f), P(r, 0.28f, 0.72f), s * 0.1f, t);
    });
}
