/*
 * Exercises the renewal of dose notifications at app start through a DiaryHarness whose clock is
 * fixed. Records are stored first and the app is then restarted, so the renewal finds them on its
 * way up. What happened is read back from the harness's log, from the pending notifications and
 * from CrashPoints.Hook, which is called at named points inside the renewal. That hook is static,
 * so a test that sets it clears it in a finally block.
 */
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Scenes;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>The start-up renewal runs on a worker while the splash shows, once, and before the main scene exists.</summary>
public class StartupRenewalTests
{
    /// <summary>
    /// Four days into courses that start on 1 March, and an hour before their 08:00 dose.
    /// </summary>
    static readonly DateTime Hoy = new(2024, 3, 5, 7, 0, 0);

    static DatosRecordatorio Recordatorio(string nombre, string archivo) => new()
    {
        nombreEvento = nombre, dosis = "500", hora = "08:00", hora2 = "08:00", hora3 = "08:00", hora4 = "08:00", fecha = "1-Marzo-2024",
        frecuencia = "1 veces al día", idUnidad = 1, idDia = 1, idMes = 3, idFrecuencia = 1, anio = "2024",
        informacion = "500 mg", archivo = archivo, fechaFinal = "1-4-2024",
    };

    /// <summary>
    /// Leaves an app with two stored courses, restarted at the given scene. The appends must come
    /// before Restart, or the start-up renewal would have nothing to schedule. The caller disposes
    /// the harness.
    /// </summary>
    static DiaryHarness Diario(string escena)
    {
        var h = new DiaryHarness(Hoy, settings: s => { s.SetInt("acepto", 1); s.SetString("nombre", "Ana"); });
        var store = h.App.GetService<RecordStore>();
        store.Append("Recordatorios", Recordatorio("Uno", "Uno_132024_80"));
        store.Append("Recordatorios", Recordatorio("Dos", "Dos_132024_80"));
        h.Restart(escena);
        return h;
    }

    static int Renovaciones(DiaryHarness h) => h.Log.Lines.Count(l => l.StartsWith("renovación de avisos:", StringComparison.Ordinal));

    [Fact]
    public void TheRenewalRunsOnceOffTheWindowThreadAndEndsBeforeTheMainSceneIsBuilt()
    {
        var orden = new List<string>();
        int hilo = -1;
        // Set before the harness exists, because the renewal can begin as soon as the app
        // restarts. The lock is needed since the hook and SceneLoaded may add to the list from
        // different threads.
        CrashPoints.Hook = p => { if (p == CrashPoints.RenovacionArchivos) lock (orden) { orden.Add("renovación"); hilo = Environment.CurrentManagedThreadId; } };
        try
        {
            using var h = Diario(Escenas.Cargador);
            h.App.SceneLoaded += n => { lock (orden) orden.Add(n); };
            h.Wait(3);
            Assert.Equal(Escenas.Principal, h.App.CurrentSceneName);
            Assert.Equal(["renovación", Escenas.Principal], orden);
            // An unset hilo of -1 would pass here too; the order check above has already proved
            // that the hook ran.
            Assert.NotEqual(Environment.CurrentManagedThreadId, hilo);
            Assert.Equal(1, Renovaciones(h));
            var dosis = h.App.GetService<NotificationService>().Pending.Where(p => p.Title == CursoDosis.Titulo).ToList();
            Assert.Equal(2 * CursoDosis.Dias, dosis.Count);
        }
        finally { CrashPoints.Hook = null; }
    }

    [Fact]
    public void ALaterLoadOfTheMainSceneRenewsAgainItself()
    {
        using var h = Diario(Escenas.Principal);
        Assert.Equal(1, Renovaciones(h));
        h.App.LoadScene(Escenas.Principal);
        h.Frames(2);
        Assert.Equal(2, Renovaciones(h));
        // The count stays at one set per course after two renewals, so the second replaces the
        // first set instead of adding to it.
        Assert.Equal(2 * CursoDosis.Dias, h.App.GetService<NotificationService>().Pending.Count(p => p.Title == CursoDosis.Titulo));
    }

    [Fact]
    public void ARenewalThatFailsOnTheWorkerIsReportedByTheSceneAndNotRunTwice()
    {
        using var h = new DiaryHarness(Hoy, settings: s => { s.SetInt("acepto", 1); s.SetString("nombre", "Ana"); });
        h.App.GetService<RecordStore>().Append("Recordatorios", Recordatorio("Uno", "Uno_132024_80"));
        var golpes = new List<string>();
        CrashPoints.Hook = p =>
        {
            // Noted before the throw, so a list of exactly one entry shows both that no second
            // attempt was made and that no later point was reached.
            lock (golpes) golpes.Add(p);
            if (p == CrashPoints.RenovacionProgramada) throw new IOException("disco lleno");
        };
        try { h.Restart(); }
        finally { CrashPoints.Hook = null; }
        Assert.Equal([CrashPoints.RenovacionProgramada], golpes);
        Assert.Contains(h.Log.Lines, l => l.Contains("VolverAPonerNotificaciones") && l.Contains("disco lleno"));
        Assert.Equal(0, Renovaciones(h));
        Assert.Equal(Escenas.Principal, h.App.CurrentSceneName);
    }
}
