/*
 * Collects the user's profile in a form, keeps it in Settings and shows it again on the profile
 * panel. PuedoRegistrar decides from the fields whether saving is allowed, SalvarDatos writes them
 * and updates the labels, and a coroutine then closes the panels. EditarDatosPerfil runs the other
 * way, turning the stored texts back into field values, so both must agree on the date format and
 * the dropdown captions. ModoEdicionPerfil switches the form between first registration and
 * editing, a state that CancelarEdicionPerfil checks before it closes anything.
 */
using System.Collections;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Store;

/// <summary>The profile form and the seizure form of the main scene (seizure operations in GuardarDatos.Crisis.cs).</summary>
public sealed partial class GuardarDatos : DiaryComponent
{
    public InputField nombre_text;
    public Dropdown dia_dropdown;
    public Dropdown mes_dropdown;
    public InputField year_text;
    public Button registrarBoton;
    public GameObject registroPanel;
    public Dropdown sexo;
    public InputField diagnostico;
    public Label warningText;
    public GameObject blurPanel;
    public GameObject panelSoloMujer;
    public Dropdown diaDrop;
    public Dropdown mesDrop;
    public InputField anioInput;
    public Label horaText;
    public InputField duracionInput;
    public Dropdown duracionDrop;
    public Dropdown desencadenanteDrop;
    public InputField comentarioCrisisText;
    public Dropdown diaPeriodoDrop;
    public Dropdown mesPeriodoDrop;
    public InputField anioPeriodoText;
    public Button registrarCrisisBoton;
    public Button compartirCrisisBoton;
    public GameObject calendarControlGral;
    public List<Image> imagenesCrisis = new();
    public List<Sprite> crisisSinSeleccionar = new();
    public List<Sprite> crisisSeleccionada = new();
    public GameObject panelNuevaCrisis;
    public GameObject? panelEventos;
    public Button botonRegresar;
    public Button botonBorrar;
    public Button botonCompartir;
    public Button botonNuevaCrisis;
    public Button botonCambiarCrisis;
    /// <summary>The line under the profile's save button that says what is still missing.</summary>
    public Label? faltaPerfilText;
    /// <summary>Why the birth date cannot be stored, under it.</summary>
    public Label? motivoNacimientoText;
    /// <summary>Shown only while a stored profile is edited.</summary>
    public Button? cancelarPerfilBoton;
    public Label nombrePerfil;
    public Label fechaNacimientoText;
    public Label sexoText;
    public Label diagnosticoText;
    public GameObject perfilPanel;
    public int nivelCrisis = -1;
    public DatosCrisis? datos;

    protected override void Start()
    {
        // Report labels are written once; labels stored earlier are never overwritten.
        if (!Settings.HasKey(ClavesAjustes.EtiquetaCrisis))
        {
            // One key is tested on behalf of all four, so the labels are written as a group or not
            // at all.
            Settings.SetString(ClavesAjustes.EtiquetaCrisis, "Crisis");
            Settings.SetString(ClavesAjustes.EtiquetaDuracion, "Duración");
            Settings.SetString(ClavesAjustes.EtiquetaInformacion, "Información");
            Settings.SetString(ClavesAjustes.EtiquetaUltima, "último");
        }
        // Run at start so the save button and its hint match the fields before the user touches
        // them.
        PuedoRegistrar();
        PuedoRegistrarCrisis();
        PeriodoGuardado();
    }

    /// <summary>
    /// Rebuilds both lists from scratch on each call: faltan holds what is empty, revisar what is
    /// filled in but not acceptable. One entry in either disables the save button.
    /// </summary>
    public void PuedoRegistrar()
    {
        var faltan = new List<string>();
        var revisar = new List<string>();
        if (nombre_text.Text.Length == 0) faltan.Add("nombre");
        // Index 0 of a dropdown counts as nothing chosen. Day 5 and month 3 with an empty year is
        // still an incomplete date.
        bool fecha = dia_dropdown.Value != 0 && mes_dropdown.Value != 0 && year_text.Text.Length != 0;
        if (!fecha) faltan.Add("fecha de nacimiento");
        // An incomplete date passes null instead of being validated, so it is reported as missing
        // and not as wrong too.
        Faltantes.Motivo(motivoNacimientoText, fecha ? FechaValida.MotivoNacimiento(dia_dropdown.Value, mes_dropdown.Value, year_text.Text, Now) : null,
            "fecha de nacimiento", revisar);
        if (sexo.Value == 0) faltan.Add("sexo");
        if (diagnostico.Text.Length == 0) faltan.Add("diagnóstico");
        registrarBoton.Interactable = faltan.Count == 0 && revisar.Count == 0;
        Faltantes.Mostrar(faltaPerfilText, faltan, revisar);
    }

    /// <summary>
    /// True from EditarDatosPerfil until the profile is saved or the edit cancelled; set through
    /// ModoEdicionPerfil so the layout changes with it.
    /// </summary>
    private bool _editandoPerfil;

