/*
 * Builds diary records and a running calendar for the agenda tests. Crisis, Recordatorio and Cita
 * carry plausible defaults, and their factories fill in only the date and a detail or two, so a
 * test states just what it depends on. Calendario starts a DiaryHarness, lets the test append such
 * records to the store, waits, and then reads cells, markers and rows from the live scene objects.
 * Taps go through the harness, so they follow the pointer path.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Tests.Agenda;

// Records in the writers' field order, so their lines are what the diary really stores.
public sealed class Crisis
{
    public string nombreEvento = "Crisis: Focal";
    public string informacion = "Duración: 2 minutos";
    public string fechaCrisis = "";
    public string duracionCrisis = "2 minutos";
    public string tipoCrisis = "Focal";
    public string comentario = "";
    public string fechaPeriodo = "";
    public string anio = "";
    public string anioPeriodo = "N/A";
    public string hora = "10:30";
    /// <summary>
    /// The day probe looks for the number with its comma, as in "idDia":5, and misses "idDia":31}
    /// at the end of a line, so another field must follow this one.
    /// </summary>
    public int idDia;
    public int idMes;
    public int idHora = -1;
    public int idMinutos = -1;
    public int idCrisis = 1;
    public int idDiaPeriodo = -1;
    public int idMesPeriodo = -1;
    public int idTipo = 2;
    public string desencadenante = "Estrés";
    public int idDesencadenante = 1;

    /// <summary>
    /// Inside the initializer the left-hand names are fields and the right-hand ones parameters.
    /// El(12, 3, 2024) gives fechaCrisis "12-Marzo-2024"; mes runs from 1 to 12 because it indexes
    /// Nombres less one. idHora and idMinutos stay -1 whatever hora says.
    /// </summary>
    public static Crisis El(int dia, int mes, int anio, string hora = "10:30") => new()
    {
        idDia = dia, idMes = mes, anio = anio.ToString(), hora = hora,
        fechaCrisis = dia + "-" + Halvora.Store.Meses.Nombres[mes - 1] + "-" + anio,
    };
}

public sealed class Recordatorio
{
    public string nombreEvento = "Valproato";
    public string dosis = "500";
    public string unidad = "";
    public string hora = "08:00";
    public string fecha = "";
    public string dia = "";
    public string mes = "";
    public string anio = "";
    public string frecuencia = "2 veces al día";
    public int idUnidad = 1;
    public int idHora = -1;
    public int idMinutos = -1;
    public int idDia;
    public int idMes;
    public int idFrecuencia = 2;
    public int idAnio;
    public int idTipo;
    public string informacion = "500 mg";
    public string archivo = "";
    public string fechaFinal = "";
    public int idDuracion = -1;
    public string hora2 = "20:00";
    public string hora3 = "08:00";
    public string hora4 = "08:00";

    /// <summary>
    /// The month's name and number are passed separately and not checked against each other.
    /// Desde(28, "Marzo", 3, 2024) gives fecha "28-Marzo-2024".
    /// </summary>
    public static Recordatorio Desde(int dia, string mes, int idMes, int anio) => new()
    {
        dia = dia.ToString(), mes = mes, anio = anio.ToString(), idDia = dia, idMes = idMes,
        fecha = dia + "-" + mes + "-" + anio,
    };
}

public sealed class Cita
{
    public string nombreEvento = "Dra. Ruiz";
    public string especialidad = "Neurología";
    public string ubicacion = "Hospital Central";
    public string dia = "";
    public string mes = "";
    public string anio = "";
    public string hora = "12:00";
    public string recordatorio = "1 hora";
    public string informacion = "Neurología";
    public int idDia;
    public int idMes;
    public int idHora = -1;
    public int idMinutos = -1;
    public int idRecordar = 3;
    public int idTipo = 1;
    public int notificationId = 7;
    public int idDeCita = 42;

    /// <summary>
    /// mes is stored exactly as given, which lets a test write "marzo" and show that the calendar
    /// compares the name with case.
    /// </summary>
    public static Cita El(int dia, string mes, int idMes, int anio, string medico = "Dra. Ruiz") => new()
    {
        dia = dia.ToString(), mes = mes, anio = anio.ToString(), idDia = dia, idMes = idMes,
        nombreEvento = medico,
    };
}

/// <summary>The diary on its home page with the calendar shown, plus ways to read the grid.</summary>
public sealed class Calendario : IDisposable
{
    public DiaryHarness H { get; }
    public RecordStore Store => H.App.GetService<RecordStore>();

    /// <summary>
    /// archivos can only run once the harness has started the app, because Store is a service of
    /// that app. The wait then gives the page time to show the new lines before a test reads the
    /// grid.
    /// </summary>
    public Calendario(DateTime now, Action<RecordStore>? archivos = null, IBackend? backend = null)
    {
        H = new DiaryHarness(now, backend: backend, settings: Perfil.Focal("Mujer"));
        archivos?.Invoke(Store);
        H.Wait(0.4);
    }

    /// <summary>
    /// Looked up on each use, inactive objects included, so it still works while the home page is
    /// hidden.
    /// </summary>
    public CalendarController C => H.Live<CalendarController>();
    public IReadOnlyList<GameObject> Celdas => C._dateItems;

    /// <summary>
    /// Cells outside the shown month keep their place in the grid with the number label disabled,
    /// so its Enabled flag tells the two apart.
    /// </summary>
    public static bool Numerada(GameObject celda) => CalendarController.Numero(celda)!.Enabled;

    /// <summary>The shown cell of day n of the shown month.</summary>
    public GameObject Celda(int dia) =>
        Celdas.Single(c => Numerada(c) && CalendarController.Numero(c)!.Text == dia.ToString());

    /// <summary>
    /// Days come out in grid order, hence ascending, and a day appears once however many records it
    /// has.
    /// </summary>
    public int[] DiasCon(string marcador) => Celdas.Where(c => Numerada(c) && c.Find(marcador)!.GetComponent<Image>()!.Enabled)
        .Select(c => int.Parse(CalendarController.Numero(c)!.Text)).ToArray();

    /// <summary>
    /// Looks at unnumbered cells too, so a marker left on a cell outside the month is also caught.
    /// </summary>
    public bool AlgunMarcador => Celdas.Any(c => new[] { CalendarController.NombreMedicina, CalendarController.NombreCita, CalendarController.NombreCrisis }
        .Any(m => c.Find(m)!.GetComponent<Image>()!.Enabled));

    public void Pulsar(string boton) => H.Tap(C.calendario.Find(boton)!);

    public List<GameObject> Filas => C.contentGO.Children.Where(f => f.Name.StartsWith("Evento")).ToList();

    public static string Texto(GameObject fila, string hijo) => fila.Find(hijo)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Read this before Dispose, which deletes the data folder the file lives in.
    /// </summary>
    public string Scratch => File.ReadAllText(Store.PathFor(CalendarController.ArchivoDia));

    public void Dispose() => H.Dispose();
}
