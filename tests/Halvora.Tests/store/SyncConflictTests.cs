/*
 * Covers a data folder that a synchroniser changes from outside while the diary uses it. File
 * names are first checked against the patterns of conflict copies; then copies are placed in saves
 * and merged by the application, at the start and again while it runs. The last test replaces a
 * record file under an open store and expects the list to show the new content.
 */
using Halvora.Crisis;
using Halvora.Shell;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

/// <summary>The data folder in a folder a synchroniser keeps in step with a second computer.</summary>
public class SyncConflictTests
{
    /// <summary>
    /// Gives the exact line the store would write for such a seizure, so merged files can be
    /// compared line by line as text.
    /// </summary>
    static string L(int dia, int mes, string hora) => RecordJson.Serialize(DiaryBackupTests.Crisis(dia, mes, "2024", hora));

    static void Escribir(string path, params string[] lines) => File.WriteAllText(path, string.Concat(lines.Select(l => l + "\n")));

    /// <summary>
    /// A null means the file is left alone. The words are matched regardless of case, but a bare
    /// year after sync-conflict is not enough, and an ordinary copy marked (copia) is not taken for
    /// a conflict.
    /// </summary>
    [Theory]
    [InlineData("registroCrisis.sync-conflict-20240305-090500-ABCDEFG.json", "registroCrisis")]
    [InlineData("Citas (conflicted copy 2024-03-05 090500).json", "Citas")]
    [InlineData("registroCrisis (Conflicted copy from portátil).json", "registroCrisis")]
    [InlineData("Aspirina_132024_80.sync-conflict-20240305-090500-Q2W3E4R.json", "Aspirina_132024_80")]
    [InlineData("Recordatorios_conflict-20240305-090500.json", "Recordatorios")]
    [InlineData("registroCrisis.json", null)]
    [InlineData("registroCrisis.json.bad", null)]
    [InlineData("registroCrisis.sync-conflict-2024.json", null)]
    [InlineData("registroCrisis (copia).json", null)]
    public void ConflictCopiesAreKnownByTheirSynchronisersNames(string name, string? original) =>
        Assert.Equal(original, SyncConflicts.OriginalOf(name));

    [Theory]
    [InlineData("registroCrisis.sync-conflict-20240305-090500-ABCDEFG.json")]
    [InlineData("registroCrisis (conflicted copy 2024-03-05 090500).json")]
    public void AConflictCopyFoundAtStartIsMergedInDateOrderSetAsideAndToldOnce(string copia)
    {
        using var h = new DiaryHarness(settings: new Perfil());
        var saves = h.Paths.DataDir + "/saves";
        Directory.CreateDirectory(saves);
        // This computer added 15 February; the other one 1 February and 1 April.
        Escribir(saves + "/registroCrisis.json", L(10, 1, "8:30"), L(15, 2, "13:00"), L(2, 3, "22:15"));
        // Two of these four lines are also in the local file, so the merge must add just two: 3 +
        // 2 gives five.
        Escribir(saves + "/" + copia, L(10, 1, "8:30"), L(1, 2, "9:00"), L(2, 3, "22:15"), L(1, 4, "6:00"));
        File.WriteAllText(saves + "/otro.txt", "no es un registro");
        h.Restart();

        var store = h.App.GetService<RecordStore>();
        // Shared lines appear once, and 1 February lands between the two local dates around it, so
        // the merge sorts by date and does not simply append.
        Assert.Equal([L(10, 1, "8:30"), L(1, 2, "9:00"), L(15, 2, "13:00"), L(2, 3, "22:15"), L(1, 4, "6:00")], store.ReadLines(DatosCrisis.Archivo));
        Assert.False(File.Exists(saves + "/" + copia));
        // The copy is moved out of saves instead of being deleted. That keeps its content
        // available and stops the next look from merging it again.
        Assert.True(File.Exists(h.Paths.DataDir + "/conflictos/" + copia));
        Assert.True(File.Exists(saves + "/otro.txt"));
        var td = h.Live<TusDatos>();
        Assert.Equal("Se unieron los cambios de otro equipo en registroCrisis.json (2 registros nuevos). La copia en conflicto quedó en conflictos/.",
            td.UltimoAviso);
        Assert.Equal(td.UltimoAviso, td.textoMensaje.Text);
        Assert.True(td.blurPanel.ActiveSelf);

        // Said once: the later checks find nothing more, and the notice goes away.
        h.Wait(12);
        Assert.False(td.blurPanel.ActiveSelf);
        Assert.Single(h.Log.Lines, l => l.StartsWith("copia en conflicto " + copia + " unida a registroCrisis.json (2 líneas nuevas)", StringComparison.Ordinal));
        // Still five records after the later looks, so nothing was merged twice.
        Assert.Equal(5, store.ReadLines(DatosCrisis.Archivo).Count);
    }

    [Fact]
    public void WhileRunningTheFolderIsLookedAtEveryFewSecondsNotEveryFrame()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        var store = h.App.GetService<RecordStore>();
        store.Append(DatosCrisis.Archivo, DiaryBackupTests.Crisis(10, 1, "2024", "8:30"));
        // Lets a whole interval pass before the copy appears, so that the next look is not due
        // within the five frames that follow.
        h.Wait(TusDatos.IntervaloConflictos);
        var copia = store.DataDir + "/saves/registroCrisis.sync-conflict-20240305-100000-ZXCVBNM.json";
        Escribir(copia, L(1, 4, "6:00"));

        h.Frames(5);
        Assert.True(File.Exists(copia));
        // The small margin beyond the interval makes sure the look has taken place despite
        // rounding in the frame times.
        h.Wait(TusDatos.IntervaloConflictos + 0.1);
        Assert.False(File.Exists(copia));
        Assert.Equal([L(10, 1, "8:30"), L(1, 4, "6:00")], store.ReadLines(DatosCrisis.Archivo));
    }

    [Fact]
    public void ARecordFileReplacedByTheSynchroniserShowsOnTheNextLook()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal());
        var store = h.App.GetService<RecordStore>();
        // The store has written this file itself, so it may already hold its content when the
        // replacement arrives from outside.
        store.Append(DatosCrisis.Archivo, DiaryBackupTests.Crisis(10, 1, "2024", "8:30"));
        var menu = h.Live<ComandosMenu>();
        h.Tap(menu.botones[0]);
        h.Wait(1.2);
        var lista = h.Live<ListaCrisis>();
        Assert.Equal("1 crisis registrada", lista.resumenText.Text);

        // The other computer's version arrives the way synchronisers write: a temporary file renamed over ours.
        var path = store.PathFor(DatosCrisis.Archivo);
        Escribir(path + ".syncthing.tmp", L(10, 1, "8:30"), L(1, 2, "9:00"));
        // The rename swaps the whole file at once, with no write through the store, so the store
        // has to notice the change by looking at the file.
        File.Move(path + ".syncthing.tmp", path, overwrite: true);
        // Leaves the list and comes back, because the new count is expected when the list is shown
        // again, not while it stays open.
        h.Tap(menu.botones[2]);
        h.Wait(1.2);
        h.Tap(menu.botones[0]);
        h.Wait(1.2);
        Assert.Equal("2 crisis registradas", lista.resumenText.Text);
    }
}
