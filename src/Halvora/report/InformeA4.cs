using System.Globalization;
using System.Text;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>The patient as the profile screen stores them.</summary>
public sealed record PacienteInforme(string Nombre, string FechaNacimiento, string Sexo, string Diagnostico);

/// <summary>One row of the seizure table.</summary>
public sealed record CrisisInforme(DateOnly Fecha, string Hora, string Tipo, string Duracion, string Desencadenante, string Comentario);

/// <summary>One medicine: every dose time, in order, and its adherence text.</summary>
public sealed record MedicinaInforme(string Nombre, string Dosis, string Frecuencia, IReadOnlyList<string> Horas, string Inicio, string Adherencia);

/// <summary>Everything the printable report shows.</summary>
public sealed record DatosInforme(PacienteInforme Paciente, DateOnly Desde, DateOnly Hasta, DateTime Hecho, CifrasPeriodo Cifras,
    IReadOnlyList<CrisisInforme> Crisis, IReadOnlyList<MedicinaInforme> Medicinas);

/// <summary>
/// The report made for the consulting room: A4 portrait, DejaVu Sans embedded so any script shows, text of
/// 9 points or more, figures, a per-month chart drawn as paths, the full seizure table with wrapped comments,
/// every dose time, page numbers and the disclaimer. Written beside the 2500 x 3000 report, which stays as it is.
/// </summary>
public sealed class InformeA4 : DiaryComponent
{
    public const double Ancho = 595, Alto = 842, Margen = 40;
    public const double TamTitulo = 16, TamSeccion = 12, TamCuerpo = 10, TamTabla = 9, TamPie = 9;
    const double Interlinea = 1.25, Relleno = 3, Piso = 48;
    public const string SinDatosTexto = "—";

    static readonly PdfColor Tinta = new(0.1, 0.1, 0.12);
    static readonly PdfColor Gris = new(0.4, 0.4, 0.43);
    static readonly PdfColor ColorLinea = new(0.7, 0.7, 0.72);
    static readonly PdfColor FondoEncabezado = new(0.9, 0.9, 0.92);
    static readonly PdfColor FondoAlterno = new(0.97, 0.97, 0.98);
    static readonly PdfColor Acento = SimplePDF.NaranjaOscuro;

    /// <summary>Colours of the six types in the chart, type order.</summary>
    /// The screen's chart colours, so a type looks the same on paper and in the app.
    public static readonly PdfColor[] ColoresTipo =
        Halvora.Scenes.Theme.TiposCrisis.Select(c => new PdfColor(c.R / 255.0, c.G / 255.0, c.B / 255.0)).ToArray();

    static readonly string[] MesCorto = { "ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sep", "oct", "nov", "dic" };
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The file name of the last report written.</summary>
    public string nombreArchivo = "";

    /// <summary>
    /// The second share control's operation: the period of the last search, the diary's files and the profile
    /// make the report, which is written under "/ReportePDF/" and handed to the share sheet.
    /// </summary>
    public void CrearInforme()
    {
        var rep = App.FindObjectOfType<GenerarReporte>(includeInactive: true);
        if (rep == null) { DebugLog.Log("no hay búsqueda para el informe A4"); return; }
        if (!TryPeriodo(rep, out var desde, out var hasta))
        {
            DebugLog.Log("informe A4: periodo sin fechas válidas");
            return;
        }
        Crear(desde, hasta);
    }

