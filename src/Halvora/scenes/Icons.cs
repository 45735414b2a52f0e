/*
 * Draws a set of pictograms, each a static Sprite made of a name and a callback that takes a
 * canvas, a target rectangle and a tint. Callbacks place points as fractions of the rectangle
 * through P and size strokes and radii from its shorter side, so an oblong target spreads the
 * layout while circles stay round. Shapes are painted in call order, so details such as doors and
 * folds must come after the fill they sit on. Marca reuses Cerebro by drawing it as an image
 * inside its own rectangle.
 */
using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>Pictograms drawn from simple shapes, scaled into any rectangle; the tint colours the strokes.</summary>
public static class Icons
{
    /// <summary>
    /// Maps fractions of the rectangle to a point, with y growing downwards: for a rectangle at
    /// (10, 20) sized 100 x 50, (0.5, 0.2) gives (60, 30). Nothing is clamped.
    /// </summary>
    private static Vec2 P(RectF r, float x, float y) => new(r.X + r.W * x, r.Y + r.H * y);
    /// <summary>
    /// A 100 x 50 rectangle gives 50, so a stroke of s * 0.07 is 3.5 thick in both directions.
    /// </summary>
    private static float S(RectF r) => MathF.Min(r.W, r.H);

    public static readonly Sprite Calendario = new("icono-calendario", (c, r, t) =>
    {
        float s = S(r);
        var box = new RectF(r.X + r.W * 0.12f, r.Y + r.H * 0.2f, r.W * 0.76f, r.H * 0.66f);
        c.RectLines(box, t, s * 0.07f, s * 0.08f);
        c.Rect(new RectF(box.X, box.Y, box.W, box.H * 0.25f), t, s * 0.06f);
        // The two pegs run from 0.1 to 0.28 and so straddle the box's top edge at 0.2.
        c.Line(P(r, 0.34f, 0.1f), P(r, 0.34f, 0.28f), s * 0.07f, t);
        c.Line(P(r, 0.66f, 0.1f), P(r, 0.66f, 0.28f), s * 0.07f, t);
        // Day dots fall at x 0.3, 0.5, 0.7 and y 0.58, 0.74, below the solid strip, which ends at
        // 0.365.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                c.Circle(P(r, 0.3f + i * 0.2f, 0.58f + j * 0.16f), s * 0.045f, t);
    });

    public static readonly Sprite Pastilla = new("icono-pastilla", (c, r, t) =>
    {
        float s = S(r);
        var a = P(r, 0.28f, 0.72f); var b = P(r, 0.72f, 0.28f);
        // The end circles' radius, 0.15, is half this stroke's width, which is what rounds the
        // capsule; change both together.
        c.Line(a, b, s * 0.3f, t);
        c.Circle(a, s * 0.15f, t);
        c.Circle(b, s * 0.15f, t);
        // The seam is a fixed white, not the tint, so it shows only when the tint differs from
        // white.
        c.Line(P(r, 0.4f, 0.4f), P(r, 0.6f, 0.6f), s * 0.05f, Color.White);
    });

    public static readonly Sprite Casa = new("icono-inicio", (c, r, t) =>
    {
        float s = S(r);
        c.Triangle(P(r, 0.5f, 0.12f), P(r, 0.1f, 0.48f), P(r, 0.9f, 0.48f), t);
        // The walls start at 0.46, just above the roof's base at 0.48, so the overlap leaves no
        // gap between them.
        c.Rect(new RectF(r.X + r.W * 0.2f, r.Y + r.H * 0.46f, r.W * 0.6f, r.H * 0.42f), t, s * 0.03f);
        // The door ends at 0.62 + 0.26 = 0.88, level with the bottom of the walls.
        c.Rect(new RectF(r.X + r.W * 0.42f, r.Y + r.H * 0.62f, r.W * 0.16f, r.H * 0.26f), Color.White, s * 0.02f);
    });

