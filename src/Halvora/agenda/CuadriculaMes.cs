using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// The month grid the three calendars share: the 42 day cells, Sunday first, the month moves, and the
/// month lines picked from a record file by substring probes. Each calendar keeps its own operations
/// and decides what a cell shows.
/// </summary>
internal static class CuadriculaMes
{
    public const int Celdas = 42;

    /// <summary>
    /// Sizes the grid's cells from the calendar area (a ninth of its width, an eighth of its height) and
    /// fills <paramref name="items"/> with the template cell and 41 copies of it.
    /// </summary>
    public static (float X, float Y) PrepararCeldas(App app, GameObject area, GameObject panelNumeros, GameObject item, List<GameObject> items)
    {
        var rect = area.Rect.WorldRect;
        float x = rect.W / 9f, y = rect.H * 0.125f;
        var grid = panelNumeros.GetComponent<GridLayout>();
        if (grid != null) grid.CellSize = new Vec2(x, y);

        items.Clear();
        items.Add(item);
        for (int k = 2; k <= Celdas; k++)
        {
            var copia = app.Instantiate(item, item.Parent);
            copia.Name = "Item" + k.ToString(CultureInfo.InvariantCulture);
            copia.Rect.Scale = 1f;
            copia.Rect.Rotation = 0f;
            copia.Rect.AnchoredPosition = Vec2.Zero;
            items.Add(copia);
        }
        grid?.Layout();
        return (x, y);
    }

    /// <summary>Destroys every cell of the grid but the template.</summary>
    public static void QuitarCopias(App app, GameObject panelNumeros, GameObject item)
    {
        foreach (var ch in panelNumeros.Children.ToArray())
            if (ch != item) app.Destroy(ch);
    }

    /// <summary>
    /// Moves the date by months or (when <paramref name="anios"/> is not 0) by years; false, and the date
    /// unchanged, past the calendar's range. DateTime already clamps 31 January + 1 month to February's end.
    /// </summary>
    public static bool Mover(ref DateTime fecha, int meses, int anios)
    {
        try { fecha = anios != 0 ? fecha.AddYears(anios) : fecha.AddMonths(meses); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    /// <summary>
    /// The cells of the grid with the day each shows for the month of <paramref name="mes"/>: 0 for the
    /// blank cells before the first and after the last day.
    /// </summary>
    public static IEnumerable<(GameObject Celda, int Dia)> Dias(List<GameObject> items, DateTime mes)
    {
        int offset = (int)new DateTime(mes.Year, mes.Month, 1).DayOfWeek;
        int largo = DateTime.DaysInMonth(mes.Year, mes.Month);
        for (int i = 0; i < items.Count && i < Celdas; i++)
        {
            int dia = i - offset + 1;
            yield return (items[i], dia >= 1 && dia <= largo ? dia : 0);
        }
    }

    /// <summary>Shows the named marker of a cell when <paramref name="visible"/>; never hides it.</summary>
    public static void Marcar(GameObject celda, string nombre, bool visible)
    {
        if (visible && celda.Find(nombre)?.GetComponent<Image>() is { } img) img.Enabled = true;
    }

    /// <summary>
    /// Takes the lines of a record file into <paramref name="todas"/> (or <paramref name="sustituto"/> when
    /// given and the file exists) and keeps in <paramref name="delMes"/> the lines with both probes, in order;
    /// <paramref name="dias"/>, when given, gets each month line's day bits (bit d: it holds the day probe of d).
    /// From the file, the month lines come from the store's index. A missing file or folder leaves the lists empty.
    /// </summary>
    public static void LeerDelMes(RecordStore records, DebugLog log, string etiqueta, string baseName,
        IEnumerable<string>? sustituto, List<string> todas, List<string> delMes, string sondaAnio, string sondaMes,
        List<uint>? dias = null)
    {
        todas.Clear();
        delMes.Clear();
        dias?.Clear();
        try
        {
            if (!records.SavesFolderExists() || !records.FileExists(baseName)) return;
            if (sustituto == null)
            {
                todas.AddRange(records.ReadLines(baseName));
                records.SelectLines(baseName, sondaAnio, sondaMes, delMes, dias);
                return;
            }
            todas.AddRange(sustituto);
        }
        catch (ArgumentException e)
        {
            log.Log(etiqueta + ": " + e.Message);
            return;
        }
        foreach (var linea in todas)
        {
            if (!Probes.Has(linea, sondaAnio) || !Probes.Has(linea, sondaMes)) continue;
            delMes.Add(linea);
            dias?.Add(DiasDe(linea));
        }
    }

    /// <summary>Days 0 to 31 whose day-index probe the line holds, as bits.</summary>
    public static uint DiasDe(string linea)
    {
        uint m = 0;
        for (int d = 0; d <= 31; d++)
            if (Probes.Has(linea, SondasDia[d])) m |= 1u << d;
        return m;
    }

    /// <summary>The day-index probe of days 0 to 31.</summary>
    public static readonly string[] SondasDia = Enumerable.Range(0, 32).Select(Probes.DayIndex).ToArray();

    /// <summary>The month-index probe of months 0 to 12.</summary>
    public static readonly string[] SondasMes = Enumerable.Range(0, 13).Select(Probes.MonthIndex).ToArray();

    /// <summary>The month-name probe of each month name, in month order.</summary>
    public static readonly string[] SondasNombreMes = Meses.Nombres.Select(Probes.MonthName).ToArray();

    /// <summary>A month-name probe without building it again for the twelve names.</summary>
    public static string SondaNombreMes(string nombre)
    {
        // Exact, as the probe is: "marzo" is not "Marzo".
        int i = -1;
        for (int k = 0; k < Meses.Nombres.Count && i < 0; k++) if (Meses.Nombres[k] == nombre) i = k;
        return i >= 0 ? SondasNombreMes[i] : Probes.MonthName(nombre);
    }
}

/// <summary>The parts of a day cell the grid draws, found once instead of on every draw.</summary>
internal sealed class PartesCelda
{
    public required GameObject Celda;
    public Label? Numero;
    public Image? Fondo;
    public Button? Boton;
    public required Image[] Imagenes;
    public Image? Medicina, Cita, Crisis, Cuenta;
    public Label? CuentaTexto;

    public static PartesCelda De(GameObject celda) => new()
    {
        Celda = celda,
        Numero = CalendarController.Numero(celda),
        Fondo = celda.GetComponent<Image>(),
        Boton = celda.GetComponent<Button>(),
        Imagenes = celda.GetComponentsInChildren<Image>(includeInactive: true).ToArray(),
        Medicina = celda.Find(CalendarController.NombreMedicina)?.GetComponent<Image>(),
        Cita = celda.Find(CalendarController.NombreCita)?.GetComponent<Image>(),
        Crisis = celda.Find(CalendarController.NombreCrisis)?.GetComponent<Image>(),
        Cuenta = celda.Find(CalendarController.NombreCuenta)?.GetComponent<Image>(),
        CuentaTexto = celda.Find(CalendarController.NombreCuenta + "/Numero")?.GetComponent<Label>(),
    };
}