    /// <summary>Builds and shares the report of a period; returns its path, or null when it could not be written (logged).</summary>
    public string? Crear(DateOnly desde, DateOnly hasta)
    {
        string ruta;
        try
        {
            var datos = Leer(Records, Settings, DebugLog, desde, hasta, Now);
            ruta = Escribir(datos, App.GetService<DataPaths>().DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            DebugLog.Log("error al crear el informe A4: " + e.Message);
            return null;
        }
        nombreArchivo = Path.GetFileName(ruta);
        App.GetService<ShareSheet>().Share("", "", new[] { ruta });
        return ruta;
    }

    static bool TryPeriodo(GenerarReporte r, out DateOnly desde, out DateOnly hasta)
    {
        desde = hasta = default;
        static bool Fecha(int y, int m, int d, out DateOnly f)
        {
            f = default;
            if (y < 1 || y > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
            f = new DateOnly(y, m, d);
            return true;
        }
        return Fecha(r.anioInicial, r.mesInicial, r.diaInicia, out desde) && Fecha(r.anioFinal, r.mesFinal, r.diaFinal, out hasta) && hasta >= desde;
    }

    /// <summary>"Informe_" + the profile name made safe as the other report's name is + "_" + start + "_" + end (yyyy-MM-dd) + ".pdf".</summary>
    public static string NombreArchivo(string nombre, DateOnly desde, DateOnly hasta) =>
        "Informe_" + SimplePDF.NombreSeguro(nombre) + "_" + desde.ToString("yyyy-MM-dd", Inv) + "_" + hasta.ToString("yyyy-MM-dd", Inv) + ".pdf";

    /// <summary>The report's material from the diary's files and the profile. Damaged lines are left out (the store logs them).</summary>
    public static DatosInforme Leer(RecordStore store, SettingsStore ajustes, DebugLog log, DateOnly desde, DateOnly hasta, DateTime ahora)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(ajustes);
        bool hay(string archivo) => store.SavesFolderExists() && store.FileExists(archivo);
        var crisis = hay(DatosCrisis.Archivo) ? store.Read<DatosCrisis>(DatosCrisis.Archivo).Select(t => t.rec).ToList() : new List<DatosCrisis>();
        var tomas = hay(RespuestasToma.Archivo) ? store.Read<TomaRespondida>(RespuestasToma.Archivo).Select(t => t.rec).ToList() : null;
        var recordatorios = FilasRecordatorio.Leer(store, CursoDosis.ArchivoLista, log).Select(f => f.Datos).ToList();
        string s(string k) => ajustes.HasKey(k) ? ajustes.GetString(k) : "";
        var paciente = new PacienteInforme(s(ClavesAjustes.Nombre), s(ClavesAjustes.FechaNacimiento), s(ClavesAjustes.Sexo), s(ClavesAjustes.Diagnostico));
        return Armar(paciente, crisis, recordatorios, tomas, desde, hasta, ahora);
    }

    /// <summary>The report's material from records: the figures, the period's seizures in time order and every medicine.</summary>
    public static DatosInforme Armar(PacienteInforme paciente, IReadOnlyList<DatosCrisis> crisis, IReadOnlyList<DatosRecordatorio> recordatorios,
        IEnumerable<TomaRespondida>? tomas, DateOnly desde, DateOnly hasta, DateTime ahora)
    {
        var cifras = CifrasPeriodo.Calcular(crisis, desde, hasta, tomas, recordatorios, ahora);
        var filas = new List<(CrisisInforme fila, int min, int orden)>();
        for (int i = 0; i < crisis.Count; i++)
        {
            var d = crisis[i];
            if (d == null || !CifrasPeriodo.TryFecha(d, out var f) || f < desde || f > hasta) continue;
            string tipo = string.IsNullOrWhiteSpace(d.tipoCrisis) ? DatosCrisis.NombreTipo(d.idCrisis) : d.tipoCrisis;
            filas.Add((new CrisisInforme(f, d.hora ?? "", tipo, d.duracionCrisis ?? "", d.desencadenante ?? "", d.comentario ?? ""),
                GenerarReporte.Minutos(d.hora), i));
        }
        filas.Sort((a, b) => a.fila.Fecha != b.fila.Fecha ? a.fila.Fecha.CompareTo(b.fila.Fecha)
            : a.min != b.min ? a.min.CompareTo(b.min) : a.orden.CompareTo(b.orden));

        var meds = new List<MedicinaInforme>();
        for (int i = 0; i < recordatorios.Count; i++)
        {
            var r = recordatorios[i];
            if (r == null) continue;
            var horas = CursoDosis.Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4);
            // Times that do not read are shown as stored rather than dropped.
            var textos = horas != null
                ? horas.Select(h => h.Item1.ToString("00", Inv) + ":" + h.Item2.ToString("00", Inv)).ToList()
                : new[] { r.hora, r.hora2, r.hora3, r.hora4 }.Take(Math.Max(1, CursoDosis.DosisPorDia(r.idFrecuencia))).Where(t => !string.IsNullOrWhiteSpace(t)).ToList();
            string dosis = !string.IsNullOrWhiteSpace(r.informacion) ? r.informacion : (r.dosis + " " + r.unidad).Trim();
            string adh = i < cifras.Adherencia.Count ? cifras.Adherencia[i].Texto : Adherencia.SinDatos;
            meds.Add(new MedicinaInforme(r.nombreEvento ?? "", dosis, r.frecuencia ?? "", textos, r.fecha ?? "", adh));
        }
        return new DatosInforme(paciente, desde, hasta, ahora, cifras, filas.Select(f => f.fila).ToList(), meds);
    }

