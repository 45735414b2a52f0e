using System.Collections;
using System.Globalization;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Store;

// The seizure form: registration, edit mode, deletion and sharing.
public sealed partial class GuardarDatos
{
    public const int PanelCrisis = (int)NumeroPanel.NuevaCrisis;

    // The seizure being edited. It stays in the file until the change or the delete button
    // completes, so leaving the program in edit mode never loses it.
    private DatosCrisis? _enEdicion;
    // Its stored line as read, and which of the identical lines it was, so the change takes out exactly that line.
    private string _lineaEnEdicion = "";
    private int _copiaEnEdicion;

    /// <summary>True while a stored seizure is loaded into the form for a change or a deletion.</summary>
    public bool EnEdicion => _enEdicion != null;

    public void LimpiarYPreLlenarDatos()
    {
        // A new form drops an edit left unfinished; its record was never taken out of the file.
        if (_enEdicion != null) { _enEdicion = null; ModoNormal(); }

        var now = Now;
        diaDrop.Value = now.Day;
        mesDrop.Value = now.Month;
        anioInput.Text = now.Year.ToString(CultureInfo.InvariantCulture);
        horaText.Text = Hora(now.Hour, now.Minute);
        comentarioCrisisText.Text = "";
        duracionInput.Text = "";
        duracionDrop.Value = 0;
        desencadenanteDrop.Value = 0;
        nivelCrisis = -1;
        MostrarSeleccion();
        RevisarPuedoRegistrarCrisis();
    }

    public static string Hora(int hora, int minuto) =>
        hora.ToString("00", CultureInfo.InvariantCulture) + ":" + minuto.ToString("00", CultureInfo.InvariantCulture);

    public void SetNivelCrisis(int nivel)
    {
        nivelCrisis = nivel;
        MostrarSeleccion();
    }

    public int GetNivelCrisis() => nivelCrisis;

    public void RevisarPuedoRegistrarCrisis()
    {
        if (diaDrop == null) return;
        bool ok = diaDrop.Value != 0 && mesDrop.Value != 0 && anioInput.Text.Length > 0 && horaText.Text.Length > 0
            && duracionInput.Text.Length > 0 && nivelCrisis != -1 && duracionDrop.Value != 0;
        if (ok && SoloMujerVisible)
            ok = diaPeriodoDrop.Value != 0 && mesPeriodoDrop.Value != 0 && anioPeriodoText.Text.Length > 0;
        Botones(ok);
    }

    public void PuedoRegistrarCrisis() => Botones(nivelCrisis != -1);

    // The change button follows the register button, as no operation checks the form again.
    private void Botones(bool ok)
    {
        if (registrarCrisisBoton != null) registrarCrisisBoton.Interactable = ok;
        if (compartirCrisisBoton != null) compartirCrisisBoton.Interactable = ok;
        if (botonCambiarCrisis != null) botonCambiarCrisis.Interactable = ok;
    }

    private bool SoloMujerVisible => panelSoloMujer != null && panelSoloMujer.ActiveSelf;

