using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>
/// The seizure history: every stored seizure, newest first, read again each time the panel is shown.
/// Each row's edit button takes that seizure into the form, like the day view's.
/// </summary>
public sealed class ListaCrisis : DiaryComponent
{
    public GameObject contentGO;
    public GameObject plantilla;
    public Label resumenText;
    public GameObject vacio;
    public List<Sprite> iconos = new();

    public const int MaxFilas = 300;
    private readonly List<GameObject> _filas = new();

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

    public void Mostrar()
    {
        foreach (var f in _filas) App.Destroy(f);
        _filas.Clear();
        _firma = Firma();

        var registros = Records.SavesFolderExists()
            ? Records.Read<DatosCrisis>(DatosCrisis.Archivo).Select((x, i) => (x.rec, i)).ToList()
            : new List<(DatosCrisis rec, int i)>();
        // Which of the seizures with its date and time each one is, in file order: the form opens that one.
        var vez = new Dictionary<DatosCrisis, int>(ReferenceEqualityComparer.Instance);
        foreach (var g in registros.GroupBy(x => (x.rec.fechaCrisis, x.rec.hora)))
            foreach (var (x, n) in g.Select((x, n) => (x, n))) vez[x.rec] = n;
        // Newest first; within a day by time, later entries of the file first.
        var orden = registros
            .OrderByDescending(x => Numero(x.rec.anio)).ThenByDescending(x => x.rec.idMes).ThenByDescending(x => x.rec.idDia)
            .ThenByDescending(x => Minutos(x.rec.hora)).ThenByDescending(x => x.i)
            .Select(x => x.rec).ToList();

        resumenText.Text = orden.Count switch
        {
            0 => "",
            1 => "1 crisis registrada",
            _ => orden.Count.ToString(CultureInfo.InvariantCulture) + " crisis registradas",
        };
        vacio.SetActive(orden.Count == 0);

        // Rows go right under the summary line's row of the list.
        var ancla = resumenText.GameObject;
        while (ancla.Parent != null && ancla.Parent != contentGO) ancla = ancla.Parent;
        int despues = ancla.Parent == contentGO ? ancla.SiblingIndex + 1 : 0;
        foreach (var c in orden.Take(MaxFilas))
        {
            var fila = App.Instantiate(plantilla, contentGO);
            fila.Name = "Crisis" + _filas.Count.ToString(CultureInfo.InvariantCulture);
            fila.SetActive(true);
            fila.SetSiblingIndex(despues + _filas.Count);
            Texto(fila, "Fecha", c.fechaCrisis + " · " + c.hora);
            Texto(fila, "Tipo", c.tipoCrisis);
            string detalle = c.duracionCrisis;
            if (c.desencadenante.Length > 0) detalle += " · " + c.desencadenante;
            Texto(fila, "Detalle", detalle);
            if (fila.Find("Icono")?.GetComponent<Image>() is { } img && iconos.Count > 0)
                img.Sprite = iconos[c.idCrisis >= 0 && c.idCrisis < iconos.Count ? c.idCrisis : iconos.Count - 1];
            fila.Find("Editar")?.GetComponent<CrisisAEditar>()?.SetDatos(c.fechaCrisis, c.hora, vez[c]);
            _filas.Add(fila);
        }
        if (orden.Count > MaxFilas)
            resumenText.Text += $" (se muestran las {MaxFilas} más recientes)";
    }

    private static void Texto(GameObject fila, string nombre, string texto)
    {
        if (fila.Find(nombre)?.GetComponent<Label>() is { } l) l.Text = texto;
    }

    private static int Numero(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static int Minutos(string hora)
    {
        var p = (hora ?? "").Split(':');
        return p.Length == 2 && int.TryParse(p[0], out var h) && int.TryParse(p[1], out var m) ? h * 60 + m : -1;
    }
}
