using System.Globalization;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>
/// The seizure history: every stored seizure, newest first, under a header for each month. The file is read
/// when the panel is shown and when it changes; only the rows in sight have objects, reused as the list
/// scrolls. Each row's edit button takes its own seizure into the form, like the day view's.
/// </summary>
public sealed class ListaCrisis : DiaryComponent, IVirtualListSource
{
    public GameObject contentGO;
    public GameObject plantilla;
    public Label resumenText;
    public GameObject vacio;
    public VirtualList filas;
    public List<Sprite> iconos = new();
    /// <summary>"Todos los tipos", then one entry per seizure type (entry i + 1 is type i).</summary>
    public Dropdown? filtroTipo;
    public const string TodosLosTipos = "Todos los tipos";

    public const float AltoFila = 200, AltoMes = 100;

    // Newest first: the records, their position among the file's readable records, and whether a month starts there.
    private DatosCrisis[] _orden = [];
    private int[] _ocurrencia = [];
    private bool[] _empiezaMes = [];

    private OrdenHistorial? _ordenHistorial;
    private (DateTime, long) _firma;
    private double _siguienteRevision;

    protected override void OnEnable() => Mostrar();

    // The form edits the file while this panel stays shown under it: look at the file twice a second.
    protected override void Update()
    {
        if (App.Time < _siguienteRevision) return;
        _siguienteRevision = App.Time + 0.5;
        if (Firma() != _firma) Mostrar();
    }

    private (DateTime, long) Firma()
    {
        var info = new FileInfo(Records.PathFor(DatosCrisis.Archivo));
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, -1);
    }

    /// <summary>How many seizures the list holds.</summary>
    public int Count => _orden.Length;

    /// <summary>The seizure shown at a place of the list (0 is the newest).</summary>
    public DatosCrisis Registro(int fila) => _orden[fila];

    public bool EmpiezaMes(int fila) => _empiezaMes[fila];

    public void Mostrar()
    {
        _firma = Firma();
        IReadOnlyList<DatosCrisis> leidos = Records.SavesFolderExists() ? Records.ReadShared<DatosCrisis>(DatosCrisis.Archivo) : [];
        // Kept between openings: only a rewrite or an outside change of the file sorts everything again.
        _ordenHistorial ??= App.TryGetService<OrdenHistorial>() ?? new OrdenHistorial();
        var v = _ordenHistorial.Para(leidos);
        _total = leidos.Count;
        if (Filtro < 0) (_orden, _ocurrencia, _empiezaMes) = (v.Orden, v.Ocurrencia, v.EmpiezaMes);
        else AplicarFiltro(v, Filtro);

        resumenText.Text = Filtro < 0
            ? _orden.Length switch
            {
                0 => "",
                1 => "1 crisis registrada",
                _ => _orden.Length.ToString(CultureInfo.InvariantCulture) + " crisis registradas",
            }
            : _orden.Length switch
            {
                0 => "Ninguna crisis de este tipo",
                1 => "1 crisis de este tipo",
                _ => _orden.Length.ToString(CultureInfo.InvariantCulture) + " crisis de este tipo",
            };
        // "Nothing registered yet" only when nothing is, not when the filter hides everything.
        vacio.SetActive(_orden.Length == 0 && _total == 0);
        if (filas != null)
        {
            filas.Source = this;
            filas.Refresh();
            filas.GameObject.SetActive(_orden.Length > 0);
        }
    }

    // The type the filter keeps (-1: every type).
    private int Filtro => filtroTipo is { Value: > 0 } f ? f.Value - 1 : -1;
    private int _total;

    /// <summary>The filter's change: the list shows only seizures of the chosen type.</summary>
    public void Filtrar() => Mostrar();

    // One type out of the full order; twins keep the numbering they have among every record of the file.
    private void AplicarFiltro(OrdenHistorial.Vista v, int filtro)
    {
        var orden = new List<DatosCrisis>();
        var ocurrencia = new List<int>();
        var empiezaMes = new List<bool>();
        for (int k = 0; k < v.Orden.Length; k++)
        {
            var r = v.Orden[k];
            if (r.idCrisis != filtro) continue;
            empiezaMes.Add(orden.Count == 0 || orden[^1].anio != r.anio || orden[^1].idMes != r.idMes);
            orden.Add(r);
            ocurrencia.Add(v.Ocurrencia[k]);
        }
        (_orden, _ocurrencia, _empiezaMes) = (orden.ToArray(), ocurrencia.ToArray(), empiezaMes.ToArray());
    }

    /// <summary>"Marzo 2024"; the year alone when the month is not one.</summary>
    public static string TituloMes(DatosCrisis c) =>
        c.idMes >= 1 && c.idMes <= 12 ? Meses.Nombre(c.idMes) + " " + c.anio : c.anio;

    // ---- rows ----

    public float HeightOf(int index) => AltoFila + (_empiezaMes[index] ? AltoMes : 0);

    public GameObject CreateRow(GameObject parent) => App.Instantiate(plantilla, parent);

    public void Bind(GameObject fila, int index)
    {
        var c = _orden[index];
        fila.Name = "Crisis" + index.ToString(CultureInfo.InvariantCulture);
        var mes = fila.Find("Mes");
        if (mes != null)
        {
            mes.SetActive(_empiezaMes[index]);
            if (_empiezaMes[index]) Texto(fila, "Mes", TituloMes(c));
        }
        Texto(fila, "Fecha", c.fechaCrisis + " · " + c.hora);
        Texto(fila, "Tipo", c.tipoCrisis);
        Texto(fila, "Detalle", c.desencadenante.Length > 0 ? c.duracionCrisis + " · " + c.desencadenante : c.duracionCrisis);
        if (fila.Find("Icono")?.GetComponent<Image>() is { } img && iconos.Count > 0)
            img.Sprite = iconos[c.idCrisis >= 0 && c.idCrisis < iconos.Count ? c.idCrisis : iconos.Count - 1];
        fila.Find("Editar")?.GetComponent<CrisisAEditar>()?.SetDatos(c.fechaCrisis, c.hora, _ocurrencia[index]);
    }

    private static void Texto(GameObject fila, string nombre, string texto)
    {
        if (fila.Find(nombre)?.GetComponent<Label>() is { } l) l.Text = texto;
    }
}
