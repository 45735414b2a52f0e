using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Store;

namespace Halvora.Shell;

/// <summary>
/// The profile page's data buttons: a backup into the Documents folder, a restore chosen among the backups
/// found there (the program has no file chooser of its own), and the spreadsheet export. Also watches the saves
/// folder for a synchroniser's conflict copies: at start and then every few seconds of the diary's clock.
/// </summary>
public sealed class TusDatos : DiaryComponent
{
    public const float IntervaloConflictos = 5f;
    public const int CopiasVisibles = 5;

    public Button copiaBoton = null!, restaurarBoton = null!, exportarBoton = null!;
    public GameObject dialogo = null!;
    public Label tituloDialogo = null!;
    public Label resumenText = null!;
    public List<Button> botonesCopia = new();
    public Button reemplazarBoton = null!, combinarBoton = null!, cancelarBoton = null!;
    public GameObject blurPanel = null!;
    public Label textoMensaje = null!;

    /// <summary>Backups listed in the dialog, newest first.</summary>
    public List<string> copias = new();
    OpenedBackup? elegida;
    float desdeRevision;
    int avisos;

    DataPaths Paths => App.GetService<DataPaths>();
    DiaryBackup Copias => new(Paths, DebugLog, Records);

    /// <summary>The last notice shown (also on the overlay for a few seconds).</summary>
    public string UltimoAviso { get; private set; } = "";

    protected override void Start() => RevisarConflictos();

    protected override void Update()
    {
        desdeRevision += App.DeltaTime;
        if (desdeRevision < IntervaloConflictos) return;
        desdeRevision = 0;
        RevisarConflictos();
    }

    /// <summary>Merges any conflict copies and says so once for each check that merged something.</summary>
    public void RevisarConflictos()
    {
        var unidas = SyncConflicts.MergeAll(Records, DebugLog);
        if (unidas.Count == 0) return;
        avisos++;
        Avisar(SyncConflicts.Aviso(unidas));
    }

    public void HacerCopia()
    {
        try
        {
            var ruta = Copias.Write(null, Now);
            Avisar("Copia de seguridad guardada:\n" + Path.GetFileName(ruta) + "\nen " + Path.GetDirectoryName(ruta));
        }
        catch (Exception e) when (e is BackupRefused or IOException or UnauthorizedAccessException)
        {
            Avisar(e.Message);
        }
    }

    public void Exportar()
    {
        try
        {
            var docs = DocumentsFolder.Resolve(Paths, DebugLog);
            var dir = CarpetaLibre(docs, "Halvora-hoja-" + Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            DiaryExport.Write(Records, dir, DebugLog);
            Avisar("Hoja de cálculo exportada:\n" + Path.GetFileName(dir) + "\nen " + docs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Avisar("No se pudo exportar: " + e.Message);
        }
    }

    static string CarpetaLibre(string parent, string stem)
    {
        for (int n = 1; ; n++)
        {
            var p = Path.Combine(parent, n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture));
            if (!Directory.Exists(p) && !File.Exists(p)) return p;
        }
    }

    /// <summary>"Restaurar copia": lists the backups of the Documents folder, newest first.</summary>
    public void AbrirRestaurar()
    {
        elegida = null;
        var docs = DocumentsFolder.Resolve(Paths, DebugLog);
        copias = Directory.Exists(docs)
            ? Directory.GetFiles(docs, DiaryBackup.Prefijo + "*.zip").OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(p => p, StringComparer.Ordinal).ToList()
            : [];
        tituloDialogo.Text = "Restaurar copia";
        for (int i = 0; i < botonesCopia.Count; i++)
        {
            bool hay = i < copias.Count;
            botonesCopia[i].GameObject.SetActive(hay);
            if (hay) botonesCopia[i].Text = Path.GetFileName(copias[i]);
        }
        resumenText.Text = copias.Count == 0
            ? "No hay copias de Halvora en " + docs + "."
            : "Elige una copia de " + docs + ":";
        reemplazarBoton.GameObject.SetActive(false);
        combinarBoton.GameObject.SetActive(false);
        dialogo.SetActive(true);
    }

    /// <summary>A backup chosen: checked whole, then its content shown with the two ways to restore it.</summary>
    public void ElegirCopia(int i)
    {
        if (i < 0 || i >= copias.Count) return;
        foreach (var b in botonesCopia) b.GameObject.SetActive(false);
        try
        {
            elegida = Copias.Open(copias[i]);
        }
        catch (BackupRefused e)
        {
            elegida = null;
            DebugLog.Log("copia rechazada: " + e.Message);
            resumenText.Text = e.Message;
            return;
        }
        tituloDialogo.Text = Path.GetFileName(copias[i]);
        resumenText.Text = "Tiene " + elegida.Summary.Texto() + ".\n\nReemplazar: los datos pasan a ser los de la copia.\n"
                           + "Combinar: se suman a los actuales.\nAntes se guarda una copia de los datos actuales.";
        reemplazarBoton.GameObject.SetActive(true);
        combinarBoton.GameObject.SetActive(true);
    }

    public void Reemplazar() => Restaurar(RestoreMode.Reemplazar);

    public void Combinar() => Restaurar(RestoreMode.Combinar);

    public void Cerrar()
    {
        elegida = null;
        dialogo.SetActive(false);
    }

    void Restaurar(RestoreMode modo)
    {
        if (elegida == null) return;
        RestoreResult r;
        try
        {
            r = Copias.Restore(elegida, modo, Now);
        }
        catch (Exception e) when (e is BackupRefused or IOException or UnauthorizedAccessException)
        {
            resumenText.Text = e.Message;
            return;
        }
        var texto = (modo == RestoreMode.Reemplazar ? "Copia restaurada." : "Copia combinada: " + r.LineasNuevas + " registros nuevos.")
                    + (r.CopiaPrevia != null ? "\nLos datos de antes quedan en " + Path.GetFileName(r.CopiaPrevia) + "." : "");
        DebugLog.Log(texto.Replace('\n', ' '));
        App.TryGetService<NotificationService>()?.ReserveIdsBelow(r.SiguienteId);
        // Starting the main scene again renews the dose courses from today and puts back the appointments'
        // notifications, and every screen reads the restored files.
        App.GetService<PendingNotice>().Text = texto;
        App.LoadScene(Escenas.Principal);
    }

    void Avisar(string texto)
    {
        UltimoAviso = texto;
        if (textoMensaje == null || blurPanel == null) return;
        textoMensaje.Text = texto;
        blurPanel.SetActive(true);
        int mio = ++avisos;
        StartCoroutine(Ocultar(mio));
    }

    IEnumerator<object?> Ocultar(int mio)
    {
        yield return new WaitForSeconds(3f);
        // A later notice keeps the overlay for its own time.
        if (mio == avisos) blurPanel.SetActive(false);
    }

    /// <summary>A notice that outlives a scene load: the restore's result, shown once the main scene is back.</summary>
    public sealed class PendingNotice
    {
        public string? Text;
    }

    protected override void Awake()
    {
        var aviso = App.TryGetService<PendingNotice>();
        if (aviso == null) App.AddService(aviso = new PendingNotice());
        if (aviso.Text is { } t)
        {
            aviso.Text = null;
            StartCoroutine(Despues(t));
        }
    }

    IEnumerator<object?> Despues(string t)
    {
        yield return null;
        Avisar(t);
    }
}
