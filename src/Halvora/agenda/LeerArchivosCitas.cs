using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Agenda;

/// <summary>
/// The appointment list: one row per stored appointment whose day has not ended (until 23:59:00 of
/// that day), soonest first (by date and time; equal ones in the order saved). Rebuilt whole at start-up
/// and after every save.
/// </summary>
public sealed class LeerArchivosCitas : DiaryComponent, IListaAlIniciar
{
    public GameObject plantilla = null!;
    public GameObject contentGO = null!;
    public GameObject noHayElementosText = null!;
    public GameObject scrollViewArchivos = null!;
    public AjustarTamanoContent? ajustarTamanoContentScript;
    public string nombreJSON = CalendarController.ArchivoCitas;

    /// <summary>Rows made by the last rebuild.</summary>
    public int Cantidad { get; private set; }

    public int OrdenAlIniciar => 1;
    public void Reconstruir() => Citas();

    /// <summary>Month number 1-12 of a month name in any letter case; 0 for anything else.</summary>
    public static int RegresarMesEnInt(string mes) => Store.Meses.Numero(mes);

    public void Citas()
    {
        if (!Records.SavesFolderExists() || !Records.FileExists(nombreJSON))
        {
            noHayElementosText.SetActive(true);
            scrollViewArchivos.SetActive(false);
            Cantidad = 0;
            ActivarEdicion();
            return;
        }
        noHayElementosText.SetActive(false);
        foreach (var ch in contentGO.Children.ToArray()) App.Destroy(ch);

        var ahora = Now;
        var proximas = new List<(DateTime cuando, DatosCitas cita)>();
        foreach (var (_, cita) in Records.Read<DatosCitas>(nombreJSON))
        {
            // A line whose date cannot be formed is left out (and logged); the others are still listed.
            if (!FinDelDia(cita, out var fin))
            {
                DebugLog.Log("cita con fecha no válida omitida: " + cita.dia + "/" + cita.mes + "/" + cita.anio + " (id " + cita.idDeCita + ")");
                continue;
            }
            if (fin < ahora) continue;
            // A time that cannot be read sorts at the end of its day.
            proximas.Add((AvisoCita.TryMomento(cita.anio, RegresarMesEnInt(cita.mes), cita.dia, cita.hora, out var m) ? m : fin, cita));
        }
        // A stable sort: appointments at the same moment keep the order they were saved in.
        foreach (var (_, cita) in proximas.OrderBy(p => p.cuando)) Fila(cita);
        int cuenta = proximas.Count;
        Cantidad = cuenta;

        if (cuenta == 0)
        {
            noHayElementosText.SetActive(true);
            scrollViewArchivos.SetActive(false);
        }
        else
        {
            if (ajustarTamanoContentScript != null) ajustarTamanoContentScript.cantidadElementos = cuenta;
            scrollViewArchivos.SetActive(true);
        }
        ActivarEdicion();
    }

    private static bool FinDelDia(DatosCitas c, out DateTime fin)
    {
        fin = default;
        int mes = RegresarMesEnInt(c.mes);
        if (mes == 0 || !AvisoCita.Entero(c.anio, out int anio) || !AvisoCita.Entero(c.dia, out int dia)) return false;
        try { fin = new DateTime(anio, mes, dia, 23, 59, 0); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    private void Fila(DatosCitas c)
    {
        var fila = App.Instantiate(plantilla, contentGO);
        fila.Name = "Cita" + c.idDeCita.ToString(CultureInfo.InvariantCulture);
        fila.SetActive(true);
        Poner(fila, "DR", c.nombreEvento);
        Poner(fila, "Especialidad", c.especialidad);
        Poner(fila, "Anio", c.anio);
        Poner(fila, "Mes", c.mes);
        Poner(fila, "Dia", c.dia);
        Poner(fila, "Hora", c.hora + " hrs");
        Poner(fila, "Ubicacion", c.ubicacion);
        Poner(fila, "Id", c.idDeCita.ToString(CultureInfo.InvariantCulture));
    }

    private static void Poner(GameObject fila, string hijo, string texto)
    {
        var l = fila.Find(hijo)?.GetComponent<Label>();
        if (l != null) l.Text = texto;
    }

    // The rows are built in this same step: their edit buttons are usable at once, never greyed while shown.
    private void ActivarEdicion() =>
        App.FindObjectOfType<ActivarBtnEditarCitas>(includeInactive: true)?.ActivarBtnModificadores();

    /// <summary>The list's reading of a stored line: the fields it shows, by name.</summary>
    public sealed class DatosCitas
    {
        public string nombreEvento = "";
        public string especialidad = "";
        public string ubicacion = "";
        public string dia = "";
        public string mes = "";
        public string anio = "";
        public string hora = "";
        public string minutos = "";
        public string recordatorio = "";
        public int idDeCita;
    }
}