    /// <summary>
    /// Stores the fields as they stand, with no check of its own; completeness is decided in
    /// PuedoRegistrar.
    /// </summary>
    public void SalvarDatos()
    {
        Settings.SetString(ClavesAjustes.Nombre, nombre_text.Text);
        // Captions are stored, not indices, and EditarDatosPerfil looks them up again by exact
        // text: renaming an option would orphan dates already saved.
        string fecha = dia_dropdown.Caption + "/" + mes_dropdown.Caption + "/" + year_text.Text;
        Settings.SetString(ClavesAjustes.FechaNacimiento, fecha);
        Settings.SetString(ClavesAjustes.Sexo, sexo.Caption);
        Settings.SetString(ClavesAjustes.Diagnostico, diagnostico.Text);

        warningText.Text = "Registro completado con éxito";
        blurPanel.SetActive(true);
        registroPanel.SetActive(false);

        nombrePerfil.Text = "Nombre: " + nombre_text.Text;
        fechaNacimientoText.Text = "Fecha de nacimiento: " + fecha;
        sexoText.Text = "Sexo: " + sexo.Caption;
        diagnosticoText.Text = "Diagnóstico: " + diagnostico.Text;

        // Reads the value back from Settings, so it must come after the sex has been stored above.
        panelSoloMujer.SetActive(Settings.GetString(ClavesAjustes.Sexo) == ClavesAjustes.SexoMujer);
        ModoEdicionPerfil(false);
        StartCoroutine(QuitarBlurDespuesDeRegistro(2));
    }

    /// <summary>
    /// Leaves the confirmation on screen for the given seconds before the calendar controls return
    /// and the panels close.
    /// </summary>
    public IEnumerator QuitarBlurDespuesDeRegistro(float segundosDespues)
    {
        yield return new WaitForSeconds(segundosDespues);
        calendarControlGral.SetActive(true);
        blurPanel.SetActive(false);
        perfilPanel.SetActive(false);
    }

    /// <summary>"Editar perfil": the form opens with every stored value, "Cancelar" shown and the menu bar left uncovered.</summary>
    public void EditarDatosPerfil()
    {
        nombre_text.Text = Settings.GetString(ClavesAjustes.Nombre);
        diagnostico.Text = Settings.GetString(ClavesAjustes.Diagnostico);
        // Stored as the captions joined by "/": "5/Marzo/1990".
        var fecha = Settings.GetString(ClavesAjustes.FechaNacimiento).Split('/');
        // Text that does not split into exactly three parts, such as "5/Marzo", clears the whole
        // date. A caption missing from the options gives -1, raised to 0, which PuedoRegistrar
        // then reports as missing.
        dia_dropdown.Value = fecha.Length == 3 ? Math.Max(0, dia_dropdown.Options.IndexOf(fecha[0])) : 0;
        mes_dropdown.Value = fecha.Length == 3 ? Math.Max(0, mes_dropdown.Options.IndexOf(fecha[1])) : 0;
        year_text.Text = fecha.Length == 3 ? fecha[2] : "";
        sexo.Value = Math.Max(0, sexo.Options.IndexOf(Settings.GetString(ClavesAjustes.Sexo)));
        ModoEdicionPerfil(true);
        PuedoRegistrar();
    }

    /// <summary>Leaves the profile edit without saving (its "Cancelar", Esc or a tab of the menu); nothing stored changes.</summary>
    public void CancelarEdicionPerfil()
    {
        // Without this guard a cancel during first registration would close a form that has to be
        // completed.
        if (!_editandoPerfil) return;
        // Typed values stay in the fields; the next EditarDatosPerfil overwrites them from
        // Settings.
        ModoEdicionPerfil(false);
        registroPanel.SetActive(false);
        perfilPanel.SetActive(false);
    }

    // The first registration covers the whole screen and cannot be left; an edit keeps the menu bar in reach.
    private void ModoEdicionPerfil(bool edicion)
    {
        _editandoPerfil = edicion;
        // The button's parent is toggled, so anything else inside it appears and disappears too.
        cancelarPerfilBoton?.GameObject.Parent?.SetActive(edicion);
        registroPanel.Rect.Stretch(0, 0, 0, edicion ? Scenes.Theme.MenuHeight : 0);
        // Comes last because the fields must be arranged for the panel's new size; skipped when
        // there is no "Campos" child or it has no VerticalLayout.
        registroPanel.Find("Campos")?.GetComponent<VerticalLayout>()?.Layout();
    }

    /// <summary>
    /// Fills the labels from Settings rather than from the form, so it does not depend on the form
    /// having been filled in.
    /// </summary>
    public void LlenarDatosUsuario()
    {
        nombrePerfil.Text = Settings.GetString(ClavesAjustes.Nombre);
        fechaNacimientoText.Text = Settings.GetString(ClavesAjustes.FechaNacimiento);
        sexoText.Text = Settings.GetString(ClavesAjustes.Sexo);
        diagnosticoText.Text = "Diagnóstico: " + Settings.GetString(ClavesAjustes.Diagnostico);
    }
}