    /// <summary>Writes data directory + "/ReportePDF/" + NombreArchivo (replacing an earlier one) and returns its path.</summary>
    public static string Escribir(DatosInforme datos, string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var doc = Componer(datos);
        var carpeta = Path.GetFullPath(dataDir + "/ReportePDF/");
        Directory.CreateDirectory(carpeta);
        var ruta = Path.GetFullPath(Path.Combine(carpeta, NombreArchivo(datos.Paciente.Nombre, datos.Desde, datos.Hasta)));
        if (Path.GetDirectoryName(ruta) != Path.TrimEndingDirectorySeparator(carpeta))
            throw new IOException("nombre de archivo fuera de la carpeta del reporte");
        doc.Save(ruta);
        return ruta;
    }

    static TrueTypeFont? regular, negrita;
    static readonly object cargaFuentes = new();

    /// <summary>DejaVu Sans and its bold face; the bold falls back to the regular one. FileNotFoundException when neither is installed.</summary>
    public static (TrueTypeFont Regular, TrueTypeFont Negrita) Fuentes()
    {
        lock (cargaFuentes)
        {
            if (regular == null)
            {
                var r = SystemFonts.Find("DejaVu Sans", "DejaVuSans.ttf")
                        ?? throw new FileNotFoundException("no está instalada la fuente DejaVu Sans (fonts-dejavu-core)");
                regular = TrueTypeFont.FromFile(r);
                var b = SystemFonts.Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf");
                negrita = b != null ? TrueTypeFont.FromFile(b) : regular;
            }
            return (regular, negrita!);
        }
    }

    /// <summary>The report as a document, not yet written.</summary>
    public static PdfDocument Componer(DatosInforme d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var (r, b) = Fuentes();
        var doc = new PdfDocument("Informe de crisis", d.Paciente.Nombre);
        var h = new Hoja(doc, doc.EmbedFont(r), ReferenceEquals(r, b) ? null : doc.EmbedFont(b));
        Encabezado(h, d);
        Cifras(h, d.Cifras);
        Grafico(h, d.Cifras);
        Largas(h, d.Cifras);
        Racimos(h, d.Cifras);
        TablaCrisis(h, d);
        Medicinas(h, d);
        Aviso(h);
        h.NumerarPaginas();
        return doc;
    }

    public static string Fecha(DateOnly f) => f.ToString("dd/MM/yyyy", Inv);

    static string Mes(int anio, int mes) => MesCorto[mes - 1] + " " + anio.ToString(Inv);

    static string Momento(CrisisFechada c) => Fecha(c.Fecha) + (string.IsNullOrWhiteSpace(c.Hora) ? "" : " " + c.Hora);

    static string N(int n) => n.ToString(Inv);

    static void Encabezado(Hoja h, DatosInforme d)
    {
        var p = d.Paciente;
        h.Linea("Informe de crisis para la consulta", h.Negrita, TamTitulo, Acento);
        h.Espacio(4);
        h.Campo("Paciente", Vacio(p.Nombre));
        h.Campo("Fecha de nacimiento", Vacio(p.FechaNacimiento));
        h.Campo("Sexo", Vacio(p.Sexo));
        h.Campo("Diagnóstico", Vacio(p.Diagnostico));
        h.Campo("Periodo", Fecha(d.Desde) + " a " + Fecha(d.Hasta) + " (" + N(d.Cifras.Dias) + (d.Cifras.Dias == 1 ? " día)" : " días)"));
        h.Campo("Fecha de elaboración", Fecha(DateOnly.FromDateTime(d.Hecho)) + " " + d.Hecho.ToString("HH:mm", Inv));
        h.Espacio(4);
        h.Regla();
    }

    static string Vacio(string s) => string.IsNullOrWhiteSpace(s) ? SinDatosTexto : s;