    public void RegistrarCrisis()
    {
        var d = new DatosCrisis();
        datos = d;
        d.fechaCrisis = diaDrop.Caption + "-" + mesDrop.Caption + "-" + anioInput.Text;
        d.hora = horaText.Text;
        d.duracionCrisis = duracionInput.Text + " " + duracionDrop.Caption;
        d.tipoCrisis = DatosCrisis.NombreTipo(nivelCrisis);
        d.comentario = comentarioCrisisText.Text;
        d.fechaPeriodo = diaPeriodoDrop.Caption + "-" + mesPeriodoDrop.Caption + "-" + anioPeriodoText.Text;
        d.idDia = diaDrop.Value;
        d.idMes = mesDrop.Value;
        d.anio = anioInput.Text;
        d.idHora = -1;
        d.idMinutos = -1;
        d.idCrisis = nivelCrisis;
        d.idDiaPeriodo = diaPeriodoDrop.Value;
        d.idMesPeriodo = mesPeriodoDrop.Value;
        d.anioPeriodo = anioPeriodoText.Text;
        d.idTipo = 2;
        d.idDesencadenante = desencadenanteDrop.Value;
        d.desencadenante = desencadenanteDrop.Caption;
        d.nombreEvento = "Crisis: " + d.tipoCrisis;
        d.informacion = "Duración: " + duracionInput.Text + " " + duracionDrop.Caption;

        if (SoloMujerVisible)
        {
            Settings.SetString(ClavesAjustes.Menstruacion, d.fechaPeriodo);
        }
        else
        {
            d.idDiaPeriodo = -1;
            d.idMesPeriodo = -1;
            d.anioPeriodo = "N/A";
            d.fechaPeriodo = "";
        }

        if (_enEdicion != null)
        {
            // The old line leaves and the new one arrives in one file replacement: nothing is lost half way,
            // and every other line keeps its bytes.
            Records.RemoveLines(DatosCrisis.Archivo, LineaEditada, RecordJson.Serialize(d), deleteWhenEmpty: true);
            _enEdicion = null;
            ModoNormal();
        }
        else
        {
            Records.Append(DatosCrisis.Archivo, d);
        }

        warningText.Text = "Crisis registrada con éxito";
        blurPanel.SetActive(true);
        calendarControlGral?.SetActive(false);
        StartCoroutine(QuitarBlur(0.5f));
    }

    public IEnumerator QuitarBlur(float segundosDespues)
    {
        yield return new WaitForSeconds(segundosDespues);
        calendarControlGral?.SetActive(true);
        yield return new WaitForSeconds(segundosDespues);
        App.FindObjectOfType<ComandosMenu>(includeInactive: true)?.InteraccionEntrePaneles(PanelCrisis);
        blurPanel.SetActive(false);
    }

    /// <summary>
    /// Opens a seizure in the form. registro is its place among the file's readable records, as the row that
    /// shows it read them (several seizures can share a date and time); when that place no longer holds this
    /// date and time, or is unknown, the first seizure of the date and time is taken.
    /// </summary>
    public void BorrarCrisisParaEditar(string fechaCrisis, string hora, int registro = -1)
    {
        var leidos = Records.Read<DatosCrisis>(DatosCrisis.Archivo);
        int cual = registro >= 0 && registro < leidos.Count && leidos[registro].rec.fechaCrisis == fechaCrisis && leidos[registro].rec.hora == hora
            ? registro
            : leidos.FindIndex(x => x.rec.fechaCrisis == fechaCrisis && x.rec.hora == hora);
        if (cual < 0) return;
        var rec = leidos[cual].rec;
        _lineaEnEdicion = leidos[cual].raw;
        _copiaEnEdicion = leidos.Take(cual).Count(x => x.raw == _lineaEnEdicion);

        diaDrop.Value = rec.idDia;
        mesDrop.Value = rec.idMes;
        anioInput.Text = rec.anio;
        horaText.Text = rec.hora;
        var partes = rec.duracionCrisis.Split(' ');
        duracionInput.Text = partes[0];
        duracionDrop.Value = (partes.Length > 1 ? partes[1].ToLowerInvariant() : "") switch
        {
            "segundos" => 1,
            "minutos" => 2,
            "horas" => 3,
            _ => 0,
        };
        nivelCrisis = rec.idCrisis;
        MostrarSeleccion();
        desencadenanteDrop.Value = rec.idDesencadenante;
        comentarioCrisisText.Text = rec.comentario;
        if (Settings.GetString(ClavesAjustes.Menstruacion).Length > 0)
        {
            diaPeriodoDrop.Value = rec.idDiaPeriodo;
            mesPeriodoDrop.Value = rec.idMesPeriodo;
            anioPeriodoText.Text = rec.anioPeriodo;
        }

        _enEdicion = rec;
        botonRegresar?.GameObject.SetActive(false);
        botonCompartir?.GameObject.SetActive(false);
        botonBorrar?.GameObject.SetActive(true);
        botonNuevaCrisis?.GameObject.SetActive(false);
        botonCambiarCrisis?.GameObject.SetActive(true);
        if (panelNuevaCrisis != null)
        {
            panelNuevaCrisis.SetActive(true);
            panelNuevaCrisis.SetAsLastSibling();
            // A side panel closed earlier rests in its exit state; bring it back in.
            panelNuevaCrisis.GetComponent<Animator>()?.Play(ComandosMenu.EstadoDentro);
        }
        panelEventos?.SetActive(false);
        RevisarPuedoRegistrarCrisis();
    }

