using System.Text;
using Halvora.Platform;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>
/// Lays the report of a period out as a PDF under "/ReportePDF/" and hands it to the share sheet.
/// Positions are fixed points on 2500 x 3000 pages; the row counters below decide where the
/// medication tables and the last-period line go.
/// </summary>
public sealed class SimplePDF : DiaryComponent
{
    public const double AnchoPagina = 2500, AltoPagina = 3000;
    public const int FilasPorTabla = 38;
    // Header plus 38 rows must fit between y = 2850 and the footer rule at 250, and the positions
    // placed below a table count 68 per row: 66 per row and 76 for the header do both.
    public const double AltoFila = 66, AltoEncabezadoCrisis = 76, AltoEncabezadoMedicamento = 72;

    public static readonly PdfColor Negro = PdfColor.Black;
    public static readonly PdfColor Blanco = PdfColor.White;
    public static readonly PdfColor Naranja = new(1, 0.5, 0);
    public static readonly PdfColor NaranjaClaro = new(1, 0.75, 0);
    public static readonly PdfColor NaranjaOscuro = new(1, 0.25, 0);

    const string Normal = "Helvetica", Negrita = "Helvetica-Bold", Oblicua = "Helvetica-Oblique";

    public static readonly string[] Aviso =
    {
        "Este reporte fue creado en base a datos ingresados por el usuario en la aplicación 'Halvora'. Dicho\u00A0informe detalla las crisis,",
        "dosis de medicamento y datos relevantes del tratamiento del usuario. La App 'Halvora' fue desarrollada por Vestrin",
        "para uso personal y con fines orientativos; tanto la App como el reporte no están destinados otorgar diagnóstico y/o tratamiento",
        "alguno. Para más información y/o consultas sobre tratamientos y/o diagnostico acuda a su médico.",
    };

    /// <summary>File name of the last report written.</summary>
    public string attachName = "";
    /// <summary>The page the last report ended on.</summary>
    public PdfPage? pagePDF;

    /// <summary>
    /// The share control's operation: takes the material of the live report search, writes the PDF,
    /// empties the search's lists and opens the share sheet.
    /// </summary>
    public void CreatePDF()
    {
        var fuente = App.FindObjectOfType<IMaterialReporte>(includeInactive: true);
        if (fuente == null)
        {
            DebugLog.Log("no hay reporte para el PDF");
            return;
        }
        var datos = ReporteDatos.DesdeAjustes(Settings, fuente.LineasReporte, fuente.LineasMedicamento,
            ReporteDatos.RutasFotos(App.GetService<DataPaths>().DataDir, fuente.CantidadFotos));
        if (CreatePDF(datos) != null) fuente.VaciarTrasPdf();
    }

    /// <summary>Writes the report and shares it. Returns the file's path, or null when a picture or a line stopped it (logged; nothing shared).</summary>
    public string? CreatePDF(ReporteDatos datos)
    {
        ArgumentNullException.ThrowIfNull(datos);
        string ruta;
        try
        {
            ruta = Escribir(datos, App.GetService<DataPaths>().DataDir, DebugLog, out pagePDF);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            DebugLog.Log("error al crear el PDF: " + e.Message);
            return null;
        }
        attachName = Path.GetFileName(ruta);
        App.GetService<ShareSheet>().Share("", "", new[] { ruta });
        return ruta;
    }

    /// <summary>
    /// Writes data directory + "/ReportePDF/Reporte_" + name + ".pdf" (replacing an earlier one) and returns its path.
    /// Throws FileNotFoundException/FormatException for a missing or broken picture or a malformed line, before anything is written.
    /// </summary>
    public static string Escribir(ReporteDatos datos, string dataDir, DebugLog? log = null) => Escribir(datos, dataDir, log, out _);