    static void Cifras(Hoja h, CifrasPeriodo c)
    {
        h.Seccion("Resumen del periodo");
        var filas = new List<string[]>
        {
            new[] { "Crisis en total", N(c.Total) },
            new[] { "Crisis cada 28 días", c.Por28DiasTexto },
            new[] { "Días sin crisis", N(c.DiasSinCrisis) + " de " + N(c.Dias) },
            new[] { "Intervalo más largo sin crisis", c.IntervaloMasLargo is { } iv
                ? N(iv.Dias) + (iv.Dias == 1 ? " día" : " días") + " (" + Fecha(iv.Primero) + " a " + Fecha(iv.Ultimo) + ")" : "ninguno" },
            new[] { "Crisis de 5 minutos o más", N(c.DeCincoMinutosOMas.Count) },
            new[] { "Crisis de duración desconocida", N(c.DuracionDesconocida) },
            new[] { "Racimos (3 o más crisis en 24 horas)", N(c.Racimos.Count) },
            new[] { "Tendencia (últimos 3 meses frente a los 3 anteriores)", c.Tendencia.Suficiente
                ? c.Tendencia.Texto + " (" + N(c.Tendencia.Ultimos) + " frente a " + N(c.Tendencia.Anteriores) + ")" : c.Tendencia.Texto },
            new[] { "Última crisis del periodo", c.Ultima is { } u ? Momento(u) : "ninguna" },
        };
        for (int i = 0; i < DatosCrisis.Tipos.Length && i < c.PorTipo.Count; i++)
            filas.Add(new[] { "Tipo: " + DatosCrisis.Tipos[i], N(c.PorTipo[i]) });
        if (c.TipoSinDatos > 0) filas.Add(new[] { "Tipo: No hay datos", N(c.TipoSinDatos) });
        foreach (var (desenc, n) in c.PorDesencadenante) filas.Add(new[] { "Desencadenante: " + desenc, N(n) });
        if (c.SinFecha > 0) filas.Add(new[] { "Crisis con fecha ilegible (fuera de las cifras)", N(c.SinFecha) });
        h.Tabla(new[] { ("Cifra", 330.0), ("Valor", Ancho - 2 * Margen - 330) }, filas);
    }

    /// <summary>Seizures per month as bars stacked by type, drawn as rectangles, with the counts as text and a table of the months.</summary>
    static void Grafico(Hoja h, CifrasPeriodo c)
    {
        h.Seccion("Crisis por mes");
        const double alto = 140, ejeX = 26, bajoBarras = 30, leyendaAlto = 32;
        h.Reservar(alto + bajoBarras + leyendaAlto + 8);
        double x0 = Margen + ejeX, ancho = Ancho - 2 * Margen - ejeX, techo = h.Y - 12, suelo = techo - alto;
        var meses = c.PorMes;
        int max = Math.Max(1, meses.Count == 0 ? 1 : meses.Max(m => m.Total));
        var p = h.Pagina;
        // Axis and guide lines at 0, half and the maximum.
        foreach (var v in new[] { 0, (max + 1) / 2, max }.Distinct())
        {
            double y = suelo + alto * v / max;
            p.DrawLine(x0, y, x0 + ancho, y, v == 0 ? 0.8 : 0.3, v == 0 ? Tinta : ColorLinea);
            string t = N(v);
            p.DrawText(t, x0 - 4 - h.Normal.Width(t, TamTabla), y - 3, h.Normal, TamTabla, Gris);
        }
        int k = Math.Max(1, meses.Count);
        double paso = ancho / k, barra = Math.Max(0.5, paso * 0.7);
        // Labels only as often as they fit: one in every `cada` months.
        int cada = (int)Math.Ceiling(34 / paso);
        for (int i = 0; i < meses.Count; i++)
        {
            var m = meses[i];
            double bx = x0 + i * paso + (paso - barra) / 2, y = suelo;
            for (int t = 0; t < m.PorTipo.Count && t < ColoresTipo.Length; t++)
            {
                if (m.PorTipo[t] == 0) continue;
                double hh = alto * m.PorTipo[t] / max;
                p.FillRect(bx, y, barra, hh, ColoresTipo[t]);
                y += hh;
            }
            // Seizures of no known type fill the rest of the bar in grey.
            if (y < suelo + alto * m.Total / max) p.FillRect(bx, y, barra, suelo + alto * m.Total / max - y, ColorLinea);
            if (cada == 1 && m.Total > 0)
            {
                string t = N(m.Total);
                p.DrawText(t, bx + barra / 2 - h.Normal.Width(t, TamTabla) / 2, suelo + alto * m.Total / max + 2, h.Normal, TamTabla, Tinta);
            }
            if (i % cada == 0)
            {
                string[] partes = { MesCorto[m.Mes - 1], m.Anio.ToString(Inv) };
                for (int j = 0; j < 2; j++)
                    p.DrawText(partes[j], x0 + i * paso + paso / 2 - h.Normal.Width(partes[j], TamTabla) / 2, suelo - 11 - 10 * j, h.Normal, TamTabla, Gris);
            }
        }
        // Legend: the six types in two rows of three.
        double ly = suelo - bajoBarras - 6, col = (Ancho - 2 * Margen) / 3;
        for (int t = 0; t < ColoresTipo.Length; t++)
        {
            double lx = Margen + (t % 3) * col, yy = ly - (t / 3) * 13;
            p.FillRect(lx, yy - 1, 8, 8, ColoresTipo[t]);
            p.DrawText(h.Ajustar(DatosCrisis.Tipos[t], h.Normal, TamTabla, col - 14), lx + 12, yy, h.Normal, TamTabla, Tinta);
        }
        h.Y = ly - 13 - 10;

        // The months as numbers too, four to a row.
        var filas = new List<string[]>();
        for (int i = 0; i < meses.Count; i += 4)
        {
            var f = new string[8];
            for (int j = 0; j < 4; j++)
            {
                bool hay = i + j < meses.Count;
                f[2 * j] = hay ? Mes(meses[i + j].Anio, meses[i + j].Mes) : "";
                f[2 * j + 1] = hay ? N(meses[i + j].Total) : "";
            }
            filas.Add(f);
        }
        double cm = (Ancho - 2 * Margen) / 4;
        h.Tabla(Enumerable.Range(0, 4).SelectMany(_ => new[] { ("Mes", cm * 0.6), ("Crisis", cm * 0.4) }).ToArray(), filas);
    }

