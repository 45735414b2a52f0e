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
    // Which of the seizures with its date and time it is, in file order (the n-th row of twins is the n-th record).
    private int _ocurrenciaEnEdicion;

    /// <summary>The delete question and the undo bar (scene wiring).</summary>
    public Confirmacion? confirmacion;
    public AvisoDeshacer? avisoDeshacer;
    /// <summary>The line under the register button that says what is still missing.</summary>
    public Label? faltaText;
    /// <summary>Why the date, the duration or the period date cannot be stored, under each field.</summary>
    public Label? motivoFechaText, motivoDuracionText, motivoPeriodoText;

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
        PeriodoGuardado();
        RevisarPuedoRegistrarCrisis();
    }

    /// <summary>The seizure timer's result: its start date and time and the duration; the rest stays as it is.</summary>
    public void LlenarInicioYDuracion(DateTime inicio, string cantidad, string unidad)
    {
        diaDrop.Value = inicio.Day;
        mesDrop.Value = inicio.Month;
        anioInput.Text = inicio.Year.ToString(CultureInfo.InvariantCulture);
        horaText.Text = Hora(inicio.Hour, inicio.Minute);
        duracionInput.Text = cantidad;
        duracionDrop.Value = Math.Max(0, duracionDrop.Options.IndexOf(unidad));
        RevisarPuedoRegistrarCrisis();
    }

    // The last period date stored with an earlier seizure ("5-Marzo-2024"), so the section asks nothing again.
    private void PeriodoGuardado()
    {
        if (diaPeriodoDrop == null) return;
        var partes = Settings.GetString(ClavesAjustes.Menstruacion).Split('-');
        if (partes.Length != 3) return;
        int dia = diaPeriodoDrop.Options.IndexOf(partes[0]), mes = mesPeriodoDrop.Options.IndexOf(partes[1]);
        if (dia <= 0 || mes <= 0 || partes[2].Length == 0) return;
        diaPeriodoDrop.Value = dia;
        mesPeriodoDrop.Value = mes;
        anioPeriodoText.Text = partes[2];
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
        var faltan = new List<string>();
        var revisar = new List<string>();
        if (nivelCrisis == -1) faltan.Add("tipo de crisis");
        if (duracionInput.Text.Length == 0 || duracionDrop.Value == 0) faltan.Add("duración");
        Faltantes.Motivo(motivoDuracionText, FechaValida.MotivoDuracion(duracionInput.Text), "duración", revisar);
        bool fecha = diaDrop.Value != 0 && mesDrop.Value != 0 && anioInput.Text.Length != 0;
        if (!fecha) faltan.Add("fecha");
        Faltantes.Motivo(motivoFechaText, fecha ? FechaValida.Motivo(diaDrop.Value, mesDrop.Value, anioInput.Text) : null, "fecha", revisar);
        if (horaText.Text.Length == 0) faltan.Add("hora");
        bool periodo = diaPeriodoDrop.Value != 0 && mesPeriodoDrop.Value != 0 && anioPeriodoText.Text.Length != 0;
        if (SoloMujerVisible && !periodo) faltan.Add("fecha de la última menstruación");
        Faltantes.Motivo(motivoPeriodoText, SoloMujerVisible && periodo
            ? FechaValida.Motivo(diaPeriodoDrop.Value, mesPeriodoDrop.Value, anioPeriodoText.Text) : null, "fecha de la menstruación", revisar);
        Botones(faltan.Count == 0 && revisar.Count == 0);
        Faltantes.Mostrar(faltaText, faltan, revisar);
    }

    public void PuedoRegistrarCrisis()
    {
        Botones(nivelCrisis != -1);
        Faltantes.Mostrar(faltaText, nivelCrisis != -1 ? [] : ["tipo de crisis"]);
    }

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
    /// Opens a stored seizure in the form: the <paramref name="ocurrencia"/>-th (from 0, in file order) of those
    /// with this date and time, so each of two twins' rows opens its own record.
    /// </summary>
    public void BorrarCrisisParaEditar(string fechaCrisis, string hora, int ocurrencia = 0)
    {
        var leidos = Records.Read<DatosCrisis>(DatosCrisis.Archivo);
        var iguales = Enumerable.Range(0, leidos.Count).Where(i => leidos[i].rec.fechaCrisis == fechaCrisis && leidos[i].rec.hora == hora).ToList();
        if (iguales.Count == 0) return;
        if (ocurrencia < 0 || ocurrencia >= iguales.Count)
        {
            DebugLog.Log("la crisis " + (ocurrencia + 1) + " del " + fechaCrisis + " " + hora + " ya no está en " + DatosCrisis.Archivo + ".json: no se edita nada");
            return;
        }
        int cual = iguales[ocurrencia];
        var rec = leidos[cual].rec;
        _lineaEnEdicion = leidos[cual].raw;
        _copiaEnEdicion = leidos.Take(cual).Count(x => x.raw == _lineaEnEdicion);
        _ocurrenciaEnEdicion = ocurrencia;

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
            // A seizure stored without a period date (before the profile said woman) takes the stored one.
            if (rec.idDiaPeriodo > 0 && rec.idMesPeriodo > 0)
            {
                diaPeriodoDrop.Value = rec.idDiaPeriodo;
                mesPeriodoDrop.Value = rec.idMesPeriodo;
                anioPeriodoText.Text = rec.anioPeriodo;
            }
            else PeriodoGuardado();
        }

        _enEdicion = rec;
        if (tituloFormulario != null) tituloFormulario.Text = TituloEdicion;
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

    /// <summary>The form's delete button: asks first, naming the seizure; only "Eliminar" deletes it.</summary>
    public void PreguntarBorrarCrisis()
    {
        if (_enEdicion == null) return;
        string pregunta = "¿Eliminar la crisis del " + _enEdicion.fechaCrisis + " a las " + _enEdicion.hora + "?";
        if (confirmacion != null) confirmacion.Preguntar(pregunta, BorreUnaCrisis);
        else BorreUnaCrisis();
    }

    public void BorreUnaCrisis()
    {
        var quitadas = new List<RemovedLine>();
        if (_enEdicion != null)
        {
            Records.RemoveLines(DatosCrisis.Archivo, LineaEditada, deleteWhenEmpty: true, taken: quitadas);
            _enEdicion = null;
        }
        warningText.Text = "Crisis eliminada con éxito";
        blurPanel.SetActive(true);
        calendarControlGral?.SetActive(false);
        ModoNormal();
        StartCoroutine(QuitarBlur(0.5f));
        if (quitadas.Count > 0) avisoDeshacer?.Ofrecer("Crisis eliminada", () => ReponerCrisis(quitadas));
    }

    // "Deshacer": the line goes back where it was, with its bytes; the calendar shows it again.
    private void ReponerCrisis(List<RemovedLine> quitadas)
    {
        foreach (var l in quitadas) Records.RestoreLine(DatosCrisis.Archivo, l);
        DebugLog.Log("crisis repuesta en " + DatosCrisis.Archivo + ".json (deshacer)");
        if (calendarControlGral is { ActiveSelf: true } cal) { cal.SetActive(false); cal.SetActive(true); }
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

    public const string TituloNueva = "Nueva crisis", TituloEdicion = "Editar crisis";

    /// <summary>The form's title: it says which of the two the form is doing.</summary>
    public Label? tituloFormulario;

    private void ModoNormal()
    {
        if (tituloFormulario != null) tituloFormulario.Text = TituloNueva;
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
    // (the same copy among identical lines); failing that, the same one (n-th) of the readable seizures of its
    // date and time; none when fewer are left, so another twin is never taken instead.
    private IReadOnlyCollection<int> LineaEditada(IReadOnlyList<string> lineas)
    {
        int vistas = 0;
        for (int i = 0; i < lineas.Count; i++)
            if (lineas[i] == _lineaEnEdicion && vistas++ == _copiaEnEdicion) return [i];
        var editado = _enEdicion!;
        var iguales = new List<int>();
        for (int i = 0; i < lineas.Count; i++)
            if (RecordJson.TryParse<DatosCrisis>(lineas[i], out var r, out _) && r.fechaCrisis == editado.fechaCrisis && r.hora == editado.hora)
                iguales.Add(i);
        if (_ocurrenciaEnEdicion < iguales.Count) return [iguales[_ocurrenciaEnEdicion]];
        DebugLog.Log("la crisis editada ya no está en " + DatosCrisis.Archivo + ".json: " + editado.fechaCrisis + " " + editado.hora);
        return [];
    }
}
