/*
 * Builds four fixed health infographics, drawn from shapes and text. The content sits in a static
 * table, and Dibujar lays one entry out on a 1080 × 1920 grid: header, footer, cards, then a
 * closing note. Medir first works out line breaks and heights without drawing, and Dibujar repeats
 * it at smaller scales until the body fits. The same drawing code serves the sprites from Imagen
 * and the draw list from Lienzo, which EscribirSiFalta renders into a JPEG. Pictograms are
 * delegates that place their shapes by fractions of the box they are given.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;

namespace Halvora.Report;

/// <summary>
/// The four infographics the diary ships: their content, their layout drawn from shapes and text into
/// any rectangle of 9:16 proportions, and their JPEG files in "/saves/".
/// </summary>
public static class Infografias
{
    /// <summary>
    /// Cantidad has to equal the number of entries in _fichas, because Indice checks n against this
    /// constant and not against the table. It also appears in the "INFOGRAFÍA n DE 4" line of the
    /// header.
    /// </summary>
    public const int Cantidad = 4, Ancho = 1080, Alto = 1920;
    public const string Pie = "Halvora · Esta información no sustituye el consejo de tu médico";

    /// <summary>The file name of infographic n (1 to 4) inside "/saves/".</summary>
    public static string Archivo(int n) => "Infografia" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>
    /// These three go through Ficha, so an n outside 1 to 4 throws, whereas Archivo builds a name
    /// for whatever number it gets.
    /// </summary>
    public static string Titulo(int n) => Ficha(n).Titulo;
    public static string Resumen(int n) => Ficha(n).Resumen;
    public static Color ColorDe(int n) => Ficha(n).Color;

    /// <summary>
    /// Static fields are initialised in text order, so _fichas is still null when this array is
    /// built. That works as long as the lambdas run later, when a sprite is drawn, and not while
    /// the array is being filled. Each lambda keeps its own n.
    /// </summary>
    private static readonly Sprite[] _imagenes = Enumerable.Range(1, Cantidad)
        .Select(n => new Sprite("infografia-" + n, (c, r, _) => Dibujar(c, r, n), Ancho, Alto)).ToArray();

    /// <summary>Infographic n as a vector picture (1080 × 1920 proportions) for image controls.</summary>
    public static Sprite Imagen(int n) => _imagenes[Indice(n)];

    /// <summary>The 1080 × 1920 picture of infographic n as a draw list.</summary>
    public static DrawList Lienzo(int n, App app, ITextMeasurer metricas)
    {
        // The measurer decides where lines break, so it should be the one belonging to whatever
        // will render the list. EscribirSiFalta passes raster.Metrics for that reason.
        var list = new DrawList(metricas);
        // A rectangle of exactly Ancho by Alto makes the scale in Dibujar 1, so one design unit is
        // one pixel.
        Dibujar(new DrawContext(list, app), new RectF(0, 0, Ancho, Alto), n);
        return list;
    }

    /// <summary>
    /// Writes infographic n as a JPEG at ruta unless a file is already there: an existing picture is never
    /// replaced. False when it was already there.
    /// </summary>
    public static bool EscribirSiFalta(int n, string ruta, SoftwareRasterizer raster, App app)
    {
        // This early exit saves rendering and encoding when the picture exists. The guarantee that
        // nothing is replaced rests on the move below, since a file can still appear in between.
        // An existing file also keeps its old content after the texts in _fichas change.
        if (File.Exists(ruta)) return false;
        var px = raster.Render(Lienzo(n, app, raster.Metrics));
        // ruta needs a directory part: for a bare file name GetDirectoryName gives an empty
        // string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(ruta)!);
        // The picture is written under a unique name in the target's own directory and moved when
        // complete, so ruta never shows a half-written JPEG and two simultaneous writers don't
        // share a temporary file.
        var tmp = ruta + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // The stream has to be closed before the move, hence the inner using with its own
            // scope. The size given here must match the one the list was laid out for in Lienzo.
            using (var f = File.Create(tmp))
                ImageCodec.WriteJpeg(f, px, Ancho, Alto, 92);
            // With overwrite off, the move fails if ruta has appeared meanwhile, and that case
            // returns false. An IOException while ruta is still absent is a real failure and goes
            // to the caller.
            try { File.Move(tmp, ruta, overwrite: false); }
            catch (IOException) when (File.Exists(ruta)) { return false; } // written meanwhile: keep that one
            return true;
        }
        finally
        {
            // After a successful move the temporary name no longer exists and nothing is deleted.
            // After a lost race or an error this removes the leftover.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Turns the public number into a table index, so 1 gives 0 and 4 gives 3, while 0 and 5 throw.
    /// </summary>
    private static int Indice(int n) =>
        n >= 1 && n <= Cantidad ? n - 1 : throw new ArgumentOutOfRangeException(nameof(n), n, "infographics are numbered 1 to 4");

    // ---- content ----

    /// <summary>A pictogram drawn in fg on a disc of colour bg.</summary>
    private delegate void Pictograma(DrawContext c, RectF r, Color fg, Color bg);

    /// <summary>A card: heading and bullet points, or (compact) a heading and one short text beside the icon.</summary>
    private sealed record Bloque(string Titulo, Pictograma Icono, Color Color, string[] Puntos, bool Alerta = false);

    /// <summary>
    /// Compacta picks the card style: a larger icon, smaller text in the soft colour and no bullet
    /// dots. Resumen is not drawn in the picture; it is handed out through Resumen(n).
    /// </summary>
    private sealed record FichaInfo(string Titulo, string Subtitulo, string Resumen, Pictograma Icono, Color Color,
        bool Compacta, Bloque[] Bloques, string Nota);

    /// <summary>
    /// These must stay above _fichas in the text: its initialiser reads them, and if they came
    /// later it would copy default colours.
    /// </summary>
    private static readonly Color Verde = Theme.Success, Rojo = Theme.Danger, Azul = Theme.Accent,
        Naranja = Theme.Naranja, Morado = Theme.Morado, Turquesa = Theme.Turquesa,
        Texto = Theme.Text, Suave = Theme.TextoSuave, Fondo = Theme.FondoFicha, Linea = Theme.Line;

    private static FichaInfo Ficha(int n) => _fichas[Indice(n)];

    /// <summary>
    /// Position is identity: entry 0 is infographic 1 and is saved as Infografia1.jpg. Reordering
    /// entries would therefore make files already saved disagree with the titles shown for their
    /// numbers. Length is flexible within limits, because Dibujar shrinks the body to fit, but only
    /// down to a scale of about 0.58.
    /// </summary>
    private static readonly FichaInfo[] _fichas =
    {
        new("Primeros auxilios durante una crisis",
            "Si ves a alguien convulsionar, mantén la calma y sigue estos pasos.",
            "Qué hacer, qué no hacer y cuándo llamar al 112.",
            CruzMedica, Rojo, false, new[]
            {
                new Bloque("Qué hacer", Check, Verde, new[]
                {
                    "Mantén la calma y mira la hora: la duración importa.",
                    "Aparta los objetos peligrosos y protege su cabeza con algo blando.",
                    "Afloja la ropa del cuello y quítale las gafas.",
                    "Cuando cesen las sacudidas, colócala de lado para que respire bien.",
                    "Quédate a su lado y háblale con calma hasta que se recupere del todo.",
                }),
                new Bloque("Qué no hacer", Equis, Rojo, new[]
                {
                    "No sujetes sus movimientos.",
                    "No pongas nada en su boca: no se va a tragar la lengua.",
                    "No le des agua, comida ni medicinas hasta que esté bien despierta.",
                    "No la muevas, salvo que corra peligro (agua, tráfico, fuego).",
                }),
                new Bloque("Llama al 112 si…", Telefono, Rojo, new[]
                {
                    "La crisis dura más de 5 minutos.",
                    "Empieza otra crisis sin que recupere la consciencia.",
                    "Se ha herido, le cuesta respirar o no despierta.",
                    "Ocurre en el agua, es su primera crisis o está embarazada.",
                }, Alerta: true),
            },
            "Después, anota en Halvora la hora y cuánto duró la crisis."),

        new("Desencadenantes frecuentes",
            "Situaciones que pueden facilitar una crisis. Conocerlas ayuda a prevenirlas.",
            "Sueño, estrés, olvidos, alcohol, fiebre, luces y hormonas.",
            Rayo, Naranja, true, new[]
            {
                new Bloque("Falta de sueño", Luna, Morado, new[] { "Duerme lo suficiente y con horarios regulares, también el fin de semana." }),
                new Bloque("Estrés", Cara, Naranja, new[] { "Reserva tiempo para descansar; el ejercicio y la respiración lenta ayudan." }),
                new Bloque("Olvido de la medicación", Capsula, Azul, new[] { "Es la causa más frecuente de crisis evitables. Usa recordatorios." }),
                new Bloque("Alcohol", Copa, Rojo, new[] { "Evítalo o tómalo con moderación: la resaca también puede provocar crisis." }),
                new Bloque("Fiebre y enfermedades", Termometro, Rojo, new[] { "Las infecciones bajan el umbral de crisis; los vómitos pueden impedir que la medicación haga efecto." }),
                new Bloque("Luces intermitentes", Destello, Naranja, new[] { "Afectan a pocas personas (epilepsia fotosensible). Mira las pantallas con la sala iluminada y a distancia." }),
                new Bloque("Cambios hormonales", Femenino, Morado, new[] { "Algunas mujeres tienen más crisis en torno a la menstruación. Anota tu ciclo." }),
            },
            "Anota el posible desencadenante de cada crisis: así tú y tu médico veréis qué te afecta."),

        new("Cómo tomar tu medicación",
            "El tratamiento funciona cuando se toma bien, todos los días.",
            "Horarios, dosis olvidadas, recordatorios e interacciones.",
            Capsula, Azul, false, new[]
            {
                new Bloque("Todos los días, a la misma hora", Reloj, Azul, new[]
                {
                    "Tómala a las horas que te indicó tu médico.",
                    "Únela a una rutina diaria, como el desayuno o la cena.",
                }),
                new Bloque("No la dejes por tu cuenta", Prohibido, Rojo, new[]
                {
                    "Suspenderla o bajar la dosis de golpe puede causar crisis graves, aunque lleves tiempo sin ellas.",
                    "Cualquier cambio, siempre con tu médico.",
                }),
                new Bloque("Si olvidas una dosis", Pregunta, Naranja, new[]
                {
                    "Sigue las instrucciones de tu médico o del prospecto.",
                    "No tomes una dosis doble para compensar sin consultarlo.",
                }),
                new Bloque("Usa recordatorios", Campana, Verde, new[]
                {
                    "Activa los avisos de Halvora y usa un pastillero semanal.",
                    "Lleva siempre medicación de reserva cuando salgas o viajes.",
                }),
                new Bloque("Cuidado con las interacciones", Advertencia, Morado, new[]
                {
                    "Otros medicamentos, algunos anticonceptivos y plantas como el hipérico pueden interferir.",
                    "Di siempre en la consulta y en la farmacia que tomas antiepilépticos.",
                }),
            },
            "¿Efectos secundarios? Coméntalos con tu médico; no dejes el tratamiento."),

        new("Tipos de crisis",
            "Cada crisis depende de la zona del cerebro donde empieza.",
            "Ausencia, focal, tónico-clónica, mioclónica y atónica.",
            Cerebro, Turquesa, true, new[]
            {
                new Bloque("Ausencia", TipoCrisis(0), Azul, new[] { "Desconexión de unos segundos: la mirada queda fija y no responde. Es más frecuente en la infancia." }),
                new Bloque("Focal", TipoCrisis(1), Turquesa, new[] { "Empieza en una zona del cerebro: sacudidas de una parte del cuerpo, sensaciones extrañas o gestos automáticos, con o sin desconexión." }),
                new Bloque("Tónico-clónica generalizada", TipoCrisis(2), Rojo, new[] { "Pérdida de consciencia, rigidez y después sacudidas de todo el cuerpo. Suele durar de 1 a 3 minutos y deja cansancio." }),
                new Bloque("Mioclónica", TipoCrisis(3), Naranja, new[] { "Sacudidas bruscas y breves de brazos o piernas, como un sobresalto. Son frecuentes al despertar." }),
                new Bloque("Atónica", TipoCrisis(4), Morado, new[] { "Pérdida repentina del tono muscular: la cabeza cae o la persona se desploma. Dura segundos." }),
            },
            "Describir cómo es cada crisis ayuda a tu neurólogo a saber qué tipo tienes."),
    };

    // ---- layout ----

    /// <summary>Draws infographic n into r (laid out on a 1080 × 1920 design grid, scaled to r's width).</summary>
    public static void Dibujar(DrawContext c, RectF r, int n)
    {
        // Looked up before anything is drawn, so a bad n throws with the draw list untouched and
        // no clip pushed.
        var f = Ficha(n);
        var m = c.Metrics;
        // Only the width sets the scale, so r must have 9:16 proportions for the footer to land on
        // its bottom edge. At a width of 270, s is 0.25 and the footer starts at 1810 × 0.25 =
        // 452.5 below r.Y. From here on, coordinates are design units, and R, P and a factor s
        // convert them at the moment of drawing.
        float s = r.W / Ancho;
        RectF R(float x, float y, float w, float h) => new(r.X + x * s, r.Y + y * s, w * s, h * s);
        Vec2 P(float x, float y) => new(r.X + x * s, r.Y + y * s);

        // Lines are broken on the design grid and drawn one by one, so the thumbnail and the file agree.
        void Lineas(List<string> lineas, float x, float y, float size, Color col, FontStyle st, HAlign h = HAlign.Left, float w = 0)
        {
            // The line height is taken at the design size and scaled through R; measuring at size
            // * s could give slightly different steps at small sizes.
            float lh = m.LineHeight(size);
            for (int i = 0; i < lineas.Count; i++)
                c.Text(lineas[i], R(x, y + i * lh, w, lh), size * s, col, h, VAlign.Middle, false, st);
        }
        // Breaks text at design size, so the result does not depend on r.
        List<string> Partir(string t, float size, FontStyle st, float w) => TextLayout.Lines(m, t, size, st, w);

        // The header's decorative discs run past the edges: keep everything inside the picture.
        c.List.PushClip(r);
        // The background comes first because later shapes paint over earlier ones; the same order
        // matters all the way down.
        c.Rect(r, Fondo);

        // Header band with the pictogram on a white disc.
        const float cabecera = 440;
        c.Rect(R(0, 0, Ancho, cabecera), f.Color);
        c.Circle(P(Ancho - 60, 40), 230 * s, Color.White.WithAlpha(0.08f));
        // This disc reaches y = 420 + 120 = 540, past the header and below the top of the first
        // card at 476, so the cards have to be drawn after it.
        c.Circle(P(Ancho - 150, cabecera - 20), 120 * s, Color.White.WithAlpha(0.07f));
        float tituloW = 720, tituloSize = 64;
        var titulo = Partir(f.Titulo, tituloSize, FontStyle.Bold, tituloW);
        // A title that needs three or more lines at 64 is broken again at 54. There is no third
        // attempt, so whatever number of lines results is used.
        if (titulo.Count > 2) { tituloSize = 54; titulo = Partir(f.Titulo, tituloSize, FontStyle.Bold, tituloW); }
        var subtitulo = Partir(f.Subtitulo, 34, FontStyle.Regular, tituloW);
        // Kicker, title and subtitle centred as one block beside the disc.
        float bloque = 52 + titulo.Count * m.LineHeight(tituloSize) + 14 + subtitulo.Count * m.LineHeight(34);
        // Centres the block in the 440 band but keeps it at least 40 from the top. A block of 300
        // starts at 70; from 360 upwards it stays at 40. The 52 in its height covers the small
        // heading line, the 14 the space before the subtitle.
        float ty = MathF.Max(40, (cabecera - bloque) / 2);
        c.Text("INFOGRAFÍA " + n + " DE " + Cantidad, R(310, ty, 720, 44), 30 * s, Color.White.WithAlpha(0.85f), HAlign.Left, VAlign.Middle, false, FontStyle.Bold);
        Lineas(titulo, 310, ty + 52, tituloSize, Color.White, FontStyle.Bold, w: tituloW);
        Lineas(subtitulo, 310, ty + 52 + titulo.Count * m.LineHeight(tituloSize) + 14, 34, Color.White.WithAlpha(0.92f), FontStyle.Regular, w: tituloW);
        c.Circle(P(160, cabecera / 2), 110 * s, Color.White);
        // The 140 box shares its centre with the disc, and its half diagonal of about 99 is below
        // the radius of 110, so the pictogram cannot leave the disc. The last argument is the
        // disc's colour, which pictograms use to cut holes.
        f.Icono(c, R(90, cabecera / 2 - 70, 140, 140), f.Color, Color.White);

        // Footer band.
        const float pieAlto = 110;
        c.Rect(R(0, Alto - pieAlto, Ancho, pieAlto), Texto);
        c.Circle(P(80, Alto - pieAlto / 2), 26 * s, f.Color);
        // The 36 box has a half diagonal of about 25.5 and so just fits the disc of radius 26.
        Cerebro(c, R(62, Alto - pieAlto / 2 - 18, 36, 36), Color.White, f.Color);
        c.Text(Pie, R(120, Alto - pieAlto, Ancho - 160, pieAlto), 29 * s, Color.White, HAlign.Left, VAlign.Middle, false, FontStyle.Regular);

        // Body: the largest text size at which every card and the closing note fit.
        float top = cabecera + 36, bottom = Alto - pieAlto - 32, x0 = 48, ancho = Ancho - 96;
        // The body runs from y = 476 to 1778, which leaves 1302 units for the cards, the gaps and
        // the note.
        var cuerpo = Medir(f, m, ancho, 1f);
        float k = 1f;
        // Each pass takes 0.03 off the scale and breaks all the text again, since line counts
        // change with size. The last pass starts at about 0.61 and ends at about 0.58, and that
        // result is used whether or not it fits.
        while (cuerpo.Total > bottom - top && k > 0.6f)
        {
            k -= 0.03f;
            cuerpo = Medir(f, m, ancho, k);
        }
        // There are as many gaps as cards: one between each pair and one before the note.
        int huecos = f.Bloques.Length;
        // Spare height is shared among the gaps, at most 36 each. With 5 cards, 100 spare units
        // add 20 per gap; 300 would give 60 and are cut to 36, leaving the rest empty above the
        // footer. When the body is too tall the result is 0, not negative.
        float extra = MathF.Min(36, MathF.Max(0, (bottom - top - cuerpo.Total) / huecos));
        float y = top;
        for (int i = 0; i < f.Bloques.Length; i++)
        {
            var b = f.Bloques[i];
            // Medir adds one measurement per card in the same order, so the index matches.
            var med = cuerpo.Bloques[i];
            var card = R(x0, y, ancho, med.Alto);
            // An alert card gets a light tint of its own colour, a thicker border and a coloured
            // title.
            var fill = b.Alerta ? Color.Lerp(Color.White, b.Color, 0.08f) : Color.White;
            c.Rect(card, fill, 28 * s);
            c.RectLines(card, b.Alerta ? b.Color : Linea, (b.Alerta ? 4 : 2) * s, 28 * s);
            float d = med.Icono;
            c.Circle(P(x0 + 32 + d / 2, y + med.Pad + d / 2), d / 2 * s, b.Color);
            // The icon box is 64% of the disc with 18% on each side. Its half diagonal is about
            // 0.45 d, inside the radius of 0.5 d.
            b.Icono(c, R(x0 + 32 + d * 0.18f, y + med.Pad + d * 0.18f, d * 0.64f, d * 0.64f), Color.White, b.Color);
            // The fixed insets 32 and 28 must match the ones subtracted for textoW in Medir. At
            // full size a bulleted card has tx = 48 + 32 + 96 + 28 = 204, its points start at 236,
            // and with a width of 764 they end at 1000, 32 short of the card's edge.
            float tx = x0 + 32 + d + 28;
            Lineas(med.Titulo, tx, y + med.Pad + med.TituloDy, med.TituloSize, b.Alerta ? b.Color : Texto, FontStyle.Bold, w: med.TextoW);
            // This running position adds the same terms as textoH in Medir; changing one without
            // the other makes text spill out of its card or leaves a hole.
            float py = y + med.Pad + med.TituloDy + med.Titulo.Count * m.LineHeight(med.TituloSize) + med.Gap;
            foreach (var p in med.Puntos)
            {
                // The dot is centred on the first line of the point, so a point that wraps keeps
                // its dot at the top.
                if (!f.Compacta)
                    c.Circle(P(tx + 8, py + m.LineHeight(med.PuntoSize) / 2), 7 * k * s, b.Color);
                Lineas(p, f.Compacta ? tx : tx + 32, py, med.PuntoSize, f.Compacta ? Suave : Texto, FontStyle.Regular, w: med.TextoW);
                py += p.Count * m.LineHeight(med.PuntoSize) + med.Gap;
            }
            // The last card adds no gap here; the one before the note is added after the loop.
            y += med.Alto + (i < f.Bloques.Length - 1 ? 22 * k + extra : 0);
        }

        // Closing note on a soft band with a light bulb.
        y += 22 * k + extra;
        var nota = cuerpo.Nota;
        var caja = R(x0, y, ancho, cuerpo.NotaAlto);
        c.Rect(caja, Color.Lerp(Color.White, f.Color, 0.14f), 28 * s);
        // Same 64 * k as in Medir's width for the note. The 90 is 30 before the bulb, 24 after it
        // and 36 at the right edge.
        float bd = 64 * k;
        Bombilla(c, R(x0 + 30, y + (cuerpo.NotaAlto - bd) / 2, bd, bd), f.Color, Color.White);
        // The lines are centred in the band as a block, which matters when the bulb sets the
        // band's height and the text is shorter.
        Lineas(nota, x0 + 30 + bd + 24, y + (cuerpo.NotaAlto - nota.Count * m.LineHeight(cuerpo.NotaSize)) / 2, cuerpo.NotaSize,
            Texto, FontStyle.Bold, w: ancho - bd - 90);
        // Pairs with the PushClip before the background. A return added between the two would
        // leave the clip in force for whatever is drawn next.
        c.List.PopClip();
    }

    /// <summary>
    /// Sizes are in design units with the text scale already applied, so Dibujar multiplies them by
    /// s but not by k again. Puntos holds one list of lines for each bullet point.
    /// </summary>
    private sealed record MedidaBloque(float Alto, float Pad, float Icono, float TituloDy, float TituloSize, float PuntoSize, float Gap,
        float TextoW, List<string> Titulo, List<List<string>> Puntos);
    /// <summary>
    /// Total covers the cards, a basic gap after each one and the note, without the extra space
    /// Dibujar hands out.
    /// </summary>
    private sealed record Medida(List<MedidaBloque> Bloques, List<string> Nota, float NotaSize, float NotaAlto, float Total);

    /// <summary>
    /// Measures the whole body at text scale k without drawing, so it can be repeated freely.
    /// </summary>
    private static Medida Medir(FichaInfo f, ITextMeasurer m, float ancho, float k)
    {
        var bloques = new List<MedidaBloque>();
        float total = 0;
        foreach (var b in f.Bloques)
        {
            float pad = 28 * k, icono = (f.Compacta ? 104 : 96) * k;
            float tituloSize = (f.Compacta ? 42 : 44) * k, puntoSize = (f.Compacta ? 33 : 35) * k, gap = (f.Compacta ? 4 : 10) * k;
            // The horizontal insets do not scale with k but the icon does, so a smaller k also
            // leaves a little more room for text. The final 32 is the indent that bullet dots take
            // in cards that are not compact.
            float textoW = ancho - 32 - icono - 28 - 32 - (f.Compacta ? 0 : 32);
            var titulo = TextLayout.Lines(m, b.Titulo, tituloSize, FontStyle.Bold, textoW);
            var puntos = b.Puntos.Select(p => TextLayout.Lines(m, p, puntoSize, FontStyle.Regular, textoW)).ToList();
            float tituloH = titulo.Count * m.LineHeight(tituloSize);
            // A lone title line sits level with the middle of the icon.
            float tituloDy = !f.Compacta && titulo.Count == 1 ? (icono - tituloH) / 2 : 0;
            // A gap follows the title and every point, the last one included, so a card has
            // slightly more space below its text than above.
            float textoH = tituloDy + tituloH + gap + puntos.Sum(p => p.Count * m.LineHeight(puntoSize) + gap);
            // The icon sets a minimum: at full size a bulleted card is at least 2 × 28 + 96 = 152
            // high, however short its text.
            float alto = 2 * pad + MathF.Max(icono, textoH);
            bloques.Add(new MedidaBloque(alto, pad, icono, tituloDy, tituloSize, puntoSize, gap, textoW, titulo, puntos));
            // The 22 * k counted here is the gap Dibujar adds after each card; both places must
            // use the same number.
            total += alto + 22 * k;
        }
        float notaSize = 34 * k;
        var nota = TextLayout.Lines(m, f.Nota, notaSize, FontStyle.Bold, ancho - 64 * k - 90);
        // The band has to hold the bulb with 20 * k above and below, or the text with 24 * k,
        // whichever is taller.
        float notaAlto = MathF.Max(64 * k + 40 * k, nota.Count * m.LineHeight(notaSize) + 48 * k);
        total += notaAlto;
        return new Medida(bloques, nota, notaSize, notaAlto, total);
    }

    // ---- pictograms (fg on a disc of bg) ----

    /// <summary>A seizure type in the picture the seizure form and the history show for it.</summary>
    private static Pictograma TipoCrisis(int tipo) => (c, r, fg, _) => IconosCrisis.Pictograma(c, r, fg, tipo);

    /// <summary>
    /// Maps fractions of the box to a point: (0, 0) is its top left corner and (1, 1) its bottom
    /// right.
    /// </summary>
    private static Vec2 Q(RectF r, float x, float y) => new(r.X + r.W * x, r.Y + r.H * y);
    /// <summary>
    /// Stroke widths and radii use the shorter side, so circles stay round in a box that is not
    /// square, although positions still stretch with it.
    /// </summary>
    private static float T(RectF r) => MathF.Min(r.W, r.H);

    /// <summary>A polyline with round joints.</summary>
    private static void Trazo(DrawContext c, RectF r, Color col, float grosor, params (float x, float y)[] pts)
    {
        float w = T(r) * grosor;
        for (int i = 0; i + 1 < pts.Length; i++)
            c.Line(Q(r, pts[i].x, pts[i].y), Q(r, pts[i + 1].x, pts[i + 1].y), w, col);
        // A disc as wide as the stroke on every point fills the notches at corners and rounds both
        // ends.
        foreach (var p in pts) c.Circle(Q(r, p.x, p.y), w / 2, col);
    }

    private static void CruzMedica(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Rect(new RectF(r.X + r.W * 0.36f, r.Y + r.H * 0.1f, r.W * 0.28f, r.H * 0.8f), fg, s * 0.05f);
        c.Rect(new RectF(r.X + r.W * 0.1f, r.Y + r.H * 0.36f, r.W * 0.8f, r.H * 0.28f), fg, s * 0.05f);
    }

    private static void Check(DrawContext c, RectF r, Color fg, Color bg) =>
        Trazo(c, r, fg, 0.16f, (0.16f, 0.52f), (0.40f, 0.76f), (0.84f, 0.28f));

    private static void Equis(DrawContext c, RectF r, Color fg, Color bg)
    {
        // Two calls are needed, since one call would join the end of the first stroke to the start
        // of the second.
        Trazo(c, r, fg, 0.16f, (0.22f, 0.22f), (0.78f, 0.78f));
        Trazo(c, r, fg, 0.16f, (0.78f, 0.22f), (0.22f, 0.78f));
    }

    private static void Telefono(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        var cuerpo = new RectF(r.X + r.W * 0.26f, r.Y + r.H * 0.04f, r.W * 0.48f, r.H * 0.92f);
        c.Rect(cuerpo, fg, s * 0.1f);
        // The screen and the button are painted in the disc's colour to look like holes, so a
        // wrong bg would show as patches.
        c.Rect(new RectF(r.X + r.W * 0.33f, r.Y + r.H * 0.16f, r.W * 0.34f, r.H * 0.58f), bg, s * 0.03f);
        c.Circle(Q(r, 0.5f, 0.85f), s * 0.055f, bg);
    }

    private static void Rayo(DrawContext c, RectF r, Color fg, Color bg)
    {
        // The two triangles overlap between 0.44 and 0.56 of the height, which joins them into one
        // bolt.
        c.Triangle(Q(r, 0.62f, 0.02f), Q(r, 0.2f, 0.56f), Q(r, 0.56f, 0.56f), fg);
        c.Triangle(Q(r, 0.44f, 0.44f), Q(r, 0.8f, 0.44f), Q(r, 0.38f, 0.98f), fg);
    }

    private static void Luna(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Circle(Q(r, 0.46f, 0.52f), s * 0.40f, fg);
        // A disc in the background colour bites the crescent out of the first one. The two dots
        // come afterwards because they lie wholly or partly under it.
        c.Circle(Q(r, 0.66f, 0.38f), s * 0.34f, bg);
        c.Circle(Q(r, 0.80f, 0.74f), s * 0.05f, fg);
        c.Circle(Q(r, 0.88f, 0.56f), s * 0.035f, fg);
    }

    private static void Cara(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Ring(Q(r, 0.5f, 0.5f), s * 0.34f, s * 0.46f, 0, 360, fg);
        c.Circle(Q(r, 0.36f, 0.40f), s * 0.06f, fg);
        c.Circle(Q(r, 0.64f, 0.40f), s * 0.06f, fg);
        Trazo(c, r, fg, 0.06f, (0.32f, 0.68f), (0.41f, 0.60f), (0.5f, 0.68f), (0.59f, 0.60f), (0.68f, 0.68f));
    }

    private static void Capsula(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        var a = Q(r, 0.27f, 0.73f); var b = Q(r, 0.73f, 0.27f); var mid = Q(r, 0.5f, 0.5f);
        c.Line(a, b, s * 0.36f, fg);
        // The end discs have half the line's width as radius, which turns the thick line into a
        // capsule.
        c.Circle(a, s * 0.18f, fg);
        c.Circle(b, s * 0.18f, fg);
        // The far half drawn as an outline: a two-colour capsule.
        c.Line(mid, Q(r, 0.71f, 0.29f), s * 0.24f, bg);
        // Centre and radius keep this cut-out inside the end disc at b, so a rim of fg remains
        // around the hollow half.
        c.Circle(Q(r, 0.71f, 0.29f), s * 0.12f, bg);
        // Drawn last, because the hollow half starts exactly at the middle and would cover the
        // dividing line.
        c.Line(Q(r, 0.44f, 0.44f), Q(r, 0.56f, 0.56f), s * 0.06f, fg);
    }

    private static void Copa(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Triangle(Q(r, 0.18f, 0.08f), Q(r, 0.82f, 0.08f), Q(r, 0.5f, 0.54f), fg);
        c.Triangle(Q(r, 0.28f, 0.16f), Q(r, 0.72f, 0.16f), Q(r, 0.5f, 0.24f), bg);
        c.Line(Q(r, 0.5f, 0.5f), Q(r, 0.5f, 0.86f), s * 0.09f, fg);
        c.Rect(new RectF(r.X + r.W * 0.28f, r.Y + r.H * 0.84f, r.W * 0.44f, r.H * 0.09f), fg, s * 0.04f);
    }

    private static void Termometro(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Rect(new RectF(r.X + r.W * 0.38f, r.Y + r.H * 0.04f, r.W * 0.24f, r.H * 0.7f), fg, s * 0.12f);
        c.Circle(Q(r, 0.5f, 0.78f), s * 0.2f, fg);
        // The window is cut after the tube and ends at 0.42, well above the bulb, whose top is at
        // 0.58.
        c.Rect(new RectF(r.X + r.W * 0.45f, r.Y + r.H * 0.12f, r.W * 0.1f, r.H * 0.3f), bg, s * 0.05f);
        for (int i = 0; i < 3; i++)
            c.Line(Q(r, 0.66f, 0.16f + i * 0.12f), Q(r, 0.8f, 0.16f + i * 0.12f), s * 0.05f, fg);
    }

    private static void Destello(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Circle(Q(r, 0.5f, 0.5f), s * 0.2f, fg);
        for (int i = 0; i < 8; i++)
        {
            // Eight rays 45 degrees apart, running from 0.32 to 0.46 of the box from the centre,
            // clear of the core's 0.2. For i = 2 the ray points down, from (0.5, 0.82) to (0.5,
            // 0.96).
            float a = i * MathF.PI / 4;
            float cx = MathF.Cos(a), cy = MathF.Sin(a);
            Trazo(c, r, fg, 0.08f, (0.5f + cx * 0.32f, 0.5f + cy * 0.32f), (0.5f + cx * 0.46f, 0.5f + cy * 0.46f));
        }
    }

    private static void Femenino(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Ring(Q(r, 0.5f, 0.34f), s * 0.2f, s * 0.31f, 0, 360, fg);
        // The ring's lower edge is at 0.65, so the rounded top of this stroke overlaps it and
        // leaves no gap.
        Trazo(c, r, fg, 0.11f, (0.5f, 0.66f), (0.5f, 0.96f));
        Trazo(c, r, fg, 0.11f, (0.34f, 0.82f), (0.66f, 0.82f));
    }

    private static void Reloj(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Ring(Q(r, 0.5f, 0.5f), s * 0.36f, s * 0.48f, 0, 360, fg);
        Trazo(c, r, fg, 0.09f, (0.5f, 0.24f), (0.5f, 0.5f), (0.68f, 0.62f));
    }

    private static void Prohibido(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Ring(Q(r, 0.5f, 0.5f), s * 0.35f, s * 0.48f, 0, 360, fg);
        // The ends lie about 0.37 from the centre, within the ring's band of 0.35 to 0.48, so the
        // ring hides the bar's square ends.
        c.Line(Q(r, 0.24f, 0.24f), Q(r, 0.76f, 0.76f), s * 0.13f, fg);
    }

    private static void Pregunta(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        // The hook of the question mark: an arc over the top ending at the bottom of its circle.
        c.Ring(Q(r, 0.5f, 0.32f), s * 0.14f, s * 0.27f, 180, 450, fg);
        // Rounds the open left end of the arc; its radius is half the ring's thickness, (0.27 -
        // 0.14) / 2 = 0.065.
        c.Circle(Q(r, 0.285f, 0.32f), s * 0.065f, fg);
        c.Rect(new RectF(r.X + r.W * 0.435f, r.Y + r.H * 0.52f, r.W * 0.13f, r.H * 0.16f), fg);
        c.Circle(Q(r, 0.5f, 0.86f), s * 0.09f, fg);
    }

    private static void Campana(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Circle(Q(r, 0.5f, 0.42f), s * 0.28f, fg);
        // As wide as the disc above (0.56 = 2 × 0.28) and starting at its centre line, so the dome
        // runs into straight sides.
        c.Rect(new RectF(r.X + r.W * 0.22f, r.Y + r.H * 0.42f, r.W * 0.56f, r.H * 0.28f), fg);
        c.Rect(new RectF(r.X + r.W * 0.1f, r.Y + r.H * 0.66f, r.W * 0.8f, r.H * 0.1f), fg, s * 0.05f);
        c.Circle(Q(r, 0.5f, 0.84f), s * 0.09f, fg);
        c.Circle(Q(r, 0.5f, 0.12f), s * 0.07f, fg);
    }

    private static void Advertencia(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Triangle(Q(r, 0.5f, 0.04f), Q(r, 0.02f, 0.92f), Q(r, 0.98f, 0.92f), fg);
        c.Line(Q(r, 0.5f, 0.34f), Q(r, 0.5f, 0.64f), s * 0.11f, bg);
        c.Circle(Q(r, 0.5f, 0.78f), s * 0.065f, bg);
    }

    private static void Cerebro(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Circle(Q(r, 0.30f, 0.44f), s * 0.22f, fg);
        c.Circle(Q(r, 0.44f, 0.28f), s * 0.22f, fg);
        c.Circle(Q(r, 0.62f, 0.28f), s * 0.22f, fg);
        c.Circle(Q(r, 0.74f, 0.46f), s * 0.21f, fg);
        c.Circle(Q(r, 0.52f, 0.52f), s * 0.26f, fg);
        c.Circle(Q(r, 0.36f, 0.62f), s * 0.17f, fg);
        c.Line(Q(r, 0.58f, 0.7f), Q(r, 0.62f, 0.94f), s * 0.11f, fg);
        // The groove and the two folds are cut in bg once all the lobes are down; the folds'
        // angles, 180 to 330 and 210 to 360, mirror each other.
        c.Line(Q(r, 0.52f, 0.14f), Q(r, 0.52f, 0.64f), s * 0.04f, bg);
        c.Ring(Q(r, 0.34f, 0.42f), s * 0.08f, s * 0.12f, 180, 330, bg);
        c.Ring(Q(r, 0.70f, 0.42f), s * 0.08f, s * 0.12f, 210, 360, bg);
    }

    private static void Bombilla(DrawContext c, RectF r, Color fg, Color bg)
    {
        float s = T(r);
        c.Circle(Q(r, 0.5f, 0.4f), s * 0.32f, fg);
        c.Rect(new RectF(r.X + r.W * 0.34f, r.Y + r.H * 0.58f, r.W * 0.32f, r.H * 0.2f), fg, s * 0.03f);
        // The space from 0.78 to 0.82 separates this piece from the neck and makes it read as the
        // cap.
        c.Rect(new RectF(r.X + r.W * 0.37f, r.Y + r.H * 0.82f, r.W * 0.26f, r.H * 0.1f), fg, s * 0.04f);
        c.Ring(Q(r, 0.5f, 0.4f), s * 0.16f, s * 0.21f, 200, 270, bg);
    }
}
