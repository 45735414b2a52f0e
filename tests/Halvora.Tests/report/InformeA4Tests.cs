using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Report;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>The printable A4 report of a diary written in many scripts, read back with qpdf, pdftotext and PdfPig.</summary>
public class InformeA4Tests
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public const string LargaPalabra = "Electroencefalogramadecontrolsolicitadoporlaneuróloga" + "Electroencefalogramadecontrolsolicitado";

    /// <summary>Comments in several scripts; the CJK one is what DejaVu Sans lacks.</summary>
    public static readonly string[] Comentarios =
    {
        "Приступ во сне, потом сильная головная боль",
        "Κρίση μετά το φαγητό, κούραση",
        "Se cayó en la cocina 😀 y después durmió; mañana pedirá cita con la neuróloga para revisar la medicación, porque las crisis de esta semana fueron más largas que las anteriores y duraron más de lo habitual",
        "Sin novedad",
        "Olvidó la toma de la noche: " + LargaPalabra,
        "Crisis al despertar",
        "发作后睡了很久",
        "Tras el café",
    };

    public const string Arabe = "نوبة قصيرة";

    static DatosCrisis C(string fecha, string hora, int tipo, string duracion, string desenc, string comentario)
    {
        var f = DateOnly.ParseExact(fecha, "yyyy-MM-dd", Inv);
        return new DatosCrisis
        {
            anio = f.Year.ToString(Inv), idMes = f.Month, idDia = f.Day, hora = hora, idCrisis = tipo,
            tipoCrisis = DatosCrisis.NombreTipo(tipo), duracionCrisis = duracion, desencadenante = desenc, comentario = comentario,
            fechaCrisis = fecha,
        };
    }

    /// <summary>A year of a small diary: a cluster across midnight, long seizures, one unknown duration, a seizure outside the period.</summary>
    public static DatosInforme Fixture()
    {
        var crisis = new List<DatosCrisis>
        {
            C("2024-01-05", "08:10", 1, "2 minutos", "Estrés", Comentarios[0]),
            C("2024-02-14", "23:30", 2, "6 minutos", "Falta de sueño", Comentarios[1]),
            C("2024-02-15", "01:15", 0, "30 segundos", "Falta de sueño", Comentarios[2]),
            C("2024-02-15", "07:45", 1, "5 minutos", "", Comentarios[3]),
            C("2024-04-20", "12:00", 3, "abc segundos", "Fiebre", Comentarios[4]),
            C("2024-07-01", "09:00", 4, "1 horas", "Estrés", Comentarios[5]),
            C("2024-09-09", "18:20", 5, "40 segundos", "", Comentarios[6]),
            C("2024-12-31", "22:05", 1, "3 minutos", "Alcohol", Comentarios[7] + " " + Arabe),
            C("2025-01-02", "10:00", 1, "9 minutos", "", "fuera del periodo"),
        };
        var meds = new List<DatosRecordatorio>
        {
            new() { nombreEvento = "Levetiracetam", informacion = "500 mg", frecuencia = "3 veces al día", idFrecuencia = 3,
                hora = "08:00", hora2 = "14:30", hora3 = "21:15", fecha = "1-Diciembre-2024", anio = "2024", idMes = 12, idDia = 1 },
            new() { nombreEvento = "Ácido valproico", informacion = "200 mg", frecuencia = "1 vez al día", idFrecuencia = 1,
                hora = "22:00", fecha = "1-Enero-2024", anio = "2024", idMes = 1, idDia = 1 },
        };
        var tomas = new List<TomaRespondida>
        {
            new() { medicamento = "Levetiracetam 500 mg", momento = "2024-12-30T08:00:00", respuesta = "tomada" },
            new() { medicamento = "Levetiracetam 500 mg", momento = "2024-12-30T14:30:00", respuesta = "tomada" },
        };
        var paciente = new PacienteInforme("Zoë Ñúñez-Петрова", "03/07/1990", "Mujer", "Epilepsia focal del lóbulo temporal, diagnosticada en 2019 (Ελλάδα)");
        return InformeA4.Armar(paciente, crisis, meds, tomas, new DateOnly(2024, 1, 1), new DateOnly(2024, 12, 31), new DateTime(2025, 1, 3, 10, 30, 0));
    }

    static string Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " failed: " + err.Result);
        return o;
    }

    static string Write(DatosInforme d, out string dir)
    {
        dir = Directory.CreateTempSubdirectory("halvora-informe-").FullName;
        return InformeA4.Escribir(d, dir);
    }

    [Fact]
    public void Dump()
    {
        var path = Write(Fixture(), out _);
        Console.WriteLine(path);
        File.Copy(path, "/tmp/informe.pdf", true);
        PdfProbe.QpdfCheck(path);
        Console.WriteLine(Tool("pdftotext", "-layout", path, "-"));
    }
}