    public static readonly Sprite Agenda = new("icono-citas", (c, r, t) =>
    {
        float s = S(r);
        c.Ring(P(r, 0.5f, 0.5f), s * 0.3f, s * 0.4f, 0, 360, t);
        c.Line(P(r, 0.5f, 0.5f), P(r, 0.5f, 0.28f), s * 0.08f, t);
        c.Line(P(r, 0.5f, 0.5f), P(r, 0.66f, 0.6f), s * 0.08f, t);
        // Covers the joint where the two hands meet at the centre.
        c.Circle(P(r, 0.5f, 0.5f), s * 0.06f, t);
    });

    public static readonly Sprite Lista = new("icono-historial", (c, r, t) =>
    {
        float s = S(r);
        for (int i = 0; i < 3; i++)
        {
            // Rows land at 0.26, 0.50 and 0.74, evenly spaced about the middle.
            float y = 0.26f + i * 0.24f;
            c.Circle(P(r, 0.2f, y), s * 0.07f, t);
            c.Line(P(r, 0.36f, y), P(r, 0.86f, y), s * 0.09f, t);
        }
    });

    public static readonly Sprite Documento = new("icono-reporte", (c, r, t) =>
    {
        float s = S(r);
        var page = new RectF(r.X + r.W * 0.2f, r.Y + r.H * 0.1f, r.W * 0.6f, r.H * 0.8f);
        c.RectLines(page, t, s * 0.07f, s * 0.06f);
        // Text lines sit at 0.3, 0.44, 0.58 and 0.72; the last stops at 0.52 instead of 0.68, like
        // the end of a paragraph.
        for (int i = 0; i < 4; i++)
            c.Line(P(r, 0.32f, 0.3f + i * 0.14f), P(r, i == 3 ? 0.52f : 0.68f, 0.3f + i * 0.14f), s * 0.06f, t);
    });

    public static readonly Sprite Cerebro = new("icono-cerebro", (c, r, t) =>
    {
        float s = S(r);
        // Lobes, cerebellum and stem, then the folds in the background colour.
        c.Circle(P(r, 0.30f, 0.46f), s * 0.20f, t);
        c.Circle(P(r, 0.42f, 0.31f), s * 0.20f, t);
        c.Circle(P(r, 0.60f, 0.30f), s * 0.20f, t);
        c.Circle(P(r, 0.72f, 0.45f), s * 0.19f, t);
        c.Circle(P(r, 0.52f, 0.50f), s * 0.24f, t);
        c.Circle(P(r, 0.36f, 0.60f), s * 0.15f, t);
        c.Circle(P(r, 0.67f, 0.64f), s * 0.13f, t);
        c.Line(P(r, 0.56f, 0.70f), P(r, 0.60f, 0.90f), s * 0.09f, t);
        var fold = Color.White.WithAlpha(0.85f);
        // White folds would vanish on a near-white brain, so a tint with all three channels above
        // 200 switches them to the accent. Theme.Accent itself has a red of 31 and keeps white
        // folds.
        if (t.R > 200 && t.G > 200 && t.B > 200) fold = Theme.Accent;
        c.Line(P(r, 0.50f, 0.16f), P(r, 0.50f, 0.66f), s * 0.035f, fold);
        c.Ring(P(r, 0.34f, 0.42f), s * 0.08f, s * 0.11f, 180, 330, fold);
        c.Ring(P(r, 0.66f, 0.40f), s * 0.08f, s * 0.11f, 210, 360, fold);
        c.Ring(P(r, 0.40f, 0.60f), s * 0.06f, s * 0.09f, 0, 150, fold);
        c.Ring(P(r, 0.64f, 0.58f), s * 0.06f, s * 0.09f, 30, 180, fold);
    });

    /// <summary>
    /// The program's own icon (menu, dock, window): the loader's white brain on a rounded square of the
    /// header's blue, so it reads on light and dark panels alike. The tint is not used.
    /// </summary>
    public static readonly Sprite Marca = new("marca-halvora", (c, r, t) =>
    {
        float s = S(r);
        // A small margin, as desktop icon sets leave around their shapes.
        var fondo = new RectF(r.X + r.W * 0.04f, r.Y + r.H * 0.04f, r.W * 0.92f, r.H * 0.92f);
        c.Rect(fondo, Theme.Header, s * 0.2f);
        // OnAccent is white, so Cerebro takes its accent-fold branch here and the folds stay
        // visible.
        c.Image(Cerebro, new RectF(r.X + r.W * 0.14f, r.Y + r.H * 0.13f, r.W * 0.72f, r.H * 0.72f), Theme.OnAccent);
    });