    static void Largas(Hoja h, CifrasPeriodo c)
    {
        h.Seccion("Crisis de 5 minutos o más");
        if (c.DeCincoMinutosOMas.Count == 0) { h.Parrafo("Ninguna en el periodo.", h.Normal, TamCuerpo); return; }
        h.Tabla(new[] { ("Fecha", 80.0), ("Hora", 60.0), ("Duración", 120.0), ("Tipo", Ancho - 2 * Margen - 260) },
            c.DeCincoMinutosOMas.Select(x => new[] { Fecha(x.Fecha), x.Hora, x.Duracion, x.Tipo }).ToList());
    }

    static void Racimos(Hoja h, CifrasPeriodo c)
    {
        h.Seccion("Racimos: 3 o más crisis en 24 horas");
        if (c.Racimos.Count == 0) { h.Parrafo("Ninguno en el periodo.", h.Normal, TamCuerpo); return; }
        h.Tabla(new[] { ("Primera crisis", 190.0), ("Crisis", 80.0), ("Última crisis", Ancho - 2 * Margen - 270) },
            c.Racimos.Select(x => new[] { Momento(x.Primera), N(x.Cantidad), Momento(x.Ultima) }).ToList());
    }

    static void TablaCrisis(Hoja h, DatosInforme d)
    {
        h.Seccion("Registro de crisis");
        if (d.Crisis.Count == 0) { h.Parrafo("No hay crisis registradas en el periodo.", h.Normal, TamCuerpo); return; }
        h.Tabla(new[] { ("Fecha", 58.0), ("Hora", 34.0), ("Tipo", 80.0), ("Duración", 58.0), ("Desencadenante", 90.0), ("Comentarios", Ancho - 2 * Margen - 320) },
            d.Crisis.Select(x => new[] { Fecha(x.Fecha), x.Hora, x.Tipo, x.Duracion, x.Desencadenante, x.Comentario }).ToList());
    }

    static void Medicinas(Hoja h, DatosInforme d)
    {
        h.Seccion("Medicamentos");
        if (d.Medicinas.Count == 0) { h.Parrafo("No hay medicamentos registrados.", h.Normal, TamCuerpo); return; }
        h.Tabla(new[] { ("Medicamento", 100.0), ("Dosis", 58.0), ("Frecuencia", 76.0), ("Horas de toma", 80.0), ("Inicio", 84.0), ("Tomas registradas", Ancho - 2 * Margen - 398) },
            d.Medicinas.Select(m => new[] { m.Nombre, m.Dosis, m.Frecuencia, string.Join(", ", m.Horas), m.Inicio, m.Adherencia }).ToList());
    }

    static void Aviso(Hoja h)
    {
        h.Espacio(10);
        h.Regla();
        h.Parrafo(string.Join(" ", SimplePDF.Aviso).Replace('\u00A0', ' '), h.Normal, TamPie, Gris);
    }