    static string Escribir(ReporteDatos datos, string dataDir, DebugLog? log, out PdfPage ultima)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var doc = Componer(datos, log, out ultima);
        var carpeta = Path.GetFullPath(dataDir + "/ReportePDF/");
        Directory.CreateDirectory(carpeta);
        var ruta = Path.GetFullPath(Path.Combine(carpeta, NombreArchivo(datos.Nombre)));
        // The name is already made safe; this guards the folder against anything that slipped through.
        if (Path.GetDirectoryName(ruta) != Path.TrimEndingDirectorySeparator(carpeta))
            throw new IOException("nombre de archivo fuera de la carpeta del reporte");
        doc.Save(ruta);
        return ruta;
    }

    /// <summary>"Reporte_" + the profile name + ".pdf", with separators, "..", control and other unsafe characters made harmless.</summary>
    public static string NombreArchivo(string nombre) => "Reporte_" + NombreSeguro(nombre) + ".pdf";

    /// <summary>The profile name as it goes into a report's file name: unsafe characters made harmless, at most 200 bytes.</summary>
    public static string NombreSeguro(string nombre)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder();
        foreach (var c in nombre ?? "")
            sb.Append(c == '/' || c == '\\' || c == ':' || char.IsControl(c) || invalid.Contains(c) ? '_' : c);
        var limpio = sb.ToString().Replace("..", "__");
        // Keep the whole name well under the usual 255-byte limit of a file name.
        return limpio[..CorteUtf8(limpio, 200)];
    }

    /// <summary>Length of the longest prefix that takes at most maxBytes in UTF-8, never splitting a surrogate pair.</summary>
    static int CorteUtf8(string s, int maxBytes)
    {
        // One pass over the characters: a name of any length costs the same as its first maxBytes bytes.
        int bytes = 0, i = 0;
        while (i < s.Length)
        {
            int n = char.IsSurrogatePair(s, i) ? 2 : 1;
            // A lone surrogate is written as U+FFFD, three bytes, as GetByteCount counts it.
            bytes += n == 2 ? 4 : s[i] < 0x80 ? 1 : s[i] < 0x800 ? 2 : 3;
            if (bytes > maxBytes) break;
            i += n;
        }
        return i;
    }

    /// <summary>The report as a document, not yet written.</summary>
    public static PdfDocument Componer(ReporteDatos datos, DebugLog? log = null) => Componer(datos, log, out _);

    static PdfDocument Componer(ReporteDatos datos, DebugLog? log, out PdfPage pagina)
    {
        ArgumentNullException.ThrowIfNull(datos);
        // Everything that can stop the report is read first, so a failure leaves no half-made file.
        var filasCrisis = datos.LineasReporte.Select(CeldasCrisis).ToList();
        var medicinas = datos.LineasMedicamento.Select(ParseMedicina).ToList();
        var fotos = datos.Fotos.Select(PdfImage.FromJpegFile).ToList();

        var doc = new PdfDocument("Reporte de Crisis", datos.Nombre) { ShowBookmarks = false };
        pagina = doc.AddPage(AnchoPagina, AltoPagina);
        pagina.DrawText("Reporte de " + datos.EtiquetaCrisis + " de " + datos.Nombre, 25, 2900, Oblicua, 50, NaranjaOscuro);

        // Seizure tables, 38 rows each; L counts the first page's rows plus 4 for the title.
        int n = filasCrisis.Count, L = 4;
        for (int k = 0; k * FilasPorTabla < n; k++)
        {
            var tabla = TablaCrisis(datos);
            int hasta = Math.Min(n, (k + 1) * FilasPorTabla);
            for (int i = k * FilasPorTabla; i < hasta; i++)
            {
                var fila = tabla.CreateRow();
                for (int c = 0; c < 6; c++) fila.Set(c, filasCrisis[i][c]);
                tabla.AddRow(fila);
            }
            L += tabla.Rows.Count;
            if (k == 0) pagina.DrawTable(tabla, 25, 2850);
            else
            {
                pagina = doc.AddPage(AnchoPagina, AltoPagina);
                pagina.DrawTable(tabla, 25, 2900);
                L -= FilasPorTabla;
            }
            Pie(pagina);
        }

        int m = medicinas.Count;
        string? periodo = datos.Menstruacion;
        if (m == 0)
        {
            log?.Log("no tengo medicamentos: el reporte sale sin tabla de recordatorios");
            if (periodo != null)
            {
                if (L < 35) Menstruacion(pagina, datos, 70, 3000 - 68 * L, 2932 - 68 * L);
                else pagina = MenstruacionAparte(doc, datos);
            }
        }
        else if (L < 35)
        {
            // The first table takes what fits under the seizures; the rest go 38 to a page.
            int C = (3000 - 70 * (L + 4)) / 90;
            int M = L + 4;
            pagina.DrawText("Medicamentos", 25, 3000 - 68 * L, Oblicua, 50, Naranja);
            L += 1;
            int primera = Math.Min(m, C);
            pagina.DrawTable(TablaMedicinas(medicinas, 0, primera, anchaPrimera: false), 70, 3000 - 68 * L);
            M += primera;
            for (int desde = primera; desde < m; desde += FilasPorTabla)
            {
                int cuantas = Math.Min(FilasPorTabla, m - desde);
                pagina = doc.AddPage(AnchoPagina, AltoPagina);
                pagina.DrawTable(TablaMedicinas(medicinas, desde, cuantas, anchaPrimera: false), 70, 2900);
                Pie(pagina);
                M += cuantas;
                if (M > 37) M -= 38;
            }
            if (periodo != null)
            {
                if (M >= 1 && M <= 34) Menstruacion(pagina, datos, 60, 2592 - 68 * M, 2524 - 68 * M);
                else pagina = MenstruacionAparte(doc, datos);
            }
        }
        else
        {
            // No room left under the seizures: the medication starts on its own page.
            int N = 4;
            for (int k = 0; k * FilasPorTabla < m; k++)
            {
                int desde = k * FilasPorTabla, cuantas = Math.Min(FilasPorTabla, m - desde);
                pagina = doc.AddPage(AnchoPagina, AltoPagina);
                var tabla = TablaMedicinas(medicinas, desde, cuantas, anchaPrimera: true);
                if (k == 0)
                {
                    pagina.DrawText("Medicamentos", 60, 2900, Oblicua, 50, Naranja);
                    pagina.DrawTable(tabla, 130, 2850);
                    N += cuantas;
                }
                else
                {
                    pagina.DrawTable(tabla, 130, 2900);
                    N += cuantas;
                    N -= FilasPorTabla;
                }
                Pie(pagina);
            }
            if (periodo != null)
            {
                if (N < 35) Menstruacion(pagina, datos, 70, 2932 - 68 * N, 2864 - 68 * N);
                else pagina = MenstruacionAparte(doc, datos);
            }
        }

        // Calendar pictures: two to a page, an odd last one centred.
        const double anchoFoto = 1069, altoFoto = 1900;
        int P = fotos.Count;
        if (P == 1)
        {
            pagina = doc.AddPage(AnchoPagina, AltoPagina);
            pagina.DrawImage(fotos[0], 700, 600, anchoFoto, altoFoto);
            Pie(pagina);
        }
        else if (P >= 2)
        {
            for (int j = 0; j + 1 < P; j += 2)
            {
                pagina = doc.AddPage(AnchoPagina, AltoPagina);
                pagina.DrawImage(fotos[j], 70, 600, anchoFoto, altoFoto);
                pagina.DrawImage(fotos[j + 1], 1350, 600, anchoFoto, altoFoto);
                Pie(pagina);
            }
            if (P % 2 == 1)
            {
                pagina = doc.AddPage(AnchoPagina, AltoPagina);
                pagina.DrawImage(fotos[P - 1], 700, 600, anchoFoto, altoFoto);
                Pie(pagina);
            }
        }
        return doc;
    }

    /// <summary>
    /// The six cells of a report line: date, time, type, duration, trigger and comment, each the text after
    /// its label's colon (a comment or trigger keeps its own colons).
    /// </summary>
    public static string[] CeldasCrisis(string linea)
    {
        // Each cell is the text after its label, so colons typed in a comment or a trigger stay.
        try { return GenerarReporte.Celdas(linea); }
        catch (FormatException e) { throw new FormatException($"{e.Message}: {Recorte(linea)}"); }
    }

    static DatosMedicinas ParseMedicina(string linea)
    {
        if (!RecordJson.TryParse<DatosMedicinas>(linea, out var rec, out var error))
            throw new FormatException($"recordatorio ilegible ({error}): {Recorte(linea)}");
        return rec;
    }

    static string Recorte(string? s) => s == null ? "" : s.Length <= 80 ? s : s[..80] + "…";

    static PdfTable Tabla(double encabezado, double tamEncabezado)
    {
        return new PdfTable
        {
            BorderWidth = 1,
            BorderColor = NaranjaOscuro,
            HeaderStyle = new PdfCellStyle(Negrita, tamEncabezado, Negro, Naranja),
            RowStyle = new PdfCellStyle(Normal, 25, Negro, Blanco),
            AlternateRowStyle = new PdfCellStyle(Normal, 25, Negro, NaranjaClaro),
            CellPadding = 20,
            HeaderHeight = encabezado,
            RowHeight = AltoFila,
        };
    }

    static PdfTable TablaCrisis(ReporteDatos d)
    {
        var t = Tabla(AltoEncabezadoCrisis, 35);
        t.AddColumn("Fecha", 260);
        t.AddColumn("Hora", 130);
        t.AddColumn("Tipo de " + d.EtiquetaCrisis, 370);
        t.AddColumn(d.EtiquetaDuracion, 200);
        t.AddColumn("Desencadenante", 300);
        t.AddColumn("Comentarios", 1180, PdfAlign.Center, PdfAlign.Left);
        return t;
    }

    static PdfTable TablaMedicinas(List<DatosMedicinas> meds, int desde, int cuantas, bool anchaPrimera)
    {
        var t = Tabla(AltoEncabezadoMedicamento, 30);
        t.AddColumn("Medicamento", anchaPrimera ? 1000 : 700);
        t.AddColumn("Dosis", anchaPrimera ? 300 : 400);
        t.AddColumn("Frecuencia", anchaPrimera ? 350 : 500);
        t.AddColumn("Hora", anchaPrimera ? 200 : 250);
        t.AddColumn("Fecha de inicio", anchaPrimera ? 400 : 500);
        for (int i = desde; i < desde + cuantas; i++)
        {
            var r = meds[i];
            t.AddRow(t.CreateRow().Set(0, r.nombreEvento).Set(1, r.informacion).Set(2, r.frecuencia).Set(3, r.hora).Set(4, r.fecha));
        }
        return t;
    }

    static void Menstruacion(PdfPage p, ReporteDatos d, double x, double yTitulo, double yLinea)
    {
        p.DrawText(d.EtiquetaInformacion + " complementaria", x, yTitulo, Oblicua, 50, Naranja);
        p.DrawText("Fecha de " + d.EtiquetaUltima + " periodo: " + d.Menstruacion, x, yLinea, Oblicua, 40, Negro);
    }

    static PdfPage MenstruacionAparte(PdfDocument doc, ReporteDatos d)
    {
        var p = doc.AddPage(AnchoPagina, AltoPagina);
        Menstruacion(p, d, 70, 2850, 2750);
        Pie(p);
        return p;
    }

    /// <summary>The orange rule and the four disclaimer lines at the foot of a page.</summary>
    static void Pie(PdfPage p)
    {
        p.DrawLine(25, 250, 2475, 250, 2, NaranjaOscuro);
        double[] ys = { 180, 140, 100, 60 };
        for (int i = 0; i < Aviso.Length; i++) p.DrawText(Aviso[i], 70, ys[i], Oblicua, 40, Negro);
    }
}
