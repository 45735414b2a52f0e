using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Report;

/// <summary>
/// The home page's "Hoy" card: days since the last seizure, the next appointment and today's doses. Filled when
/// it shows, and again when a record file or the date has changed (looked at once a second of engine time).
/// </summary>
public sealed class ResumenInicio : DiaryComponent
{
    public Label diasText = null!, citaText = null!, tomasText = null!;

    public ResumenHoy? Resumen { get; private set; }

    static readonly string[] Archivos = { DatosCrisis.Archivo, CalendarController.ArchivoCitas, CursoDosis.ArchivoLista, RespuestasToma.Archivo };
    (long, long, long, long, DateTime) huella;
    double revisado = double.NegativeInfinity;
    readonly UltimaCrisis ultimaCrisis = new();
    (long, DateOnly)? tomasDe;
    List<TomaRespondida>? tomas;

    protected override void OnEnable() => Actualizar();

    protected override void Update()
    {
        if (App.Time - revisado < 1) return;
        revisado = App.Time;
        if (Huella() != huella) Actualizar();
    }

    (long, long, long, long, DateTime) Huella()
    {
        long V(string f)
        {
            try { return Records.ContentVersion(f); }
            catch (ArgumentException) { return -1; }
        }
        // The minute, not the day: the next appointment changes when one begins.
        var n = Now;
        return (V(Archivos[0]), V(Archivos[1]), V(Archivos[2]), V(Archivos[3]), new DateTime(n.Year, n.Month, n.Day, n.Hour, n.Minute, 0));
    }

    public void Actualizar()
    {
        huella = Huella();
        revisado = App.Time;
        var ahora = Now;
        var hoy = DateOnly.FromDateTime(ahora);
        bool hay(string archivo) => Records.SavesFolderExists() && Records.FileExists(archivo);

        // Registering a seizure changes one file: the others are read again only when theirs has changed.
        DateOnly? ultima = hay(DatosCrisis.Archivo) ? ultimaCrisis.Buscar(Records.ReadLines(DatosCrisis.Archivo), hoy) : null;
        var citas = hay(CalendarController.ArchivoCitas) ? Records.Read<DatosCitas>(CalendarController.ArchivoCitas).Select(t => t.rec) : [];
        if (tomasDe != (huella.Item4, hoy))
        {
            tomasDe = (huella.Item4, hoy);
            tomas = hay(RespuestasToma.Archivo)
                ? CifrasPeriodo.LineasDelPeriodo<TomaRespondida>(Records.ReadLines(RespuestasToma.Archivo), CifrasPeriodo.ClaveMomento, hoy.Year, hoy.Year, out _)
                : null;
        }
        var recordatorios = FilasRecordatorio.Leer(Records, CursoDosis.ArchivoLista, DebugLog).Select(f => f.Datos);
        var r = ResumenHoy.Calcular(ultima, citas, recordatorios, tomas, ahora);
        Resumen = r;
        diasText.Text = r.TextoDias;
        citaText.Text = r.TextoCita;
        tomasText.Text = r.TextoTomas;
    }
}