    public static readonly Sprite Corazon = new("icono-corazon", (c, r, t) =>
    {
        float s = S(r);
        c.Circle(P(r, 0.34f, 0.38f), s * 0.2f, t);
        c.Circle(P(r, 0.66f, 0.38f), s * 0.2f, t);
        // The triangle's top edge at 0.46 lies inside both circles, which reach down to 0.58 in a
        // square, so the three shapes merge into one.
        c.Triangle(P(r, 0.15f, 0.46f), P(r, 0.85f, 0.46f), P(r, 0.5f, 0.86f), t);
    });

    public static readonly Sprite Info = new("icono-info", (c, r, t) =>
    {
        float s = S(r);
        c.Ring(P(r, 0.5f, 0.5f), s * 0.36f, s * 0.44f, 0, 360, t);
        c.Circle(P(r, 0.5f, 0.3f), s * 0.06f, t);
        c.Line(P(r, 0.5f, 0.44f), P(r, 0.5f, 0.72f), s * 0.1f, t);
    });

    public static readonly Sprite Mas = new("icono-mas", (c, r, t) =>
    {
        float s = S(r);
        c.Line(P(r, 0.5f, 0.2f), P(r, 0.5f, 0.8f), s * 0.12f, t);
        c.Line(P(r, 0.2f, 0.5f), P(r, 0.8f, 0.5f), s * 0.12f, t);
    });

    public static readonly Sprite Cargando = new("icono-cargando", (c, r, t) =>
    {
        float s = S(r);
        // A faint full track with a 120-degree arc on the same radii over it. The callback
        // receives no time or angle, so any spinning must come from the code that shows the
        // sprite.
        c.Ring(P(r, 0.5f, 0.5f), s * 0.32f, s * 0.42f, 0, 360, t.WithAlpha(0.2f));
        c.Ring(P(r, 0.5f, 0.5f), s * 0.32f, s * 0.42f, -90, 30, t);
    });

    /// <summary>A clock face for time fields.</summary>
    public static readonly Sprite Reloj = new("icono-reloj", (c, r, t) =>
    {
        float s = MathF.Min(r.W, r.H);
        var m = r.Center;
        c.Ring(m, s * 0.35f, s * 0.44f, 0, 360, t);
        // The hands are offsets in units of s from the centre, so they keep their length and angle
        // in an oblong rectangle, unlike those of Agenda.
        c.Line(m, new Vec2(m.X, m.Y - s * 0.28f), s * 0.08f, t);
        c.Line(m, new Vec2(m.X + s * 0.2f, m.Y + s * 0.06f), s * 0.08f, t);
    });

    /// <summary>A bell for the notification banner.</summary>
    public static readonly Sprite Campana = new("icono-campana", (c, r, t) =>
    {
        float s = MathF.Min(r.W, r.H);
        var centro = new Vec2(r.X + r.W * 0.5f, r.Y + r.H * 0.46f);
        c.Circle(centro, s * 0.26f, t);
        // In a square this body is 0.52 wide, the dome's diameter, and begins just above the
        // dome's centre, so the sides run straight down from it.
        c.Rect(new RectF(r.X + r.W * 0.24f, r.Y + r.H * 0.44f, r.W * 0.52f, r.H * 0.24f), t);
        c.Rect(new RectF(r.X + r.W * 0.14f, r.Y + r.H * 0.64f, r.W * 0.72f, r.H * 0.08f), t, s * 0.04f);
        c.Circle(new Vec2(r.X + r.W * 0.5f, r.Y + r.H * 0.8f), s * 0.08f, t);
        c.Circle(new Vec2(r.X + r.W * 0.5f, r.Y + r.H * 0.17f), s * 0.05f, t);
    });
}
