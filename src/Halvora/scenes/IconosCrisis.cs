using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>
/// Pictures of the six seizure types, each in a selected look (filled tile) and an unselected one. The
/// pictograms themselves are drawn by <see cref="Pictograma"/>, which the infographics use too, so a
/// type has one picture wherever it appears.
/// </summary>
public static class IconosCrisis
{
    public const int Cantidad = 6;

    public static readonly Color FondoSeleccionado = Theme.Accent;
    public static readonly Color FondoSinSeleccionar = Theme.AccentSoft;

    public static readonly Sprite[] Seleccionada = Crear(true);
    public static readonly Sprite[] SinSeleccionar = Crear(false);

    private static Sprite[] Crear(bool seleccionada)
    {
        var fondo = seleccionada ? FondoSeleccionado : FondoSinSeleccionar;
        var tinta = seleccionada ? Color.White : Theme.AccentDark;
        var sprites = new Sprite[Cantidad];
        for (int i = 0; i < Cantidad; i++)
        {
            int tipo = i;
            sprites[i] = new Sprite("crisis-" + tipo + (seleccionada ? "-sel" : ""), (c, r, _) =>
            {
                float s = MathF.Min(r.W, r.H);
                c.Rect(r, fondo, s * 0.22f);
                if (seleccionada) c.RectLines(r.Inset(s * 0.03f), Color.White.WithAlpha(0.5f), s * 0.02f, s * 0.2f);
                Pictograma(c, r.Inset(s * 0.14f), tinta, tipo);
            });
        }
        return sprites;
    }

    private static Vec2 P(RectF r, float x, float y) => new(r.X + r.W * x, r.Y + r.H * y);

    private static void Cabeza(DrawContext c, RectF r, Color t, float s) =>
        c.Ring(P(r, 0.5f, 0.5f), s * 0.36f, s * 0.44f, 0, 360, t);

    /// <summary>The pictogram of seizure type tipo (the form's order, 0 = absence) in ink t, filling r.</summary>
    public static void Pictograma(DrawContext c, RectF r, Color t, int tipo)
    {
        float s = MathF.Min(r.W, r.H), w = s * 0.08f;
        switch (tipo)
        {
            case 0: // absence: a blank stare
                Cabeza(c, r, t, s);
                c.Line(P(r, 0.33f, 0.42f), P(r, 0.43f, 0.42f), w, t);
                c.Line(P(r, 0.57f, 0.42f), P(r, 0.67f, 0.42f), w, t);
                c.Line(P(r, 0.38f, 0.64f), P(r, 0.62f, 0.64f), w, t);
                break;
            case 1: // focal: one spot with a ripple
                Cabeza(c, r, t, s);
                c.Circle(P(r, 0.6f, 0.42f), s * 0.08f, t);
                c.Ring(P(r, 0.6f, 0.42f), s * 0.14f, s * 0.19f, 200, 340, t);
                break;
            case 2: // generalised tonic-clonic: a bolt across the whole head
                Cabeza(c, r, t, s);
                c.Line(P(r, 0.58f, 0.14f), P(r, 0.40f, 0.50f), w * 1.2f, t);
                c.Line(P(r, 0.40f, 0.50f), P(r, 0.60f, 0.50f), w * 1.2f, t);
                c.Line(P(r, 0.60f, 0.50f), P(r, 0.42f, 0.86f), w * 1.2f, t);
                break;
            case 3: // myoclonic: a sudden jerk of the arm
                c.Line(P(r, 0.18f, 0.84f), P(r, 0.44f, 0.58f), w * 1.3f, t);
                c.Line(P(r, 0.44f, 0.58f), P(r, 0.66f, 0.40f), w * 1.3f, t);
                c.Circle(P(r, 0.70f, 0.36f), s * 0.1f, t);
                c.Ring(P(r, 0.70f, 0.36f), s * 0.2f, s * 0.25f, 240, 330, t);
                c.Ring(P(r, 0.70f, 0.36f), s * 0.32f, s * 0.37f, 245, 325, t);
                break;
            case 4: // atonic: a drop to the floor
                c.Line(P(r, 0.5f, 0.12f), P(r, 0.5f, 0.56f), w * 1.3f, t);
                c.Triangle(P(r, 0.30f, 0.52f), P(r, 0.5f, 0.76f), P(r, 0.70f, 0.52f), t);
                c.Line(P(r, 0.16f, 0.88f), P(r, 0.84f, 0.88f), w, t);
                break;
            default: // other or unknown
                c.Ring(P(r, 0.5f, 0.34f), s * 0.13f, s * 0.22f, 180, 405, t);
                c.Line(P(r, 0.56f, 0.52f), P(r, 0.5f, 0.64f), s * 0.09f, t);
                c.Circle(P(r, 0.5f, 0.82f), s * 0.065f, t);
                break;
        }
    }
}
