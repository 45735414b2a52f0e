using System.Globalization;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Crisis;

/// <summary>The history's order, kept between openings: the same as sorting every time, whatever changed.</summary>
public class OrdenHistorialTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("halvora-orden-").FullName;
    readonly RecordStore store;

    public OrdenHistorialTests() => store = new RecordStore(Path.Combine(root, "data"), new DebugLog(null));

    public void Dispose() => Directory.Delete(root, true);

    static DatosCrisis C(string anio, int mes, int dia, string hora, string nota = "") => new()
    {
        fechaCrisis = dia + "-" + Meses.Nombre(Math.Clamp(mes, 1, 12)) + "-" + anio, anio = anio, idMes = mes, idDia = dia, hora = hora, comentario = nota,
    };

    // The order spelled out: newest first by year, month, day and minutes; later lines of the file first on a tie.
    static List<(string nota, int vez, bool mes)> Esperado(IReadOnlyList<DatosCrisis> rs)
    {
        static int N(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        static int Min(string h) => h.Split(':') is [var a, var b] && int.TryParse(a, out var x) && int.TryParse(b, out var y) ? x * 60 + y : -1;
        var orden = rs.Select((r, i) => (r, i)).OrderByDescending(t => N(t.r.anio)).ThenByDescending(t => t.r.idMes).ThenByDescending(t => t.r.idDia)
            .ThenByDescending(t => Min(t.r.hora)).ThenByDescending(t => t.i).ToList();
        return orden.Select((t, k) => (t.r.comentario,
            rs.Take(t.i).Count(o => o.fechaCrisis == t.r.fechaCrisis && o.hora == t.r.hora),
            k == 0 || N(orden[k - 1].r.anio) != N(t.r.anio) || orden[k - 1].r.idMes != t.r.idMes)).ToList();
    }

    static List<(string nota, int vez, bool mes)> Visto(OrdenHistorial.Vista v) =>
        v.Orden.Select((r, k) => (r.comentario, v.Ocurrencia[k], v.EmpiezaMes[k])).ToList();

    IReadOnlyList<DatosCrisis> Leer() => store.ReadShared<DatosCrisis>(DatosCrisis.Archivo);

    public static TheoryData<string, DatosCrisis[]> Casos() => new()
    {
        // Ties on the minute (file order decides), two seizures of the same date and time, months and years apart.
        { "corrientes", [C("2024", 3, 5, "08:00", "a"), C("2024", 3, 5, "08:00", "b"), C("2023", 12, 31, "23:59", "c"), C("2024", 3, 5, "7:59", "d"), C("2024", 4, 1, "00:00", "e")] },
        // A time that is not one, a year that is not a number, a stray month: kept where the comparison puts them.
        { "raros", [C("2024", 3, 5, "08:00", "a"), C("2024", 3, 5, "mañana", "b"), C("", 3, 5, "08:00", "c"), C("2024", 77, 5, "08:00", "d"), C("99999", 1, 1, "25:61", "e")] },
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void TheOrderIsTheSortedOrderAlsoAfterAppendsAndAnOutsideRewrite(string caso, DatosCrisis[] crisis)
    {
        _ = caso;
        var orden = new OrdenHistorial();
        store.AppendAll(DatosCrisis.Archivo, crisis[..3]);
        Assert.Equal(Esperado(Leer()), Visto(orden.Para(Leer())));

        // The program's appends (one and then two at once) are merged in.
        store.Append(DatosCrisis.Archivo, crisis[3]);
        Assert.Equal(Esperado(Leer()), Visto(orden.Para(Leer())));
        store.AppendAll(DatosCrisis.Archivo, [crisis[4], crisis[0]]);
        Assert.Equal(Esperado(Leer()), Visto(orden.Para(Leer())));

        // An outside edit of the same size (one digit of a year changed) is seen and sorted again.
        var path = Path.Combine(root, "data", "saves", DatosCrisis.Archivo + ".json");
        var texto = File.ReadAllText(path);
        int at = texto.IndexOf("\"anio\":\"2024\"", StringComparison.Ordinal);
        if (at >= 0) File.WriteAllText(path, texto[..at] + "\"anio\":\"2025\"" + texto[(at + 13)..]);
        Assert.Equal(Esperado(Leer()), Visto(orden.Para(Leer())));
    }

    [Fact]
    public void OnlyARewriteSortsEverythingAgain()
    {
        var orden = new OrdenHistorial();
        store.AppendAll(DatosCrisis.Archivo, Enumerable.Range(0, 50).Select(i => C("2024", 1 + i % 12, 1 + i % 28, "10:" + (i % 60).ToString("00"), "n" + i)));
        orden.Para(Leer());
        var igual = orden.Para(Leer());
        Assert.Same(igual, orden.Para(Leer()));
        store.Append(DatosCrisis.Archivo, C("2025", 1, 1, "09:00", "nueva"));
        var tras = orden.Para(Leer());
        Assert.Equal("nueva", tras.Orden[0].comentario);
        Assert.Equal(1, orden.OrdenesCompletas);

        store.RewriteRecords(DatosCrisis.Archivo, Leer().Skip(1).Cast<object>());
        Assert.Equal(Esperado(Leer()), Visto(orden.Para(Leer())));
        Assert.Equal(2, orden.OrdenesCompletas);
    }
}