    /// <summary>The page cursor: draws top-down, opens a new page when the next thing does not fit above the footer.</summary>
    sealed class Hoja
    {
        readonly PdfDocument doc;
        public readonly PdfEmbeddedFont Normal, Negrita;
        public PdfPage Pagina = null!;
        public double Y;

        public Hoja(PdfDocument doc, PdfEmbeddedFont normal, PdfEmbeddedFont? negrita)
        {
            this.doc = doc;
            Normal = normal;
            Negrita = negrita ?? normal;
            NuevaPagina();
        }

        static double Alto(double tam) => tam * Interlinea;

        public void NuevaPagina()
        {
            Pagina = doc.AddPage(InformeA4.Ancho, InformeA4.Alto);
            Y = InformeA4.Alto - Margen;
        }

        /// <summary>Starts a new page unless h points still fit.</summary>
        public void Reservar(double h)
        {
            if (Y - h < Piso) NuevaPagina();
        }

        public void Espacio(double h) => Y -= h;

        public void Regla()
        {
            Pagina.DrawLine(Margen, Y, InformeA4.Ancho - Margen, Y, 0.6, ColorLinea);
            Y -= 8;
        }

        public void Linea(string texto, PdfEmbeddedFont f, double tam, PdfColor color)
        {
            Reservar(Alto(tam));
            Y -= tam;
            Pagina.DrawText(Ajustar(texto, f, tam, InformeA4.Ancho - 2 * Margen), Margen, Y, f, tam, color);
            Y -= Alto(tam) - tam;
        }

        /// <summary>A heading kept with at least a few lines of what follows.</summary>
        public void Seccion(string titulo)
        {
            Espacio(8);
            Reservar(Alto(TamSeccion) + 4 * Alto(TamTabla));
            Linea(titulo, Negrita, TamSeccion, Acento);
            Espacio(2);
        }

        /// <summary>"Label: value" with the value wrapped under itself.</summary>
        public void Campo(string etiqueta, string valor)
        {
            string e = etiqueta + ": ";
            double we = Negrita.Width(e, TamCuerpo);
            var lineas = Partir(valor, Normal, TamCuerpo, InformeA4.Ancho - 2 * Margen - we);
            for (int i = 0; i < lineas.Count; i++)
            {
                Reservar(Alto(TamCuerpo));
                Y -= TamCuerpo;
                if (i == 0) Pagina.DrawText(e, Margen, Y, Negrita, TamCuerpo, Tinta);
                Pagina.DrawText(lineas[i], Margen + we, Y, Normal, TamCuerpo, Tinta);
                Y -= Alto(TamCuerpo) - TamCuerpo;
            }
        }

        public void Parrafo(string texto, PdfEmbeddedFont f, double tam, PdfColor? color = null)
        {
            foreach (var l in Partir(texto, f, tam, InformeA4.Ancho - 2 * Margen))
            {
                Reservar(Alto(tam));
                Y -= tam;
                Pagina.DrawText(l, Margen, Y, f, tam, color ?? Tinta);
                Y -= Alto(tam) - tam;
            }
        }

