using System.Globalization;

namespace Halvora.Crisis;

/// <summary>
/// The seizure history's order (newest first, a month header where a month starts, and which of the seizures
/// with the same date and time each one is), kept between openings of the history. The record store hands
/// out the same record objects while the file only grew, so the order is made again only when the file was
/// rewritten or changed from outside; seizures the program appended are merged into it. Safe to call from a
/// worker (the start prepares it while the splash shows) and from the window thread.
/// </summary>
public sealed class OrdenHistorial
{
    public sealed class Vista
    {
        public DatosCrisis[] Orden = [];
        public int[] Ocurrencia = [];
        public bool[] EmpiezaMes = [];
    }

    readonly object gate = new();
    // By file position among the readable records: the records the order was made from and each one's occurrence.
    readonly List<DatosCrisis> leidos = new();
    readonly List<int> vez = new();
    readonly Dictionary<(string, string), int> vistas = new();
    long[] claves = []; // sorted, newest first: see Clave
    Vista vista = new();

    /// <summary>How many times the whole order was made from scratch; for tests.</summary>
    public int OrdenesCompletas { get; private set; }

    /// <summary>The order of these records (in file order, as the store reads them).</summary>
    public Vista Para(IReadOnlyList<DatosCrisis> registros)
    {
        lock (gate)
        {
            int n0 = leidos.Count, n = registros.Count;
            bool creciendo = n >= n0 && n0 > 0 && ReferenceEquals(registros[0], leidos[0]) && ReferenceEquals(registros[n0 - 1], leidos[n0 - 1]);
            if (creciendo && n == n0) return vista;
            if (!creciendo || !Mezclar(registros, n0)) Completa(registros);
            vista = Construir();
            return vista;
        }
    }

    // The sort key in one long, so the order sorts as numbers: year, month, day, minutes, file position, all
    // descending (newest first; within a minute, later entries of the file first). Null when a field is outside
    // what fits; the caller then sorts with the comparison.
    static long? Clave(DatosCrisis r, int i)
    {
        int anio = Numero(r.anio), mes = r.idMes + 1, dia = r.idDia + 1, min = Minutos(r.hora) + 1;
        if (anio is < 0 or > 16383 || mes is < 0 or > 63 || dia is < 0 or > 63 || min is < 0 or > 2047 || i >= 1 << 26) return null;
        long k = ((long)anio << 49) | ((long)mes << 43) | ((long)dia << 37) | ((long)min << 26) | (long)i;
        return ~k & long.MaxValue; // ascending order of this is descending order of k
    }

    static (int anio, int mes, int dia, int minutos) Campos(long clave)
    {
        long k = ~clave & long.MaxValue;
        return ((int)(k >> 49), (int)((k >> 43) & 63) - 1, (int)((k >> 37) & 63) - 1, (int)((k >> 26) & 2047) - 1);
    }

    static int Posicion(long clave) => (int)((~clave & long.MaxValue) & ((1 << 26) - 1));

    void Completa(IReadOnlyList<DatosCrisis> registros)
    {
        OrdenesCompletas++;
        leidos.Clear(); vez.Clear(); vistas.Clear();
        int n = registros.Count;
        var nuevas = new long[n];
        for (int i = 0; i < n; i++)
        {
            var r = registros[i];
            Anotar(r);
            if (Clave(r, i) is not { } k) { ConComparacion(registros); return; }
            nuevas[i] = k;
        }
        Array.Sort(nuevas);
        claves = nuevas;
    }

    void Anotar(DatosCrisis r)
    {
        leidos.Add(r);
        vistas.TryGetValue((r.fechaCrisis, r.hora), out int antes);
        vez.Add(antes);
        vistas[(r.fechaCrisis, r.hora)] = antes + 1;
    }

    // Appended records merged into the sorted keys; false when one does not fit a key.
    bool Mezclar(IReadOnlyList<DatosCrisis> registros, int n0)
    {
        if (claves.Length != n0) return false;
        int n = registros.Count;
        var extra = new long[n - n0];
        for (int i = n0; i < n; i++)
        {
            if (Clave(registros[i], i) is not { } k) return false;
            extra[i - n0] = k;
        }
        for (int i = n0; i < n; i++) Anotar(registros[i]);
        Array.Sort(extra);
        var todas = new long[n];
        int a = 0, b = 0, o = 0;
        while (a < claves.Length && b < extra.Length) todas[o++] = claves[a] <= extra[b] ? claves[a++] : extra[b++];
        while (a < claves.Length) todas[o++] = claves[a++];
        while (b < extra.Length) todas[o++] = extra[b++];
        claves = todas;
        return true;
    }

    // Fields that do not fit a key (a year past 16383, a stray month number): the same order by comparison.
    void ConComparacion(IReadOnlyList<DatosCrisis> registros)
    {
        leidos.Clear(); vez.Clear(); vistas.Clear();
        foreach (var r in registros) Anotar(r);
        int n = registros.Count;
        var idx = Enumerable.Range(0, n).ToArray();
        var k = idx.Select(i => (anio: Numero(leidos[i].anio), mes: leidos[i].idMes, dia: leidos[i].idDia, min: Minutos(leidos[i].hora))).ToArray();
        Array.Sort(idx, (x, y) =>
        {
            int c = k[y].anio.CompareTo(k[x].anio);
            if (c == 0) c = k[y].mes.CompareTo(k[x].mes);
            if (c == 0) c = k[y].dia.CompareTo(k[x].dia);
            if (c == 0) c = k[y].min.CompareTo(k[x].min);
            return c != 0 ? c : y.CompareTo(x);
        });
        claves = [];
        var v = new Vista { Orden = new DatosCrisis[n], Ocurrencia = new int[n], EmpiezaMes = new bool[n] };
        for (int j = 0; j < n; j++)
        {
            int i = idx[j];
            v.Orden[j] = leidos[i];
            v.Ocurrencia[j] = vez[i];
            v.EmpiezaMes[j] = j == 0 || k[idx[j - 1]].anio != k[i].anio || k[idx[j - 1]].mes != k[i].mes;
        }
        porComparacion = v;
    }

    Vista? porComparacion;

    Vista Construir()
    {
        if (porComparacion != null && claves.Length == 0 && leidos.Count > 0)
        {
            var v0 = porComparacion;
            porComparacion = null;
            // Appends are not merged into an order made by comparison: the next use starts afresh.
            leidos.Clear();
            return v0;
        }
        porComparacion = null;
        int n = claves.Length;
        var v = new Vista { Orden = new DatosCrisis[n], Ocurrencia = new int[n], EmpiezaMes = new bool[n] };
        for (int j = 0; j < n; j++)
        {
            int i = Posicion(claves[j]);
            v.Orden[j] = leidos[i];
            v.Ocurrencia[j] = vez[i];
            if (j == 0) v.EmpiezaMes[j] = true;
            else
            {
                var (a1, m1, _, _) = Campos(claves[j - 1]);
                var (a2, m2, _, _) = Campos(claves[j]);
                v.EmpiezaMes[j] = a1 != a2 || m1 != m2;
            }
        }
        return v;
    }

    static int Numero(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    static int Minutos(string hora)
    {
        var h = (hora ?? "").AsSpan();
        int dos = h.IndexOf(':');
        return dos > 0 && h.IndexOf(':') == h.LastIndexOf(':')
            && int.TryParse(h[..dos], out var hh) && int.TryParse(h[(dos + 1)..], out var mm) ? hh * 60 + mm : -1;
    }
}
