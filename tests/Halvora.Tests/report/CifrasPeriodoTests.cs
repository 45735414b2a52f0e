using System.Globalization;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Report;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>The figures of a period, checked against small diaries worked out by hand.</summary>
public class CifrasPeriodoTests
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // One seizure as "yyyy-mm-dd hh:mm|duration|type|trigger"; omitted parts default to "1 minutos", Focal, none.
    static DatosCrisis Crisis(string s)
    {
        var p = s.Split('|');
        var fecha = p[0].Split(' ');
        var f = fecha[0].Split('-');
        return new DatosCrisis
        {
            anio = f[0],
            idMes = int.Parse(f[1], Inv),
            idDia = int.Parse(f[2], Inv),
            hora = fecha.Length > 1 ? fecha[1] : "",
            duracionCrisis = p.Length > 1 ? p[1] : "1 minutos",
            idCrisis = p.Length > 2 ? int.Parse(p[2], Inv) : 1,
            desencadenante = p.Length > 3 ? p[3] : "",
        };
    }

    static CifrasPeriodo Calcular(string desde, string hasta, string crisis) =>
        CifrasPeriodo.Calcular(
            crisis.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Crisis),
            DateOnly.ParseExact(desde, "yyyy-MM-dd", Inv), DateOnly.ParseExact(hasta, "yyyy-MM-dd", Inv));

    static string D(DateOnly d) => d.ToString("yyyy-MM-dd", Inv);
    static string M(CrisisFechada c) => D(c.Fecha) + " " + c.Hora;

    // The figure as a short text, so one table row can state it.
    static string Cifra(CifrasPeriodo c, string cifra) => cifra switch
    {
        "total" => c.Total.ToString(Inv),
        "dias" => c.Dias.ToString(Inv),
        "meses" => string.Join(",", c.PorMes.Select(m => $"{m.Anio}-{m.Mes:00}:{m.Total}")),
        "tiposMes" => string.Join(",", c.PorMes.Select(m => string.Join("", m.PorTipo))),
        "por28" => c.Por28DiasTexto,
        "tipos" => string.Join("", c.PorTipo) + "|" + c.TipoSinDatos,
        "desenc" => string.Join(",", c.PorDesencadenante.Select(d => d.Desencadenante + ":" + d.Crisis)),
        "libres" => c.DiasSinCrisis.ToString(Inv),
        "intervalo" => c.IntervaloMasLargo is { } i ? $"{i.Dias}:{D(i.Primero)}..{D(i.Ultimo)}" : "ninguno",
        "largas" => string.Join(",", c.DeCincoMinutosOMas.Select(M)) + "|?" + c.DuracionDesconocida,
        "racimos" => string.Join(",", c.Racimos.Select(r => $"{M(r.Primera)} x{r.Cantidad} .. {M(r.Ultima)}")),
        "tendencia" => c.Tendencia.Texto,
        "sinfecha" => c.SinFecha.ToString(Inv),
        "ultima" => c.Ultima is { } u ? M(u) : "ninguna",
        _ => throw new ArgumentException(cifra),
    };

    [Theory]
    // Seizures on both ends count; the run between them is the longest, the ends themselves are not free.
    [InlineData("2024-03-01", "2024-03-10", "2024-03-01 08:00; 2024-03-10 20:00", "total", "2")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-01 08:00; 2024-03-10 20:00", "libres", "8")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-01 08:00; 2024-03-10 20:00", "intervalo", "8:2024-03-02..2024-03-09")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-01 08:00; 2024-03-10 20:00", "por28", "5,6")]
    // The day before A and the day after B are outside.
    [InlineData("2024-03-01", "2024-03-10", "2024-02-29 08:00; 2024-03-11 00:00", "total", "0")]
    // Runs from A to the first seizure and from the last to B; the earlier of two equal runs wins.
    [InlineData("2024-03-01", "2024-03-10", "2024-03-04 10:00", "intervalo", "6:2024-03-05..2024-03-10")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-07 10:00", "intervalo", "6:2024-03-01..2024-03-06")]
    [InlineData("2024-03-01", "2024-03-09", "2024-03-05 10:00", "intervalo", "4:2024-03-01..2024-03-04")]
    // No seizure: the whole period is free.
    [InlineData("2024-03-01", "2024-03-31", "", "intervalo", "31:2024-03-01..2024-03-31")]
    [InlineData("2024-03-01", "2024-03-31", "", "por28", "0,0")]
    [InlineData("2024-03-01", "2024-03-31", "", "meses", "2024-03:0")]
    [InlineData("2024-03-01", "2024-03-31", "", "ultima", "ninguna")]
    // One-day period, with and without a seizure.
    [InlineData("2024-03-05", "2024-03-05", "2024-03-05 10:00", "intervalo", "ninguno")]
    [InlineData("2024-03-05", "2024-03-05", "2024-03-05 10:00", "por28", "28,0")]
    [InlineData("2024-03-05", "2024-03-05", "2024-03-05 10:00", "libres", "0")]
    [InlineData("2024-03-05", "2024-03-05", "", "intervalo", "1:2024-03-05..2024-03-05")]
    // Two at the same minute: two seizures, one day; not yet a cluster.
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:30; 2024-03-05 08:30", "total", "2")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:30; 2024-03-05 08:30", "libres", "9")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:30; 2024-03-05 08:30", "racimos", "")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:30; 2024-03-05 08:30; 2024-03-06 08:30", "racimos", "2024-03-05 08:30 x3 .. 2024-03-06 08:30")]
    // Clusters: across midnight, stored out of order; 24 h is still within, a minute more is not.
    [InlineData("2024-03-01", "2024-03-10", "2024-03-06 01:00; 2024-03-05 23:00; 2024-03-05 23:30", "racimos", "2024-03-05 23:00 x3 .. 2024-03-06 01:00")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:00; 2024-03-05 20:00; 2024-03-06 08:00", "racimos", "2024-03-05 08:00 x3 .. 2024-03-06 08:00")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:00; 2024-03-05 20:00; 2024-03-06 08:01", "racimos", "")]
    // A seizure is in one cluster at most; a later run makes its own; one without a time is left out.
    [InlineData("2024-03-01", "2024-03-10", "2024-03-02 01:00; 2024-03-02 02:00; 2024-03-02 03:00; 2024-03-02 04:00; 2024-03-08 10:00; 2024-03-08 11:00; 2024-03-08 12:00",
        "racimos", "2024-03-02 01:00 x4 .. 2024-03-02 04:00,2024-03-08 10:00 x3 .. 2024-03-08 12:00")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:00; 2024-03-05 09:00; 2024-03-05 xx:yy", "racimos", "")]
    [InlineData("2024-03-01", "2024-03-10", "2024-03-05 08:00; 2024-03-05 xx:yy; 2024-03-04 23:00", "ultima", "2024-03-05 xx:yy")]
    // Leap day: 29 February 2024 exists, 2023's does not and is left out of every figure.
    [InlineData("2024-02-01", "2024-03-31", "2024-02-29 12:00", "meses", "2024-02:1,2024-03:0")]
    [InlineData("2024-02-01", "2024-03-31", "2024-02-29 12:00", "dias", "60")]
    [InlineData("2024-02-01", "2024-03-31", "2024-02-29 12:00", "por28", "0,5")]
    [InlineData("2023-02-01", "2023-03-31", "2023-02-29 12:00; 2023-02-28 12:00", "total", "1")]
    [InlineData("2023-02-01", "2023-03-31", "2023-02-29 12:00; 2023-02-28 12:00", "sinfecha", "1")]
    // A year of letters, an impossible month: no date, not counted.
    [InlineData("2024-01-01", "2024-12-31", "abcd-03-05 10:00; 2024-13-01 10:00; 2024-03-05 10:00", "sinfecha", "2")]
    [InlineData("2024-01-01", "2024-12-31", "abcd-03-05 10:00; 2024-13-01 10:00; 2024-03-05 10:00", "total", "1")]
    // Calendar months across a year end, partial months included, stacked by type.
    [InlineData("2023-12-15", "2024-02-01", "2023-12-20 10:00|1 minutos|0; 2024-01-02 10:00|1 minutos|2; 2024-01-03 10:00|1 minutos|2", "meses", "2023-12:1,2024-01:2,2024-02:0")]
    [InlineData("2023-12-15", "2024-02-01", "2023-12-20 10:00|1 minutos|0; 2024-01-02 10:00|1 minutos|2; 2024-01-03 10:00|1 minutos|2", "tiposMes", "100000,002000,000000")]
    // Types: a stored index outside the six is counted apart.
    [InlineData("2024-03-01", "2024-03-31", "2024-03-01 10:00|1 minutos|0; 2024-03-02 10:00|1 minutos|5; 2024-03-03 10:00|1 minutos|5; 2024-03-04 10:00|1 minutos|9", "tipos", "100002|1")]
    // Triggers: none is "Sin desencadenante"; most frequent first, ties by caption.
    [InlineData("2024-03-01", "2024-03-31", "2024-03-01 10:00|1 minutos|1|Estrés; 2024-03-02 10:00|1 minutos|1|; 2024-03-03 10:00|1 minutos|1|Fiebre; 2024-03-04 10:00|1 minutos|1|Fiebre; 2024-03-05 10:00|1 minutos|1|Alcohol",
        "desenc", "Fiebre:2,Alcohol:1,Estrés:1,Sin desencadenante:1")]
    // Durations: 5 minutes exactly is in; units in any case; decimals; unreadable texts counted as unknown.
    [InlineData("2024-03-01", "2024-03-31", "2024-03-01 10:00|5 minutos; 2024-03-02 10:00|299 segundos; 2024-03-03 10:00|300 segundos; 2024-03-04 10:00|4,5 minutos; 2024-03-05 10:00|0.1 horas; 2024-03-06 10:00|5 MINUTOS",
        "largas", "2024-03-01 10:00,2024-03-03 10:00,2024-03-05 10:00,2024-03-06 10:00|?0")]
    [InlineData("2024-03-01", "2024-03-31", "2024-03-01 10:00|abc segundos; 2024-03-02 10:00|5; 2024-03-03 10:00|; 2024-03-04 10:00|5 días; 2024-03-05 10:00|-5 minutos; 2024-03-06 10:00|2 horas",
        "largas", "2024-03-06 10:00|?5")]
    // Trend: six whole months compare the last three with the three before, from the end day back.
    [InlineData("2024-01-01", "2024-06-30", "2024-01-10 10:00; 2024-03-31 10:00; 2024-04-01 10:00; 2024-05-01 10:00; 2024-06-30 10:00", "tendencia", "+50 %")]
    [InlineData("2024-01-02", "2024-06-30", "2024-01-10 10:00; 2024-03-31 10:00; 2024-04-01 10:00", "tendencia", Tendencia.SinDatos)]
    [InlineData("2023-10-16", "2024-04-15", "2023-10-16 10:00; 2023-11-01 10:00; 2023-12-01 10:00; 2024-01-15 10:00; 2024-01-16 10:00", "tendencia", "-75 %")]
    [InlineData("2023-01-01", "2024-06-30", "2023-05-01 10:00", "tendencia", "0 %")]
    [InlineData("2024-01-01", "2024-06-30", "2024-05-01 10:00", "tendencia", Tendencia.SinDatos)]
    public void FigureOfAHandWorkedDiary(string desde, string hasta, string crisis, string cifra, string esperado) =>
        Assert.Equal(esperado, Cifra(Calcular(desde, hasta, crisis), cifra));

    [Fact]
    public void APeriodEndingBeforeItStartsIsRefused() =>
        Assert.Throws<ArgumentException>(() => Calcular("2024-03-02", "2024-03-01", "2024-03-01 10:00"));

    static DatosRecordatorio Recordatorio(string nombre, string inicio, params string[] horas)
    {
        var f = inicio.Split('-');
        return new DatosRecordatorio
        {
            nombreEvento = nombre, informacion = "500 mg", anio = f[0], idMes = int.Parse(f[1], Inv), idDia = int.Parse(f[2], Inv),
            idFrecuencia = horas.Length, hora = horas[0], hora2 = horas.ElementAtOrDefault(1) ?? "", hora3 = "", hora4 = "",
        };
    }

    static TomaRespondida Toma(string medicamento, string momento, string respuesta) =>
        new() { medicamento = medicamento + " 500 mg", momento = momento, respuesta = respuesta, respondida = momento };

    [Fact]
    public void AdherenceCountsEachScheduledDoseUpToNowOnce()
    {
        var recordatorios = new[]
        {
            Recordatorio("Levetiracetam", "2024-02-20", "08:00", "20:00"),
            Recordatorio("Lamotrigina", "2024-03-04", "09:00"),
            Recordatorio("Valproato", "2024-03-01", "10:00"),
        };
        var tomas = new[]
        {
            Toma("Levetiracetam", "2024-03-01T08:00:00", "tomada"),
            Toma("Levetiracetam", "2024-03-01T08:00:00", "tomada"),       // answered twice: one dose
            Toma("Levetiracetam", "2024-03-01T20:00:00", "pospuesta"),
            Toma("Levetiracetam", "2024-03-01T20:10:00", "tomada"),       // the postponed reminder's moment
            Toma("Levetiracetam", "2024-03-02T08:00:00", "omitida"),
            Toma("Levetiracetam", "2024-02-29T20:00:00", "tomada"),       // before the period
            Toma("Levetiracetam", "2024-03-06T08:00:00", "tomada"),       // later than now
            Toma("Levetiracetam", "no es fecha", "tomada"),
            Toma("Lamotrigina", "2024-03-04T09:00:00", "tomada"),
            Toma("Otro", "2024-03-04T09:00:00", "tomada"),
        };
        var c = CifrasPeriodo.Calcular([], new DateOnly(2024, 3, 1), new DateOnly(2024, 3, 10), tomas, recordatorios,
            new DateTime(2024, 3, 5, 12, 0, 0));

        // Levetiracetam: 1-4 March twice a day and 5 March at 08:00 = 9; Lamotrigina from its start on the 4th = 2.
        Assert.Equal(new[] { "Levetiracetam:2/9:2 de 9 (22 %)", "Lamotrigina:1/2:1 de 2 (50 %)", "Valproato:0/5:sin datos" },
            c.Adherencia.Select(a => $"{a.Medicamento}:{a.Tomadas}/{a.Programadas}:{a.Texto}"));

        // Without an answer file nothing can be said about any medicine.
        var sin = CifrasPeriodo.Calcular([], new DateOnly(2024, 3, 1), new DateOnly(2024, 3, 10), null, recordatorios);
        Assert.All(sin.Adherencia, a => Assert.Equal(Adherencia.SinDatos, a.Texto));
        Assert.Equal(20, sin.Adherencia[0].Programadas); // no "now": the whole period
    }

    [Fact]
    public void FilesWithDamagedLinesGiveTheFiguresOfTheLinesThatRead()
    {
        var dir = Directory.CreateTempSubdirectory("cifras").FullName;
        try
        {
            var store = new RecordStore(dir, new DebugLog(null));
            store.EnsureSavesFolder();
            store.Append(DatosCrisis.Archivo, Crisis("2024-03-05 10:00|6 minutos|2|Estrés"));
            store.AppendRaw(DatosCrisis.Archivo, "{\"nombreEvento\":\"Crisis: Focal\",\"informacion");
            store.AppendRaw(DatosCrisis.Archivo, "basura");
            store.Append(DatosCrisis.Archivo, Crisis("2024-03-07 11:00|abc segundos|0"));
            store.Append(DatosCrisis.Archivo, Crisis("2023-03-07 11:00")); // another year: not even parsed
            store.Append(DatosCrisis.Archivo, Crisis("2o24-03-07 11:00")); // a year that does not read
            store.Append(RespuestasToma.Archivo, Toma("Levetiracetam", "2023-03-02T08:00:00", "tomada"));
            store.Append(CursoDosis.ArchivoLista, Recordatorio("Levetiracetam", "2024-03-01", "08:00"));
            store.AppendRaw(CursoDosis.ArchivoLista, "{roto");
            store.Append(RespuestasToma.Archivo, Toma("Levetiracetam", "2024-03-02T08:00:00", "tomada"));
            store.AppendRaw(RespuestasToma.Archivo, "{\"medicamento\":");

            var c = CifrasPeriodo.Leer(store, new DebugLog(null), new DateOnly(2024, 3, 1), new DateOnly(2024, 3, 10), new DateTime(2024, 3, 3, 9, 0, 0));

            Assert.Equal((2, "2024-03-05 10:00|?1", 3), (c.Total, Cifra(c, "largas"), c.LineasDanadas));
            Assert.Equal("1 de 3 (33 %)", Assert.Single(c.Adherencia).Texto);
            Assert.Equal(1, c.SinFecha);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void NoDiaryFolderGivesAnEmptyPeriod()
    {
        var dir = Directory.CreateTempSubdirectory("cifras").FullName;
        try
        {
            var c = CifrasPeriodo.Leer(new RecordStore(dir, new DebugLog(null)), new DebugLog(null), new DateOnly(2024, 3, 1), new DateOnly(2024, 3, 10), new DateTime(2024, 3, 3));
            Assert.Equal((0, 10, 0), (c.Total, c.DiasSinCrisis, c.Adherencia.Count));
        }
        finally { Directory.Delete(dir, true); }
    }
}