    public void BorreUnaCrisis()
    {
        if (_enEdicion != null)
        {
            Records.RemoveLines(DatosCrisis.Archivo, LineaEditada, deleteWhenEmpty: true);
            _enEdicion = null;
        }
        warningText.Text = "Crisis eliminada con éxito";
        blurPanel.SetActive(true);
        calendarControlGral?.SetActive(false);
        ModoNormal();
        StartCoroutine(QuitarBlur(0.5f));
    }

    public void CompartirCrisis()
    {
        var share = App.FindObjectOfType<Share>(includeInactive: true);
        if (datos == null || datos.nombreEvento.Length == 0)
        {
            RegistrarCrisis();
            DebugLog.Log(datos!.nombreEvento);
        }
        var d = datos!;
        string fecha = d.fechaCrisis + " a las " + d.hora + " horas";
        if (share == null) { DebugLog.Log("no hay componente Share"); return; }
        share.ShareCrisis(d.tipoCrisis, fecha, d.comentario, d.fechaPeriodo, d.desencadenante);
    }

    public void YaCompartiOGuarde()
    {
        nivelCrisis = -1;
        datos = null;
        if (comentarioCrisisText != null) comentarioCrisisText.Text = "";
        MostrarSeleccion();
        PuedoRegistrarCrisis();
    }

    private void ModoNormal()
    {
        botonRegresar?.GameObject.SetActive(true);
        botonCompartir?.GameObject.SetActive(true);
        botonBorrar?.GameObject.SetActive(false);
        botonNuevaCrisis?.GameObject.SetActive(true);
        botonCambiarCrisis?.GameObject.SetActive(false);
    }

    // Keeps the pictures in step with the chosen type, so they never show a choice the form does not hold.
    private void MostrarSeleccion()
    {
        for (int i = 0; i < imagenesCrisis.Count; i++)
        {
            var look = i == nivelCrisis ? crisisSeleccionada : crisisSinSeleccionar;
            if (i < look.Count) imagenesCrisis[i].Sprite = look[i];
        }
    }

    /// <summary>The first record, in file order, with exactly this date and time text.</summary>
    public static DatosCrisis? Buscar(IEnumerable<DatosCrisis> registros, string fechaCrisis, string hora) =>
        registros.FirstOrDefault(r => r.fechaCrisis == fechaCrisis && r.hora == hora);

    // The line of the seizure being edited in the file as it is now: the same bytes as when it was opened
    // (the same copy among identical lines); failing that, the first readable seizure of its date and time.
    private IReadOnlyCollection<int> LineaEditada(IReadOnlyList<string> lineas)
    {
        int vistas = 0;
        for (int i = 0; i < lineas.Count; i++)
            if (lineas[i] == _lineaEnEdicion && vistas++ == _copiaEnEdicion) return [i];
        var editado = _enEdicion!;
        for (int i = 0; i < lineas.Count; i++)
            if (RecordJson.TryParse<DatosCrisis>(lineas[i], out var r, out _) && r.fechaCrisis == editado.fechaCrisis && r.hora == editado.hora)
                return [i];
        DebugLog.Log("la crisis editada ya no está en " + DatosCrisis.Archivo + ".json: " + editado.fechaCrisis + " " + editado.hora);
        return [];
    }
}
