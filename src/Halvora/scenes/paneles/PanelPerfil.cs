/*
 * Builds the profile form inside a full-screen holder and hands its inputs, buttons and panels to
 * the GuardarDatos passed in, whose methods answer the events bound here. The form starts hidden
 * while the holder is created without that flag, and MostrarTerminos also gets a reference to the
 * form. Changes in the inputs go to PuedoRegistrar, the save button to SalvarDatos, and the cancel
 * button and the menu buttons to CancelarEdicionPerfil.
 */
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>The profile form ("Cuéntanos sobre ti"): shown at the first start and reopened by "Editar perfil".</summary>
public static class PanelPerfil
{
    /// <summary>
    /// Index 0 repeats the caption and is no real choice; the choices start at 1. The entry at
    /// index 2 takes its text from ClavesAjustes.SexoMujer, so changing that constant changes the
    /// option too.
    /// </summary>
    public static readonly string[] Sexos = { "Sexo", "Hombre", ClavesAjustes.SexoMujer, "Otro" };

    /// <param name="Contenedor">The full-screen holder of the form.</param>
    public sealed record Controles(GameObject Contenedor, GameObject Registro);

    public static Controles Build(GameObject root, GuardarDatos d, MostrarTerminos gate, Button editar, ComandosMenu menu)
    {
        var contenedor = Ui.Obj(root, "PanelPerfil");
        contenedor.Rect.Stretch();
        var form = Ui.Panel(contenedor, "Registro", Theme.Background, active: false);
        var head = Ui.Obj(form, "Cabecera"); head.Rect.TopBand(0, 300);
        var hi = head.AddComponent<Image>(); hi.Color = Theme.Header; hi.RaycastTarget = false;
        Ui.Label(head, "Titulo", Textos.TituloFormulario, Theme.Margin, 90, Theme.ContentWidth, 100, Theme.Title, Theme.OnAccent, style: FontStyle.Bold);
        Ui.Label(head, "Ayuda", Textos.AyudaFormulario, Theme.Margin, 190, Theme.ContentWidth, 90, Theme.Small, Theme.AccentSoft);

        // A row is the caption zone (arriba) plus one control, so each control is placed at y =
        // arriba inside its row.
        const float x = Theme.Margin, w = Theme.ContentWidth, arriba = Ui.FormRowTop, fila = arriba + Theme.ControlHeight;
        var col = Ui.Column(form, "Campos", 350, spacing: 34);
        GameObject Fila(string name, string etiqueta, string texto, float alto = fila) => Ui.FormRow(col, name, texto, alto, captionName: etiqueta);

        d.nombre_text = Ui.Input(Fila("FilaNombre", "EtiquetaNombre", "Nombre"), "Nombre", "Tu nombre", x, arriba, w);
        (d.dia_dropdown, d.mes_dropdown, d.year_text) = Ui.DateFields(Fila("FilaNacimiento", "EtiquetaNacimiento", "Fecha de nacimiento"), x, arriba, w);
        d.motivoNacimientoText = Ui.FieldNote(col, "MotivoNacimiento");
        d.sexo = Ui.Dropdown(Fila("FilaSexo", "EtiquetaSexo", "Sexo"), "Sexo", Sexos, x, arriba, w);
        // A little more room before the save button.
        d.diagnostico = Ui.Input(Fila("FilaDiagnostico", "EtiquetaDiagnostico", "Diagnóstico", fila + 30), "Diagnostico",
            "Por ejemplo: epilepsia focal", x, arriba, w);
        // The save button with the "Falta" line under it, then "Cancelar" (shown only when editing).
        var boton = Ui.Obj(col, "FilaRegistrar");
        // The extra 76 holds the "Falta" note, which starts at ControlHeight, right below the
        // button.
        boton.Rect.SizeDelta = new Vec2(0, Theme.ControlHeight + 76);
        d.registrarBoton = Ui.Button(boton, "Registrar", "Guardar perfil", x, 0, w);
        d.registrarBoton.OnClick.Bind(d, nameof(GuardarDatos.SalvarDatos));
        d.faltaPerfilText = Ui.MissingNote(boton, "Falta", x, Theme.ControlHeight, w);
        // The whole row is inactive, not just the button inside it.
        var filaCancelar = Ui.Obj(col, "FilaCancelar", active: false);
        filaCancelar.Rect.SizeDelta = new Vec2(0, Theme.ControlHeight);
        d.cancelarPerfilBoton = Ui.Button(filaCancelar, "Cancelar", "Cancelar", x, 0, w, secondary: true);
        d.cancelarPerfilBoton.OnClick.Bind(d, nameof(GuardarDatos.CancelarEdicionPerfil));
        // Esc works through the "Cancelar" button, so leaving by key or by tap ends in the same
        // handler.
        var esc = form.AddComponent<PulsarConEscape>(); esc.boton = d.cancelarPerfilBoton; esc.preguntarSiCambia = true;
        d.nombre_text.CharacterLimit = 60;
        d.year_text.CharacterLimit = 4;
        d.diagnostico.CharacterLimit = 100;
        d.registroPanel = form;
        d.perfilPanel = contenedor;

        // An input added to the form needs this binding too, or editing it will not run
        // PuedoRegistrar.
        d.nombre_text.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.dia_dropdown.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.mes_dropdown.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.year_text.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.sexo.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.diagnostico.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));

        // The gate gets the inner form, not the holder, so the holder must be active for the form
        // to be seen.
        gate.panelRegistro = form;

        // Editing the profile reopens the same form with every stored value, above the menu bar: a tab, "Cancelar"
        // or Esc leave it without saving.
        Ui.BindShow(editar.OnClick, editar.GameObject, contenedor, true);
        // Both levels are switched on, because an active form stays invisible under an inactive
        // holder.
        Ui.BindShow(editar.OnClick, editar.GameObject, form, true);
        editar.OnClick.Bind(d, nameof(GuardarDatos.EditarDatosPerfil));
        // These taps also arrive when no edit is open, so CancelarEdicionPerfil has to cope with
        // that. The menu's buttons must exist before Build runs, since later ones are not bound.
        foreach (var b in menu.botones) b.OnClick.Bind(d, nameof(GuardarDatos.CancelarEdicionPerfil));
        return new Controles(contenedor, form);
    }
}
