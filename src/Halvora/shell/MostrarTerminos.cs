using System.Collections;
using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Shell;

/// <summary>
/// Start-up gate of the main scene: terms until accepted, then the profile form until a name is
/// stored, then the home page (or the information page when coming back from the 3D scene).
/// </summary>
public sealed class MostrarTerminos : DiaryComponent
{
    public GameObject panelTerminos;
    public GameObject panelRegistro;
    public GameObject panelCalendario;
    public GameObject panelSoloMujer;
    public GameObject panelBlur;
    public GameObject panelesMovimiento;
    public Label warningText;
    public Label nombrePerfil;
    public Label fechaNacimiento;
    public Label sexo;

    public const string TextoNoAcepta = "Para hacer uso de esta aplicación es necesario aceptar los términos y condiciones";

    public MostrarTerminos() => ExecutionOrder = -1000;

    /// <summary>Runs before any other component's first-start step.</summary>
    protected override void Awake()
    {
        if (!Settings.HasKey(ClavesAjustes.Acepto))
        {
            panelTerminos.SetActive(true);
            return;
        }
        if (!Settings.HasKey(ClavesAjustes.Nombre))
        {
            panelRegistro.SetActive(true);
            return;
        }
        // The reminder list rebuilds before the appointment list.
        foreach (var lista in App.FindObjectsOfType<IListaAlIniciar>(includeInactive: true).OrderBy(l => l.OrdenAlIniciar).ToList()) lista.Reconstruir();
        App.FindObjectOfType<GuardarDatos>(includeInactive: true)?.LlenarDatosUsuario();
        panelRegistro.SetActive(false);
        var d = DontDestroy.Instancia(App);
        // The gate's sequences need a shown object; the gate sits on the always-shown scene object.
        if (d != null && d.bVengoDeRA) StartCoroutine(ActivarPanelInformacion(d));
        else StartCoroutine(ActivarPrimerPanel());
    }

    public IEnumerator ActivarPrimerPanel()
    {
        yield return new WaitForSeconds(0.25f);
        panelesMovimiento.GetComponent<PagedView>()?.GoToPage(2, false);
        panelCalendario.SetActive(true);
        nombrePerfil.Text = Settings.GetString(ClavesAjustes.Nombre);
        fechaNacimiento.Text = Settings.GetString(ClavesAjustes.FechaNacimiento);
        sexo.Text = Settings.GetString(ClavesAjustes.Sexo);
        panelSoloMujer.SetActive(Settings.GetString(ClavesAjustes.Sexo) == ClavesAjustes.SexoMujer);
    }

    public IEnumerator ActivarPanelInformacion(DontDestroy dDL)
    {
        yield return WaitForEndOfFrame.Instance;
        panelesMovimiento.GetComponent<PagedView>()?.GoToPage(4, false);
        panelCalendario.SetActive(true);
        yield return new WaitForSeconds(1f);
        dDL.bVengoDeRA = false;
    }

    public void NoAceptoTerminos()
    {
        // The decline control shows the overlay itself; this only writes the message and hides it later.
        warningText.Text = TextoNoAcepta;
        StartCoroutine(QuitarBlurPanel());
    }

    public IEnumerator QuitarBlurPanel()
    {
        yield return new WaitForSeconds(2f);
        panelBlur.SetActive(false);
    }

    public void AceptarTerminos()
    {
        Settings.SetInt(ClavesAjustes.Acepto, 1);
        panelTerminos.SetActive(false);
        panelRegistro.SetActive(true);
    }
}

/// <summary>A list that the start-up gate asks to rebuild itself once the profile exists.</summary>
public interface IListaAlIniciar
{
    /// <summary>Reminders 0, appointments 1.</summary>
    int OrdenAlIniciar { get; }
    void Reconstruir();
}
