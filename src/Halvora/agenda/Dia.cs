using System.Globalization;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Store;

namespace Halvora.Agenda;

// The day detail view: the records of a tapped day, listed under the grid.
public sealed partial class CalendarController
{
    /// <summary>Base name of the scratch file that holds the tapped day's raw lines.</summary>
    public const string ArchivoDia = "diaJson";
    /// <summary>Rows made for one day at most; a damaged or huge file must not freeze the list.</summary>
    public const int MaxFilas = 100;

    public GameObject panelEventos = null!;
    public GameObject scrollViewArchivos = null!;
    public Label fechaEventoText = null!;
    /// <summary>The row template (kept hidden outside the list).</summary>
    public GameObject plantillaEvento = null!;
    public GameObject contentGO = null!;
    /// <summary>Rows the list holds after the last tap (what the content is sized for).</summary>
    public int cantPrefabs;
    /// <summary>Kind icons, indexed by idTipo: medication, appointment, seizure.</summary>
    public List<Sprite> iconos = new();
    public List<string> eventosDelDia = new();
    public List<DatosDia> contDia = new();

    public void Dia(bool tengoEventos, string dia)
    {
        if (!tengoEventos)
        {
            eventosDelDia.Clear();
            OcultarEventos();
            return;
        }

        foreach (var ch in contentGO.Children.ToArray()) App.Destroy(ch);
        eventosDelDia.Clear();
        contDia.Clear();
        vecesCrisis.Clear();

        // The day's lines come from the month lists and their day bits; a day text that is no plain day
        // number (never from the grid) is probed as text.
        int bit = CuadriculaMes.SondasDia.AsSpan().IndexOf("idDia\":" + dia + ",");
        string sonda = bit >= 0 ? CuadriculaMes.SondasDia[bit] : "idDia\":" + dia + ",";
        // The file a line came from gives its kind when an older line has no idTipo.
        origen.Clear();
        Agregar(listaMedicinasTmp, diasMedicinas, sonda, bit, IconosAgenda.Medicina);
        Agregar(listaCitasTmp, diasCitas, sonda, bit, IconosAgenda.Cita);
        Agregar(listaCrisisTmp, diasCrisis, sonda, bit, IconosAgenda.Crisis);

        EscribirDia();
        var lineas = eventosDelDia;

        int filas = 0, omitidas = 0;
        for (int i = 0; i < lineas.Count; i++)
        {
            if (!RecordJson.TryParse<DatosDia>(lineas[i], out var rec, out var error))
            {
                DebugLog.Log("error lectura " + ArchivoDia + ": línea " + (i + 1) + " omitida: " + error);
                continue;
            }
            contDia.Add(rec);
            if (filas >= MaxFilas) { omitidas++; continue; }
            int tipo = lineas[i].Contains("\"idTipo\":", StringComparison.Ordinal) ? rec.idTipo : origen[i];
            if (tipo < 0 || tipo >= iconos.Count)
            {
                DebugLog.Log("error lectura tipo de evento " + tipo.ToString(CultureInfo.InvariantCulture) + " en " + ArchivoDia + ": no tiene icono, fila omitida");
                continue;
            }
            try
            {
                CrearFila(rec, tipo);
                filas++;
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
            {
                DebugLog.Log("error lectura " + ArchivoDia + ": fila " + (i + 1) + " no se pudo mostrar: " + e.Message);
            }
        }
        if (omitidas > 0) NotaOmitidas(omitidas);

        cantPrefabs = filas;
        if (filas > 0)
        {
            panelEventos.SetActive(true);
            scrollViewArchivos.SetActive(true);
            fechaEventoText.Text = "Mis Registros del " + dia + " " + _monthNumText.Text + " " + _yearNumText.Text;
            // Rows are placed now, so a press on the very next frame finds them where they are drawn.
            contentGO.GetComponent<VerticalLayout>()?.Layout();
            scrollViewArchivos.GetComponent<ScrollView>()?.ScrollTo(0);
        }
        else OcultarEventos();
    }

    /// <summary>Closes the day detail view (its close control).</summary>
    public void CerrarEventos() => Dia(false, "");

    private void OcultarEventos()
    {
        panelEventos.SetActive(false);
        scrollViewArchivos.SetActive(false);
    }

    private readonly List<int> origen = new();
    private readonly Dictionary<(string fecha, string hora), int> vecesCrisis = new();

    private void Agregar(List<string> delMes, List<uint> dias, string sonda, int bit, int tipo)
    {
        Union(delMes, dias);
        for (int i = 0; i < delMes.Count; i++)
        {
            bool del = bit >= 0 ? (dias[i] >> bit & 1) != 0 : Probes.Has(delMes[i], sonda);
            if (del) { eventosDelDia.Add(delMes[i]); origen.Add(tipo); }
        }
    }

    // The scratch file still gets the day's lines, but the rows are made from the lines in hand: reading the
    // file back would give the same lines at the cost of a read.
    private void EscribirDia()
    {
        try
        {
            Records.DeleteFile(ArchivoDia);
            // Nothing reads the scratch file after a crash: the frame does not wait for the disk.
            Records.RewriteRaw(ArchivoDia, eventosDelDia, flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store has already logged the failed delete or rewrite with its path.
        }
    }

    private void CrearFila(DatosDia rec, int tipo)
    {
        var fila = App.Instantiate(plantillaEvento, contentGO);
        fila.Name = "Evento" + contentGO.Children.Count.ToString(CultureInfo.InvariantCulture);
        fila.SetActive(true);
        Hijo<Label>(fila, "Evento_Text").Text = rec.nombreEvento;
        Hijo<Label>(fila, "Hora_Text").Text = rec.hora + " hrs";
        Hijo<Label>(fila, "Informacion_Text").Text = rec.informacion;
        var icono = Hijo<Image>(fila, "TipoID_Image");
        icono.Sprite = iconos[tipo];
        icono.Color = IconosAgenda.ColorTipo(tipo);
        if (tipo == IconosAgenda.Crisis)
        {
            var boton = Hijo<Button>(fila, "EditarCrisis_Button");
            boton.Interactable = true;
            // The day's seizures come in file order: the n-th row of one date and time is the n-th such record.
            vecesCrisis.TryGetValue((rec.fechaCrisis, rec.hora), out int vez);
            vecesCrisis[(rec.fechaCrisis, rec.hora)] = vez + 1;
            boton.GetComponent<CrisisAEditar>()?.SetDatos(rec.fechaCrisis, rec.hora, vez);
        }
    }

    private static T Hijo<T>(GameObject fila, string nombre) where T : class =>
        fila.Find(nombre)?.GetComponent<T>() ?? throw new InvalidOperationException("la fila no tiene " + nombre);

    private void NotaOmitidas(int omitidas)
    {
        var nota = new GameObject("Omitidas", contentGO);
        nota.Rect.AnchorMin = new Vec2(0, 0); nota.Rect.AnchorMax = new Vec2(1, 0);
        nota.Rect.SizeDelta = new Vec2(0, 60);
        var l = nota.AddComponent<Label>();
        l.Text = "Y " + omitidas.ToString(CultureInfo.InvariantCulture) + " registros más de este día";
        l.FontSize = 30;
        l.Align = HAlign.Center;
        l.Color = Theme.Muted;
    }
}