        /// <summary>
        /// A ruled table whose cells wrap; a row taller than what is left of the page goes on across pages,
        /// and every page the table reaches starts with its header.
        /// </summary>
        public void Tabla(IReadOnlyList<(string Titulo, double Ancho)> columnas, IReadOnlyList<string[]> filas)
        {
            double lh = Alto(TamTabla), total = columnas.Sum(c => c.Ancho);
            List<string>[] Celdas(string[] textos, PdfEmbeddedFont f) =>
                columnas.Select((c, i) => Partir(i < textos.Length ? textos[i] : "", f, TamTabla, c.Ancho - 2 * Relleno)).ToArray();
            var cabecera = Celdas(columnas.Select(c => c.Titulo).ToArray(), Negrita);
            double altoCab = cabecera.Max(l => l.Count) * lh + 2 * Relleno;

            void Cabecera()
            {
                Pagina.FillRect(Margen, Y - altoCab, total, altoCab, FondoEncabezado);
                DibujarFila(cabecera, 0, cabecera.Max(l => l.Count), Negrita, altoCab);
            }

            int Caben(double y) => (int)Math.Floor((y - Piso - 2 * Relleno) / lh);
            int porPagina = Caben(InformeA4.Alto - Margen - altoCab);
            Reservar(altoCab + lh + 2 * Relleno);
            Cabecera();
            bool fresca = false;
            for (int r = 0; r < filas.Count; r++)
            {
                var celdas = Celdas(filas[r], Normal);
                int lineas = Math.Max(1, celdas.Max(l => l.Count)), hecho = 0;
                while (hecho < lineas)
                {
                    int caben = Caben(Y);
                    // A row that fits a page whole is not split; a longer one starts on a page of its own.
                    if (!fresca && (caben < 1 || caben < Math.Min(lineas - hecho, porPagina)))
                    {
                        NuevaPagina();
                        Cabecera();
                        fresca = true;
                        continue;
                    }
                    int n = Math.Max(1, Math.Min(caben, lineas - hecho));
                    double alto = n * lh + 2 * Relleno;
                    if (r % 2 == 1) Pagina.FillRect(Margen, Y - alto, total, alto, FondoAlterno);
                    DibujarFila(celdas, hecho, n, Normal, alto);
                    hecho += n;
                    fresca = false;
                }
            }
            Y -= 4;

            void DibujarFila(List<string>[] celdas, int desde, int n, PdfEmbeddedFont f, double alto)
            {
                double x = Margen;
                for (int c = 0; c < columnas.Count; c++)
                {
                    for (int i = 0; i < n && desde + i < celdas[c].Count; i++)
                        Pagina.DrawText(celdas[c][desde + i], x + Relleno, Y - Relleno - TamTabla * 0.9 - i * lh, f, TamTabla, Tinta);
                    x += columnas[c].Ancho;
                }
                Pagina.StrokeRect(Margen, Y - alto, total, alto, 0.4, ColorLinea);
                x = Margen;
                for (int c = 0; c < columnas.Count - 1; c++)
                {
                    x += columnas[c].Ancho;
                    Pagina.DrawLine(x, Y, x, Y - alto, 0.4, ColorLinea);
                }
                Y -= alto;
            }
        }

        /// <summary>The text cut to fit with an ellipsis; only for labels whose full text is printed elsewhere too.</summary>
        public string Ajustar(string t, PdfEmbeddedFont f, double tam, double ancho)
        {
            if (f.Width(t, tam) <= ancho) return t;
            var l = Partir(t, f, tam, ancho - f.Width("…", tam));
            return l.Count > 0 ? l[0].TrimEnd() + "…" : "…";
        }

        /// <summary>"Página n de N" at the foot of every page, once all are made.</summary>
        public void NumerarPaginas()
        {
            int total = doc.Pages.Count;
            for (int i = 0; i < total; i++)
            {
                string t = "Página " + N(i + 1) + " de " + N(total);
                doc.Pages[i].DrawText(t, InformeA4.Ancho - Margen - Normal.Width(t, TamPie), 24, Normal, TamPie, Gris);
            }
        }
    }

    /// <summary>
    /// Lines of at most the given width: breaks at spaces, keeps line feeds, and breaks a word longer than a
    /// line between its characters (never inside a surrogate pair), so nothing is ever cut off.
    /// </summary>
    public static List<string> Partir(string texto, PdfEmbeddedFont f, double tam, double ancho)
    {
        var res = new List<string>();
        foreach (var parrafo in (texto ?? "").Replace("\r\n", "\n").Split('\n', '\r', '\u2028', '\u2029', '\u0085'))
        {
            var linea = new StringBuilder();
            double wl = 0, wSpace = f.Width(" ", tam);
            foreach (var palabra in parrafo.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                double wp = f.Width(palabra, tam);
                if (linea.Length > 0 && wl + wSpace + wp <= ancho) { linea.Append(' ').Append(palabra); wl += wSpace + wp; continue; }
                if (linea.Length > 0) { res.Add(linea.ToString()); linea.Clear(); wl = 0; }
                if (wp <= ancho) { linea.Append(palabra); wl = wp; continue; }
                // A word wider than the line: as many characters as fit, then the rest on the next lines.
                var e = StringInfo.GetTextElementEnumerator(palabra);
                while (e.MoveNext())
                {
                    string c = (string)e.Current;
                    double wc = f.Width(c, tam);
                    if (linea.Length > 0 && wl + wc > ancho) { res.Add(linea.ToString()); linea.Clear(); wl = 0; }
                    linea.Append(c); wl += wc;
                }
            }
            res.Add(linea.ToString());
        }
        return res;
    }
}
