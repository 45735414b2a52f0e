using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>The profile form ("Cuéntanos sobre ti"): shown at the first start and reopened by "Editar perfil".</summary>
public static class PanelPerfil
{
    public static readonly string[] Sexos = { "Sexo", "Hombre", "Mujer", "Otro" };

    /// <param name="Contenedor">The full-screen holder of the form.</param>
    public sealed record Controles(GameObject Contenedor, GameObject Registro);

    public static Controles Build(GameObject root, GuardarDatos d, MostrarTerminos gate, Button editar)
    {
        var contenedor = Ui.Obj(root, "PanelPerfil");
        contenedor.Rect.Stretch();
        var form = Ui.Panel(contenedor, "Registro", Theme.Background, active: false);
        var head = Ui.Obj(form, "Cabecera"); head.Rect.TopBand(0, 300);
        var hi = head.AddComponent<Image>(); hi.Color = Theme.Header; hi.RaycastTarget = false;
        Ui.Label(head, "Titulo", Textos.TituloFormulario, Theme.Margin, 90, Theme.ContentWidth, 100, Theme.Title, Theme.OnAccent, style: FontStyle.Bold);
        Ui.Label(head, "Ayuda", Textos.AyudaFormulario, Theme.Margin, 190, Theme.ContentWidth, 90, Theme.Small, Theme.AccentSoft);

        float x = Theme.Margin, w = Theme.ContentWidth, y = 360;
        Ui.Label(form, "EtiquetaNombre", "Nombre", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        d.nombre_text = Ui.Input(form, "Nombre", "Tu nombre", x, y, w); y += 170;
        Ui.Label(form, "EtiquetaNacimiento", "Fecha de nacimiento", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        float third = (w - 40) / 3;
        d.dia_dropdown = Ui.Dropdown(form, "Dia", Ui.DiasConPrompt(), x, y, third);
        d.mes_dropdown = Ui.Dropdown(form, "Mes", Ui.MesesConPrompt(), x + third + 20, y, third);
        d.year_text = Ui.Input(form, "Anio", "Año", x + 2 * (third + 20), y, third); y += 170;
        Ui.Label(form, "EtiquetaSexo", "Sexo", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        d.sexo = Ui.Dropdown(form, "Sexo", Sexos, x, y, w); y += 170;
        Ui.Label(form, "EtiquetaDiagnostico", "Diagnóstico", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        d.diagnostico = Ui.Input(form, "Diagnostico", "Por ejemplo: epilepsia focal", x, y, w); y += 200;
        d.registrarBoton = Ui.Button(form, "Registrar", "Guardar perfil", x, y, w);
        d.registrarBoton.OnClick.Bind(d, nameof(GuardarDatos.SalvarDatos));
        d.registroPanel = form;
        d.perfilPanel = contenedor;

        d.nombre_text.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.dia_dropdown.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.mes_dropdown.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.year_text.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.sexo.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.diagnostico.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));

        gate.panelRegistro = form;

        // Editing the profile reopens the same form, pre-filled with name and diagnosis.
        Ui.BindShow(editar.OnClick, editar.GameObject, contenedor, true);
        Ui.BindShow(editar.OnClick, editar.GameObject, form, true);
        editar.OnClick.Bind(d, nameof(GuardarDatos.EditarDatosPerfil));
        return new Controles(contenedor, form);
    }
}
